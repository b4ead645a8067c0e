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
        var count = errors.Count + ReportWhatNeedsTheOverlays(source, errors, errorOutput);
        if (count > 0)
        {
            errorOutput.WriteLine($"{count} problem{(count == 1 ? "" : "s")} in {checkedRoots}");
            return 1;
        }
        output.WriteLine($"{checkedRoots}: no problems ({library.SceneNames.Count} scenes, {library.TemplateNames.Count} templates)");
        return 0;
    }

    /// <summary>
    /// The game's content must stand without the folders laid over it, as a player's build has it: a
    /// level that names a trial's template loads in the repository and fails in every player's hands.
    /// Says each problem the content has alone that it does not have with the overlays; how many.
    /// </summary>
    private static int ReportWhatNeedsTheOverlays(ContentSource source, ContentErrors withOverlays, TextWriter errorOutput)
    {
        if (source.Overlays.Count == 0) return 0;
        var (_, alone) = DesktopGame.Module.LoadContent(new ContentSource(source.Content));
        var known = withOverlays.All.Select(e => e.ToString()).ToHashSet(StringComparer.Ordinal);
        var without = string.Join(" and ", source.Overlays.Select(o => o.Display + "/"));
        var count = 0;
        foreach (var error in alone.All.Select(e => e.ToString()).Where(e => !known.Contains(e)))
        {
            errorOutput.WriteLine($"{error} (without {Bowhold.Engine.Persistence.LoggedValue.Printable(without)}, as a player's build has it)");
            count++;
        }
        return count;
    }
}
