using System.Diagnostics;
using System.Numerics;
using Bowhold.Desktop.Display;
using Bowhold.Desktop.Drawing;
using Bowhold.Desktop.Sound;
using Bowhold.Desktop.Tools;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Core;
using Bowhold.Game;
using Raylib_cs;

namespace Bowhold.Desktop;

/// <summary>
/// The game's window and its loop: each frame feeds the engine the frame time, the pointer and the
/// keys, runs the frame, and draws the scene, laid out at the reference resolution, letterboxed into
/// the window. A minimised window suspends the game until it is shown again.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private readonly PreparedGame game;
    private readonly AutoArcher? autoArcher;
    private readonly InputTape? tape;
    private ContentReloader? reloader;
    private ContentProblemsOverlay? problemsOverlay;
    private readonly RunSettings settings;
    private readonly DateTime startedAt;
    private readonly Vector2 reference;
    private readonly FrameTimes frameTimes = new();
    private readonly KeyPresses keyPresses = new();
    private IAudioOutput? audio;
    private ScenePainter? painter;
    private ScreenAwake? screenAwake;
    private Image? lastPicture;
    private int appliedFrameRate = -1;
    private bool quitAsked;

    public GameWindow(PreparedGame game, RunSettings settings, DateTime startedAt, InputTape? tape = null)
    {
        this.game = game;
        this.tape = tape;
        this.settings = settings;
        this.startedAt = startedAt;
        reference = game.Content.Settings.ReferenceResolution;
        if (settings.AutoPlay) autoArcher = new AutoArcher(game.Runtime);
    }

    private GameRuntime Runtime => game.Runtime;

    /// <summary>A replay drives the game from its recording: the real mouse and keys and the window's minimising reach it not.</summary>
    private bool IsReplaying => tape is { IsReplaying: true };

    public int Run(TextWriter output, TextWriter error)
    {
        Open();
        var clock = Stopwatch.StartNew();
        // A replay, like the headless one, plays its recording to the end, where a picture asked for is taken.
        var frameLimit = IsReplaying ? null : settings.FrameLimit;
        var frames = 0;
        var startupMs = 0.0;
        var suspended = false;
        // A replay plays every recorded frame, those after a recorded quit too (at double speed the quit's
        // shown frame ran its second frame); the recording's end, or the window closed, ends it.
        while (IsReplaying || !Runtime.IsQuitRequested)
        {
            if (Raylib.WindowShouldClose() && IsReplaying) break;   // a replay's own folder needs no save
            if (Raylib.WindowShouldClose() && !quitAsked)
            {
                // The game may save before it quits; it says when it is done through Quit().
                quitAsked = true;
                Runtime.AskToQuit();
                if (Runtime.IsQuitRequested) break;
            }
            if (Raylib.IsWindowMinimized())
            {
                if (!suspended && !IsReplaying) Runtime.SetApplicationPaused(true);
                suspended = true;
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                continue;
            }
            if (suspended)
            {
                suspended = false;
                if (!IsReplaying) Runtime.SetApplicationPaused(false);
                clock.Restart(); // the time spent minimised is not game time
            }

            FollowFrameRate();
            screenAwake?.Follow(Runtime.Time.KeepScreenAwake, DateTime.UtcNow - startedAt);
            keyPresses.Read(Raylib.GetKeyPressed);
            HandleHostKeys();
            var elapsed = (float)clock.Elapsed.TotalSeconds;
            clock.Restart();
            // A run of a fixed number of frames steps by the target frame time, so its picture is repeatable.
            var frameTime = frameLimit is not null ? 1f / Math.Max(1, Runtime.Time.TargetFrameRate) : elapsed;
            reloader?.Poll();
            if (IsReplaying)
            {
                // One recorded frame per shown frame, at its recorded length; the recording ends the run.
                if (!tape!.FeedNext(out var recordedFrameTime))
                {
                    // The picture asked for is the recording's end.
                    if (settings.ScreenshotPath is not null) DrawFrame(capture: true);
                    break;
                }
                Runtime.RunFrame(recordedFrameTime);
            }
            else
            {
                FeedInput(frameTime);
                Runtime.RunShownFrame(frameTime);
            }

            var drawStart = Stopwatch.GetTimestamp();
            var last = frameLimit is { } end && frames + 1 >= end;
            DrawFrame(capture: last && settings.ScreenshotPath is not null);
            frameTimes.Add(Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);
            frames++;
            if (frames == 1) startupMs = (DateTime.UtcNow - startedAt).TotalMilliseconds;
            if (frameLimit is { } limit && frames >= limit) break;
        }

        var status = 0;
        if (tape is not null && !tape.Finish(error)) status = 1;
        if (settings.ScreenshotPath is { } path && !SavePicture(path, error)) status = 1;
        if (settings.ReportFrameTime)
        {
            output.WriteLine($"frames: {frames}");
            foreach (var (name, value) in painter?.LastFrameFigures() ?? [])
                output.WriteLine($"{name}: {QuickFormat(value)}");
            output.WriteLine($"frame_ms_p95: {QuickFormat(frameTimes.Percentile(0.95))}");
            output.WriteLine($"frame_ms_median: {QuickFormat(frameTimes.Percentile(0.5))}");
            output.WriteLine($"startup_ms: {QuickFormat(startupMs)}");
        }
        return status;
    }

    private void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Bowhold");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetWindowMinSize(320, 180);
        // The command line's choice wins over the remembered one, and is remembered in its turn.
        if (settings.WindowMode is { } mode) Runtime.PlayerSettings.IsFullscreen = mode == WindowMode.Fullscreen;

        // Every clip is made before the first frame, so no sound is generated during play.
        var clips = game.Content.AssetsOf<SoundClip>().ToList();
        Parallel.ForEach(clips, clip => _ = clip.Samples);
        audio = SoundOutput.Open(clips, Runtime.Log);
        Runtime.Audio = audio;

        painter = new ScenePainter(game.Content);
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

    private void FeedInput(float frameTime)
    {
        if (autoArcher is not null)
        {
            // At double game speed a shown frame runs two frames of the game.
            Runtime.Pointer.Feed(autoArcher.NextSample(frameTime * Runtime.PlayerSettings.GameSpeed));
        }
        else
        {
            var letterbox = Letterbox.Fit(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), reference);
            Runtime.Pointer.Feed(new PointerSample(
                letterbox.WindowToScreen(Raylib.GetMousePosition()),
                Raylib.IsMouseButtonDown(MouseButton.Left),
                Raylib.IsMouseButtonPressed(MouseButton.Left),
                Raylib.IsMouseButtonReleased(MouseButton.Left)));
        }
        keyPresses.ReportTo(Runtime.Keys);
    }

    private void DrawFrame(bool capture)
    {
        Action? overlay = reloader is { Problems.Count: > 0 } ? () => problemsOverlay!.Draw(reloader.Problems) : null;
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
        // The place was tried before the run; it can still go away while the game runs.
        if (PictureTarget.Problem(path) is { } problem)
        {
            error.WriteLine($"bowhold: the picture could not be saved to {path} ({problem})");
            return false;
        }
        var saved = Raylib.ExportImage(image, path);
        if (!saved) error.WriteLine($"bowhold: the picture could not be saved to {path}");
        return saved;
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
