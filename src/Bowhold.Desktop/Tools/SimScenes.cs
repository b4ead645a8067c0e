using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Desktop.Tools;

/// <summary>
/// The levels a simulation plays, checked before any run starts, so that a misspelt name costs one
/// line and not one failed run per seed. Only levels are played: the scenes of the content's level
/// list, every one of them in its order when none is named.
/// </summary>
internal static class SimScenes
{
    /// <summary>The levels named, or the whole level list when none is; null, having said why, when a name is not a level.</summary>
    public static IReadOnlyList<string>? Levels(IReadOnlyList<string> asked, string? contentFolder, TextWriter error)
    {
        if (GameContent.SourceOf(contentFolder) is not { } source)
        {
            error.WriteLine(GameContent.NotFoundMessage);
            return null;
        }
        var (content, errors) = DesktopGame.Module.LoadContent(source);
        if (errors.Any)
        {
            foreach (var problem in errors.All) error.WriteLine(problem);
            return null;
        }
        var listed = LevelList.ScenesIn(content);
        var levelNames = listed.Count > 0 ? listed : content.SceneNames.Where(name => SendsAttackers(content.FindScene(name)!)).ToList();
        if (asked.Count == 0)
        {
            if (levelNames.Count > 0) return levelNames;
            error.WriteLine("bowhold: sim: the content has no levels to play (no level list, and no scene sends attackers)");
            return null;
        }
        var levels = string.Join(", ", levelNames);
        var good = true;
        foreach (var scene in asked)
        {
            var named = ValueOptions.Word(scene);
            if (content.FindScene(scene) is null)
                error.WriteLine($"bowhold: sim --scene {named}: {content.WhyNoScene(scene)} (the game has the levels {levels})");
            else if (!levelNames.Contains(scene))
                error.WriteLine($"bowhold: sim --scene {named}: not a level, which is played until it is won or lost (the game has the levels {levels})");
            else
                continue;
            good = false;
        }
        return good ? asked : null;
    }

    /// <summary>
    /// Content without a level list (a designer's trial folder) has for levels the scenes that send
    /// attackers: a level played headless ends when it is won or lost.
    /// </summary>
    private static bool SendsAttackers(SceneDefinition scene) => scene.Roots.Any(HasSpawner);

    private static bool HasSpawner(ObjectBlueprint blueprint) => blueprint.HasComponent(typeof(SpawnZone)) || blueprint.Children.Any(HasSpawner);
}
