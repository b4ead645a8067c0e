using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;

namespace Bowhold.Desktop.Tools;

/// <summary>Tells when something under a content folder changed; the window's is <see cref="ContentFolderWatcher"/>, tests feed their own.</summary>
internal interface IContentWatcher : IDisposable
{
    /// <summary>Raised on any thread, once or many times per change.</summary>
    event Action? Changed;
}

/// <summary>
/// Live content for designers: when a content file changes, the whole content is read again and the
/// running scene reloaded by name, so an edit shows in the running game. Content with problems keeps
/// the running scene and holds the problems, in the words of <c>check</c>, until a good read clears
/// them. Editors write a file in several steps, so a reload waits for a short quiet spell after the
/// last change.
/// </summary>
internal sealed class ContentReloader : IDisposable
{
    public static readonly TimeSpan QuietSpell = TimeSpan.FromMilliseconds(200);

    private readonly IGameModule game;
    private readonly ContentSource source;
    private readonly GameRuntime runtime;
    private readonly IContentWatcher watcher;
    private readonly Func<TimeSpan> clock;
    private readonly object changeLock = new();
    private TimeSpan? lastChange;

    public ContentReloader(IGameModule game, ContentSource source, GameRuntime runtime, IContentWatcher watcher, Func<TimeSpan> clock)
    {
        this.game = game;
        this.source = source;
        this.runtime = runtime;
        this.watcher = watcher;
        this.clock = clock;
        watcher.Changed += OnChanged;
    }

    /// <summary>The problems of the last read, one line each as <c>check</c> prints them; empty while the content is good.</summary>
    public IReadOnlyList<string> Problems { get; private set; } = [];

    /// <summary>Raised on the game's thread after a good read has replaced the content and reloaded the scene.</summary>
    public event Action<ContentLibrary>? Reloaded;

    /// <summary>Called once a frame on the game's thread: reloads when a change has been followed by a quiet spell. True when it read the content.</summary>
    public bool Poll()
    {
        lock (changeLock)
        {
            if (lastChange is not { } changed || clock() - changed < QuietSpell) return false;
            lastChange = null;
        }
        Reload();
        return true;
    }

    private void OnChanged()
    {
        lock (changeLock) lastChange = clock();
    }

    private void Reload()
    {
        var (content, errors) = game.LoadContent(source);
        if (errors.Any)
        {
            Problems = errors.All.Select(e => e.ToString()).ToList();
            return;
        }
        var scene = runtime.CurrentScene.Name;
        if (content.FindScene(scene) is null)
        {
            Problems = [$"{source.Content.Display}/{ContentLibrary.ScenesFolder}/{scene}.json: the running scene is no longer in the content; it keeps running as it was"];
            return;
        }
        Problems = [];
        runtime.ReplaceContent(content);
        runtime.LoadSceneNow(scene);
        runtime.Log.Write($"Content reloaded: {scene}.");
        Reloaded?.Invoke(content);
    }

    public void Dispose()
    {
        watcher.Changed -= OnChanged;
        watcher.Dispose();
    }
}

/// <summary>Watches the content's folders (the game's and those laid over it) and everything under them through the file system's notifications.</summary>
internal sealed class ContentFolderWatcher : IContentWatcher
{
    private readonly List<FileSystemWatcher> watchers;

    public ContentFolderWatcher(ContentSource source)
    {
        watchers = source.Roots.Select(root => Watch(root.Folder)).ToList();
    }

    public event Action? Changed;

    private FileSystemWatcher Watch(string folder)
    {
        var watcher = new FileSystemWatcher(folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += (_, _) => Changed?.Invoke();
        watcher.Created += (_, _) => Changed?.Invoke();
        watcher.Deleted += (_, _) => Changed?.Invoke();
        watcher.Renamed += (_, _) => Changed?.Invoke();
        // Too many changes at once: the watcher lost some, so read everything again.
        watcher.Error += (_, _) => Changed?.Invoke();
        watcher.EnableRaisingEvents = true;
        return watcher;
    }

    public void Dispose()
    {
        foreach (var watcher in watchers) watcher.Dispose();
    }
}
