using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Desktop.Tools;

/// <summary>Checks a simulation's levels before any run starts, so that a misspelt name costs one line and not one failed run per seed.</summary>
internal static class SimScenes
{
    public static bool AreShipped(IReadOnlyList<string> scenes, string? contentFolder, TextWriter error)
    {
        if (GameContent.SourceOf(contentFolder) is not { } source)
        {
            error.WriteLine(GameContent.NotFoundMessage);
            return false;
        }
        var (content, errors) = DesktopGame.Module.LoadContent(source);
        if (errors.Any)
        {
            foreach (var problem in errors.All) error.WriteLine(problem);
            return false;
        }
        var levels = string.Join(", ", content.SceneNames.Where(name => IsLevel(content.FindScene(name)!)));
        var good = true;
        foreach (var scene in scenes)
        {
            if (content.FindScene(scene) is not { } found)
                error.WriteLine($"bowhold: sim --scene \"{scene}\": there is no such scene (the game has the levels {levels})");
            else if (!IsLevel(found))
                error.WriteLine($"bowhold: sim --scene \"{scene}\": not a level, which is played until it is won or lost (the game has the levels {levels})");
            else
                continue;
            good = false;
        }
        return good;
    }

    /// <summary>A level sends waves of attackers: it has a spawner, and a level played headless ends when it is won or lost.</summary>
    private static bool IsLevel(SceneDefinition scene) => scene.Roots.Any(HasSpawner);

    private static bool HasSpawner(ObjectBlueprint blueprint) => blueprint.HasComponent(typeof(SpawnZone)) || blueprint.Children.Any(HasSpawner);
}
