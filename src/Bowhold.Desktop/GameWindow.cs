using System.Diagnostics;
using System.Numerics;
using Bowhold.Desktop.Display;
using Bowhold.Desktop.Drawing;
using Bowhold.Desktop.Running;
using Bowhold.Desktop.Sound;
using Bowhold.Desktop.Tools;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Core;
using Bowhold.Game;
using Raylib_cs;

namespace Bowhold.Desktop;

/// <summary>
/// The game's window: the host of the run loop (<see cref="RunLoop"/>) when the game is shown. Before
/// each frame it keeps the window's own events (closing, minimising, F11 and M, a content reload),
/// and after it draws the scene, laid out at the reference resolution, letterboxed into the window.
/// A minimised window suspends the game until it is shown again.
/// </summary>
internal sealed class GameWindow : IFrameHost, IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private readonly PreparedGame game;
    private readonly InputTape? tape;
    private ContentReloader? reloader;
    private ContentProblemsOverlay? problemsOverlay;
    private readonly PlayerNoticeOverlay noticeOverlay;
    private readonly RunSettings settings;
    private readonly DateTime startedAt;
    private readonly Vector2 reference;
    private readonly FrameTimes frameTimes = new();
    private readonly KeyPresses keyPresses = new();
    private readonly Stopwatch clock = new();
    private IAudioOutput? audio;
    private ScenePainter? painter;
    private ScreenAwake? screenAwake;
    private Image? lastPicture;
    private int appliedFrameRate = -1;
    private readonly WindowEvents events;
    private float elapsed;
    private int framesDrawn;
    private double startupMs;

    /// <param name="painter">One made already for the game's content, while its first scene opened; otherwise the window makes it.</param>
    public GameWindow(PreparedGame game, RunSettings settings, DateTime startedAt, InputTape? tape = null, ScenePainter? painter = null)
    {
        this.painter = painter;
        this.game = game;
        this.tape = tape;
        this.settings = settings;
        this.startedAt = startedAt;
        reference = game.Content.Settings.ReferenceResolution;
        noticeOverlay = new PlayerNoticeOverlay(reference);
        events = new WindowEvents(game.Runtime);
    }

    private GameRuntime Runtime => game.Runtime;

    public int Run(TextWriter output, TextWriter error)
    {
        Open();
        var source = FrameSource.For(settings, Runtime, tape, new WindowInput(ReadPointer, keyPresses));
        var loop = new RunLoop(Runtime, source, this, new RunEnd(settings.FrameLimit, AtLevelEnd: false));
        clock.Start();
        loop.Run();

        var status = 0;
        if (tape is not null && !tape.Finish(error)) status = 1;
        if (settings.ScreenshotPath is { } path && !SavePicture(path, error)) status = 1;
        if (settings.ReportFrameTime)
        {
            output.WriteLine($"frames: {loop.FramesRun}");
            foreach (var (name, value) in painter?.LastFrameFigures() ?? [])
                output.WriteLine($"{name}: {QuickFormat(value)}");
            output.WriteLine($"frame_ms_p95: {QuickFormat(frameTimes.Percentile(0.95))}");
            output.WriteLine($"frame_ms_median: {QuickFormat(frameTimes.Percentile(0.5))}");
            output.WriteLine($"startup_ms: {QuickFormat(startupMs)}");
        }
        return status;
    }

    public FrameTurn BeginFrame(FrameSource source)
    {
        var turn = events.Next(Raylib.WindowShouldClose(), Raylib.IsWindowMinimized(), source);
        if (turn == FrameTurn.Stop) return turn;
        if (turn == FrameTurn.Wait)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            return turn;
        }
        if (events.JustResumed) clock.Restart(); // the time spent minimised is not game time

        FollowFrameRate();
        screenAwake?.Follow(Runtime.Time.KeepScreenAwake, DateTime.UtcNow - startedAt);
        keyPresses.Read(Raylib.GetKeyPressed);
        HandleHostKeys();
        elapsed = (float)clock.Elapsed.TotalSeconds;
        clock.Restart();
        reloader?.Poll();
        return FrameTurn.Run;
    }

    /// <summary>A run of a fixed number of frames steps by the target frame time, so its picture is repeatable; play takes the time that passed.</summary>
    public float FrameTime(GameRuntime runtime) => settings.FrameLimit is not null ? 1f / Math.Max(1, runtime.Time.TargetFrameRate) : elapsed;

    public void FrameRan(bool last)
    {
        var drawStart = Stopwatch.GetTimestamp();
        DrawFrame(capture: last && settings.ScreenshotPath is not null);
        frameTimes.Add(Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);
        framesDrawn++;
        if (framesDrawn != 1) return;
        startupMs = (DateTime.UtcNow - startedAt).TotalMilliseconds;
        // Not before the first frame, which it would only slow: long before the first attacker walks in.
        SkillParameters.PrepareAllInBackground();
    }

    /// <summary>The picture asked for of a replay is the recording's end.</summary>
    public void SourceEnded()
    {
        if (settings.ScreenshotPath is not null) DrawFrame(capture: true);
    }

    /// <summary>
    /// Opens the window, before the game is ready for it (see <see cref="GameHost"/>); the game's first
    /// frame fits it to the player's settings. False when the display refused it.
    /// </summary>
    public static bool OpenWindow()
    {
        if (Raylib.IsWindowReady()) return true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Bowhold");
        return Raylib.IsWindowReady();
    }

    /// <summary>Closes a window that the game never came to.</summary>
    public static void CloseWindow()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    private void Open()
    {
        OpenWindow();
        Display.GameIcon.ShowOnWindow(game.Content);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetWindowMinSize(320, 180);
        // The command line's choice wins over the remembered one, and is remembered in its turn.
        if (settings.WindowMode is { } mode) Runtime.PlayerSettings.IsFullscreen = mode == WindowMode.Fullscreen;

        // The clips are made on other threads while the first frames are drawn: a sound is not needed
        // before the first frame, and one played before its clip is made is made on the spot.
        var clips = game.Content.AssetsOf<SoundClip>().ToList();
        _ = Task.Run(() => Parallel.ForEach(clips, clip => _ = clip.Samples));
        audio = SoundOutput.Open(Runtime.Log);
        Runtime.Audio = audio;

        painter ??= new ScenePainter(game.Content);
        screenAwake = new ScreenAwake(Runtime.Log);
        if (settings.Watch) WatchContent();
        FollowPlayerSettings();
        Runtime.PlayerSettings.Changed += FollowPlayerSettings;
    }

    /// <summary>Reloads the scene when a content file changes; new content brings its own sprite sheet.</summary>
    private void WatchContent()
    {
        var content = game.Content;
        var clock = Stopwatch.StartNew();
        reloader = new ContentReloader(DesktopGame.Module, content.Source, Runtime, new ContentFolderWatcher(content.Source), () => clock.Elapsed);
        problemsOverlay = new ContentProblemsOverlay(reference);
        reloader.Reloaded += fresh =>
        {
            painter?.Dispose();
            painter = new ScenePainter(fresh);
        };
        Runtime.Log.Write($"Watching {string.Join(" and ", content.Source.Roots.Select(r => r.Display + "/"))} for changes: a saved file reloads the scene.");
    }

    /// <summary>The player's settings reach the sound output and the window; the frame loop reads the game speed itself.</summary>
    private void FollowPlayerSettings()
    {
        var player = Runtime.PlayerSettings;
        (audio as SoundOutput)?.Apply(player);
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != player.IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Follows the game's target frame rate; a run that reports frame times draws as fast as it can.</summary>
    private void FollowFrameRate()
    {
        var wanted = settings.ReportFrameTime ? 0 : Runtime.Time.TargetFrameRate;
        if (wanted == appliedFrameRate) return;
        appliedFrameRate = wanted;
        Raylib.SetTargetFPS(wanted);
    }

    /// <summary>F11 and M change the player's settings, so they are remembered like a change on the settings screen.</summary>
    private void HandleHostKeys()
    {
        var player = Runtime.PlayerSettings;
        if (keyPresses.Contains(KeyboardKey.F11)) player.IsFullscreen = !player.IsFullscreen;
        if (keyPresses.Contains(KeyboardKey.M))
        {
            player.IsMuted = !player.IsMuted;
            Runtime.Log.Write(player.IsMuted ? "Sound muted (M to turn it back on)." : "Sound on.");
        }
    }

    /// <summary>The mouse, in the game's screen pixels.</summary>
    private PointerSample ReadPointer()
    {
        var letterbox = Letterbox.Fit(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), reference);
        return new PointerSample(
            letterbox.WindowToScreen(Raylib.GetMousePosition()),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left));
    }

    private void DrawFrame(bool capture)
    {
        var showProblems = reloader is { Problems.Count: > 0 };
        // The player's notices are shown on the title, where every run starts and comes back to.
        var showNotices = Runtime.Notices.All.Count > 0 && Runtime.CurrentScene.Name == game.Content.Settings.StartScene;
        Action<Drawing.OverlayPen>? overlay = !showProblems && !showNotices ? null : pen =>
        {
            if (showNotices) noticeOverlay.Draw(Runtime.Notices.All, pen);
            if (showProblems) problemsOverlay!.Draw(reloader!.Problems, pen);
        };
        var picture = painter!.Draw(Runtime.CurrentScene, capture, overlay);
        if (picture is not null) lastPicture = picture;
    }

    private bool SavePicture(string path, TextWriter error)
    {
        if (lastPicture is not { } image)
        {
            error.WriteLine($"bowhold: no frame was drawn, so there is no picture for {path}");
            return false;
        }
        if (Display.PngEncoding.Of(image) is not { } png)
        {
            error.WriteLine($"bowhold: the picture for {path} could not be made into a PNG");
            return false;
        }
        // The place was tried before the run; it is looked at again as the picture is put there.
        return OutputTargets.Write(GameStartup.Picture(path), stream => stream.Write(png), error);
    }

    private static string QuickFormat(double value) => value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (!Raylib.IsWindowReady()) return;
        if (lastPicture is { } image) Raylib.UnloadImage(image);
        painter?.Dispose();
        reloader?.Dispose();
        (audio as IDisposable)?.Dispose();
        screenAwake?.Dispose();
        Raylib.CloseWindow();
    }
}
