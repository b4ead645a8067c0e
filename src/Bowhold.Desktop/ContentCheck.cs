using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;

namespace Bowhold.Desktop;

/// <summary>The <c>check</c> command: reads every file of the content (and what lies over it) and prints each problem on its own line.</summary>
internal static class ContentCheck
{
    /// <param name="folders">The content folder and the overlays laid over it; none: the game's own, as the game reads it.</param>
    public static int Run(IReadOnlyList<string> folders, TextWriter output, TextWriter errorOutput)
    {
        var source = folders.Count > 0 ? GameContent.Given(folders) : GameContent.Shipped();
        if (source is null)
        {
            errorOutput.WriteLine("bowhold: no content folder found; name one: check PATH");
            return 1;
        }
        var (library, errors) = DesktopGame.Module.LoadContent(source);
        // A folder's name is the player's own input, shown as the errors show it.
        var checkedRoots = Bowhold.Engine.Persistence.LoggedValue.Printable(string.Join(" and ", source.Roots.Select(r => r.Display)));
        foreach (var error in errors.All)
            errorOutput.WriteLine(error);
        if (errors.Any)
        {
            errorOutput.WriteLine($"{errors.Count} problem{(errors.Count == 1 ? "" : "s")} in {checkedRoots}");
            return 1;
        }
        output.WriteLine($"{checkedRoots}: no problems ({library.SceneNames.Count} scenes, {library.TemplateNames.Count} templates)");
        return 0;
    }
}
