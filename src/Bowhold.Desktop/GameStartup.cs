using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Files;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Persistence;
using Bowhold.Game;

namespace Bowhold.Desktop;

/// <summary>A runtime with its content loaded and its first scene open, ready for a window, and the lock of its data folder, which disposing lets go.</summary>
internal sealed record PreparedGame(ContentLibrary Content, GameRuntime Runtime, DataFolderLock FolderLock) : IDisposable
{
    public void Dispose() => FolderLock.Dispose();
}

/// <summary>
/// Everything start-up does before a window exists: read and check the content, make the runtime,
/// open the first scene. A problem is told in plain lines on the error output, never as a trace.
/// </summary>
internal static class GameStartup
{
    /// <summary>The content the run reads: the folder given, else the game's own; null when there is none.</summary>
    public static ContentSource? ContentOf(RunSettings settings) => GameContent.SourceOf(settings.ContentFolder);

    /// <summary>
    /// Only a player in a window waits for the advertising network on the machine's clock. A run that
    /// must play the same twice has it in the game's time: headless, recorded, replayed or hashed, or
    /// stepped by the target frame time for a set number of frames.
    /// </summary>
    public static BackgroundTiming BackgroundTimingOf(RunSettings settings) =>
        settings.Headless || Tools.InputTape.IsAsked(settings) || settings.FrameLimit is not null
            ? BackgroundTiming.GameTime : BackgroundTiming.MachineClock;

    /// <summary>Why the save folder can never be had, said after its name: something else stands there, or above it where a folder must be; null when it is a folder or can be made.</summary>
    private static string? SaveFolderProblem(string dataFolder)
    {
        var path = Path.GetFullPath(dataFolder);
        var kind = FileKinds.OfEntry(path);
        if (kind == FileKind.Link)
        {
            var target = FileKinds.OfTarget(path);
            if (target == FileKind.Missing) return "is a link to nothing, not a folder";
            kind = target;
        }
        if (kind is not (FileKind.Missing or FileKind.Folder)) return $"is {FileKinds.Describe(kind)}, not a folder";
        for (var above = Path.GetDirectoryName(path); kind == FileKind.Missing && above is not null; above = Path.GetDirectoryName(above))
        {
            kind = FileKinds.OfTarget(above);
            if (kind is not (FileKind.Missing or FileKind.Folder)) return $"cannot be made: {above} is {FileKinds.Describe(kind)}, not a folder";
        }
        return null;
    }

    /// <param name="contentReady">Told the content as soon as it is read, before the runtime is made and the first scene opened.</param>
    public static PreparedGame? Prepare(RunSettings settings, TextWriter output, TextWriter error, Func<string, string?> environment, Action<ContentLibrary>? contentReady = null)
    {
        var dataFolder = PersistentDataFolder.ResolvePath(settings.DataDir, environment);
        if (!OutputTargets.AreWritable(error, ReadsOf(settings, dataFolder), OutputsOf(settings))) return null;
        if (SaveFolderProblem(dataFolder) is { } notAFolder)
        {
            error.WriteLine($"bowhold: the save folder {ValueOptions.Word(dataFolder)} {notAFolder}; choose another with --data-dir PATH");
            return null;
        }
        if (ContentOf(settings) is not { } source)
        {
            error.WriteLine(GameContent.NotFoundMessage);
            return null;
        }
        // The saves and settings kept in the content would be read as content next time (Settings.json as a scene).
        if (source.Roots.FirstOrDefault(root => OutputTargets.IsAtOrInside(dataFolder, root.Folder)) is { } holder)
        {
            error.WriteLine($"bowhold: the save folder {ValueOptions.Word(dataFolder)} is the content folder {holder.Display} or inside it, which the game reads; choose another with --data-dir PATH");
            return null;
        }
        var game = DesktopGame.Module;
        // A start binds every file first; the checks of whole objects (a combatant without its animation,
        // a button calling nothing) run on another thread while the runtime is made and the first scene
        // opened, and content that fails them does not start either.
        var (content, errors) = DesktopGame.TakeEarlyContent(source) ?? ContentLibrary.Load(source, DesktopGame.ComponentTypes, ContentChecks.BindingOnly);
        if (Told(errors, error)) return null;
        var wholeObjects = Task.Factory.StartNew(content.CheckWholeObjects, TaskCreationOptions.LongRunning);
        contentReady?.Invoke(content);

        // One writer per data folder: a second copy of the game on it plays, and saves nothing.
        var folderLock = DataFolderLock.Take(dataFolder);
        var runtime = game.CreateRuntime(content, new RuntimeOptions
        {
            Seed = settings.Seed ?? (ulong)DateTime.UtcNow.Ticks,
            DataFolder = dataFolder,
            DataFolderWritesRefused = folderLock.Refusal,
            BackgroundTiming = BackgroundTimingOf(settings),
        });
        if (folderLock.Refusal is { } refusal)
        {
            runtime.Log.Write($"This copy of the game does not save: {refusal}.");
            runtime.Notices.Add(folderLock.Refusal.StartsWith("another copy", StringComparison.Ordinal)
                ? "Another copy of the game is using this data folder: nothing you do in this one will be saved."
                : "The game cannot make sure it is alone in its data folder: nothing you do will be saved.");
        }

        var sceneName = settings.Scene ?? StartSceneOf(content.Settings, settings.Headless);
        if (sceneName.Length == 0)
        {
            error.WriteLine($"bowhold: the content names no start scene; choose one with --scene NAME (the game has {string.Join(", ", content.SceneNames)})");
            folderLock.Dispose();
            return null;
        }
        bool loaded;
        try
        {
            loaded = runtime.LoadSceneNow(sceneName);
        }
        catch (Exception) when (wholeObjects.GetAwaiter().GetResult().Any)
        {
            loaded = false;     // objects that fail their checks may break as they load: the checks say why
        }
        var problems = wholeObjects.GetAwaiter().GetResult();
        if (problems.Any || !loaded)
        {
            if (!Told(problems, error)) error.WriteLine(runtime.Log.RecentLines[^1]);     // the scene was not found
            folderLock.Dispose();
            return null;
        }
        // The game's log goes to standard error, apart from what a run prints as its result on standard
        // output (the headless figures); what was logged while the game started (a damaged settings
        // file, say) is shown too.
        foreach (var line in runtime.Log.RecentLines) error.WriteLine(line);
        runtime.Log.AddSink(error.WriteLine);
        return new PreparedGame(content, runtime, folderLock);
    }

