namespace Bowhold.Engine.Content;

/// <summary>One folder of content on disk and how messages name it ("content", "trials").</summary>
public sealed record ContentRoot(string Folder, string Display)
{
    /// <summary>A folder named in messages as given, or by its own path.</summary>
    public static ContentRoot Of(string folder, string? display = null) =>
        new(Path.GetFullPath(folder), (display ?? folder).Replace('\\', '/').TrimEnd('/'));
}

/// <summary>
/// Where one load of the content reads from: the game's own folder, and folders laid over it that add
/// files of their own (the trial and gallery scenes over the game's). An overlay has the same kinds of
/// folders as the content; its files join the game's, every name stays unique across all of them, and
/// the settings are the game's alone.
/// </summary>
public sealed record ContentSource(ContentRoot Content, IReadOnlyList<ContentRoot> Overlays)
{
    public ContentSource(ContentRoot content) : this(content, []) { }

    /// <summary>The game's folder first, then each overlay in the order it was laid.</summary>
    public IEnumerable<ContentRoot> Roots => Overlays.Prepend(Content);

    public static ContentSource Of(string folder, string? display = null) => new(ContentRoot.Of(folder, display));

    public ContentSource WithOverlay(string folder, string? display = null) => this with { Overlays = [.. Overlays, ContentRoot.Of(folder, display)] };
}
