using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Desktop;

/// <summary>The game as the desktop runs it: the game's module, with the demonstration scenes' components besides.</summary>
internal static class DesktopGame
{
    public static IGameModule Module { get; } = GameModule.Instance.WithComponents(typeof(DesktopGame).Assembly);

    // Threads of their own: what waits on them must not wait for the thread pool to grow.
    private static readonly Lazy<Task<ComponentTypes>> Types = new(() => Task.Factory.StartNew(Module.CreateComponentTypes, TaskCreationOptions.LongRunning));

    /// <summary>
    /// Starts reading what the game's components offer (reflection, a good part of a start) on another
    /// thread, while the command line is read; <see cref="ComponentTypes"/> then waits for it.
    /// </summary>
    public static void ReadComponentTypesInBackground() => _ = Types.Value;

    /// <summary>The component types content may name, read once per process.</summary>
    public static ComponentTypes ComponentTypes => Types.Value.GetAwaiter().GetResult();

    private static Task<(ContentSource Source, ContentLibrary Library, ContentErrors Errors)>? earlyContent;

    /// <summary>
    /// Starts reading the game's own content, as a start reads it, while the command line is read; a
    /// run that names other content, or none that starts the game, leaves it unused.
    /// </summary>
    public static void ReadOwnContentInBackground()
    {
        if (GameContent.Shipped() is not { } source) return;
        earlyContent = Task.Factory.StartNew(() =>
        {
            var (library, errors) = ContentLibrary.Load(source, ComponentTypes, ContentChecks.BindingOnly);
            return (source, library, errors);
        }, TaskCreationOptions.LongRunning);
    }

    /// <summary>The content read in the background, once, when it is what <paramref name="source"/> names; otherwise null.</summary>
    public static (ContentLibrary Library, ContentErrors Errors)? TakeEarlyContent(ContentSource source)
    {
        if (Interlocked.Exchange(ref earlyContent, null) is not { } early) return null;
        var (read, library, errors) = early.GetAwaiter().GetResult();
        return SameRoots(read, source) ? (library, errors) : null;
    }

    private static bool SameRoots(ContentSource a, ContentSource b) =>
        a.Roots.Select(r => Path.GetFullPath(r.Folder)).SequenceEqual(b.Roots.Select(r => Path.GetFullPath(r.Folder)))
        && a.Roots.Select(r => r.Display).SequenceEqual(b.Roots.Select(r => r.Display));
}
