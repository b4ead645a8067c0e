using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Desktop.Tools;

/// <summary>
/// Checks a simulation's levels before any run starts, so that a misspelt name costs one line and
/// not one failed run per seed. Only levels are played: the scenes of the content's level list.
/// </summary>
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
        var listed = LevelList.ScenesIn(content);
        var levelNames = listed.Count > 0 ? listed : content.SceneNames.Where(name => SendsAttackers(content.FindScene(name)!)).ToList();
        var levels = string.Join(", ", levelNames);
        var good = true;
        foreach (var scene in scenes)
        {
            if (content.FindScene(scene) is null)
                error.WriteLine($"bowhold: sim --scene \"{scene}\": there is no such scene (the game has the levels {levels})");
            else if (!levelNames.Contains(scene))
                error.WriteLine($"bowhold: sim --scene \"{scene}\": not a level, which is played until it is won or lost (the game has the levels {levels})");
            else
                continue;
            good = false;
        }
        return good;
    }

    /// <summary>
    /// Content without a level list (a designer's trial folder) has for levels the scenes that send
    /// attackers: a level played headless ends when it is won or lost.
    /// </summary>
    private static bool SendsAttackers(SceneDefinition scene) => scene.Roots.Any(HasSpawner);

    private static bool HasSpawner(ObjectBlueprint blueprint) => blueprint.HasComponent(typeof(SpawnZone)) || blueprint.Children.Any(HasSpawner);
}
