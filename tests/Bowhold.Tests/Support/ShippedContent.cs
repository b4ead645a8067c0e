using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;

namespace Bowhold.Tests.Support;

/// <summary>The game's own content folder, read once for the tests that play what ships.</summary>
public static class ShippedContent
{
    private static readonly Lazy<ContentLibrary> Loaded = new(() =>
        Bowhold.Desktop.DesktopGame.Module.LoadContentOrThrow(ContentLocator.Find()!, "content"));

    public static ContentLibrary Library => Loaded.Value;

    /// <summary>A runner of the game on the shipped content.</summary>
    public static HeadlessRunner Runner(ulong seed) => new(Bowhold.Desktop.DesktopGame.Module, Library, seed);
}
