using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;

namespace Bowhold.Desktop;

/// <summary>
/// The content a run of the window or of a tool reads. A folder named on the command line is read as it
/// is. Otherwise it is the game's own <c>content/</c> (beside a published program, else the repository's
/// above it), with the trial, gallery and demonstration scenes of <c>trials/</c> laid over it when that
/// folder stands beside it: in the repository, never in a player's build.
/// </summary>
internal static class GameContent
{
    public const string TrialsFolderName = "trials";

    public const string NotFoundMessage = "bowhold: the game's content folder was not found beside the program or above it; name one with --content PATH";

    /// <summary>The folder given, alone, or the game's own with the trials over it; null when there is none.</summary>
    public static ContentSource? SourceOf(string? contentFolder) =>
        contentFolder is not null ? ContentSource.Of(contentFolder) : Shipped();

    /// <summary>The first folder given, with the others laid over it, each named in messages as it was typed.</summary>
    public static ContentSource Given(IReadOnlyList<string> folders) =>
        folders.Skip(1).Aggregate(ContentSource.Of(folders[0]), (source, overlay) => source.WithOverlay(overlay));

    /// <summary>The game's own content, and the trials beside it when they are there.</summary>
    public static ContentSource? Shipped()
    {
        if (ContentLocator.Find() is not { } found) return null;
        var source = ContentSource.Of(found, Shown(found));
        var trials = Path.Combine(Path.GetDirectoryName(found)!, TrialsFolderName);
        return Directory.Exists(trials) ? source.WithOverlay(trials, Shown(trials)) : source;
    }

    /// <summary>A folder found, not typed, is named relative to the working folder when it lies below it.</summary>
    internal static string Shown(string folder)
    {
        var relative = Path.GetRelativePath(Directory.GetCurrentDirectory(), folder);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? folder : relative;
    }
}
