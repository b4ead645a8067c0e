using Bowhold.Engine.Hosting;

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
        var unknown = scenes.Where(s => content.FindScene(s) is null).ToList();
        foreach (var scene in unknown)
            error.WriteLine($"bowhold: sim --scene \"{scene}\": there is no such scene (the game has {string.Join(", ", content.SceneNames)})");
        return unknown.Count == 0;
    }
}