    /// <summary>Writes every problem of the content on its own line; whether there was any.</summary>
    private static bool Told(ContentErrors errors, TextWriter error)
    {
        foreach (var problem in errors.All) error.WriteLine(problem);
        return errors.Any;
    }

    /// <summary>The files a run writes when it is over (the recording, which grows as it goes, is made at the first frame).</summary>
    public static OutputTarget[] OutputsOf(RunSettings settings) =>
        [Picture(settings.ScreenshotPath), Figures(settings.ResultPath), Recording(settings.RecordPath)];

    /// <summary>What a run reads, which its outputs may not replace: the content, the save and settings in the data folder, a recording played.</summary>
    private static ReadPlaces ReadsOf(RunSettings settings, string dataFolder)
    {
        var folders = (ContentOf(settings)?.Roots ?? []).Select(root => (root.Folder, $"the content folder {root.Display}")).ToList();
        var files = new List<(string, string)>();
        var kept = new[]
        {
            (HeroUpgradesData.SaveFileName, "the save the game keeps", "save"), (PlayerSettingsFile.FileName, "the player's settings", "settings file"),
            (LevelRecords.FileName, "the levels' records", "records file"),
            // Replaced, the lock held would be on a file no longer there, and a second copy of the game would save too.
            (DataFolderLock.FileName, "the lock that keeps a second copy of the game from saving", "lock file"),
        };
        foreach (var (name, what, _) in kept)
            foreach (var suffix in new[] { "", PersistentDataFolder.BackupSuffix, PersistentDataFolder.TemporarySuffix })
                files.Add((Path.Combine(dataFolder, name + suffix), what));
        // And what the game set aside there, never to be written over.
        foreach (var (name, _, noun) in kept)
            foreach (var aside in SetAside(dataFolder, name))
                files.Add((aside, $"a damaged {noun} the game keeps aside"));
        if (settings.ReplayPath is { } replay) files.Add((replay, "the recording played"));
        return new ReadPlaces(folders, files);
    }

    /// <summary>The versions of a file of the data folder that the game set aside there (<c>UpgradeData.sav.damaged-...</c>, also of its backup).</summary>
    private static IEnumerable<string> SetAside(string dataFolder, string name)
    {
        if (!Directory.Exists(dataFolder)) return [];
        try
        {
            return Directory.EnumerateFileSystemEntries(dataFolder, name + "*" + PersistentDataFolder.SetAsideSuffix + "*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    public static OutputTarget Picture(string? path) => new("--screenshot", "the picture", path);

    public static OutputTarget Figures(string? path) => new("--result", "the figures", path);

    public static OutputTarget Recording(string? path) => new("--record", "the recording", path);

    /// <summary>The scene to open when the command line names none: with no window, the level a headless run plays.</summary>
    internal static string StartSceneOf(EngineSettings content, bool headless) =>
        headless && content.HeadlessStartScene.Length > 0 ? content.HeadlessStartScene : content.StartScene;
}
