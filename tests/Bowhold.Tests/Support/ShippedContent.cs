using Bowhold.Desktop;
using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;

namespace Bowhold.Tests.Support;

/// <summary>
/// The repository's content, read once for every test that plays it: the game's <c>content/</c> with the
/// trial, gallery and demonstration scenes of <c>trials/</c> laid over it, as the window reads them.
/// </summary>
public static class ShippedContent
{
    private static readonly Lazy<ContentLibrary> WithTrialsLoaded = new(() => DesktopGame.Module.LoadContentOrThrow(Source));

    /// <summary>The game's content folder in the repository.</summary>
    public static string Folder => ContentLocator.Find() ?? throw new InvalidOperationException("the game's content folder was not found");

    /// <summary>The trials' folder beside it.</summary>
    public static string TrialsFolder => Path.Combine(Path.GetDirectoryName(Folder)!, GameContent.TrialsFolderName);

    /// <summary>Both, named "content" and "trials" in messages.</summary>
    public static ContentSource Source => ContentSource.Of(Folder, "content").WithOverlay(TrialsFolder, "trials");

    public static ContentLibrary WithTrials => WithTrialsLoaded.Value;
}
