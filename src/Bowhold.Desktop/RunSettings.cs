namespace Bowhold.Desktop;

public enum WindowMode
{
    Windowed,
    Fullscreen,
}

/// <summary>What the command line asked of one run of the game.</summary>
public sealed record RunSettings
{
    public const int DefaultScreenshotFrames = 60;

    /// <summary>The scene to open; the content's start scene when not given.</summary>
    public string? Scene { get; init; }

    /// <summary>The seed of the game's random numbers; one from the clock when not given.</summary>
    public ulong? Seed { get; init; }

    /// <summary>The persistent data folder given on the command line, if any.</summary>
    public string? DataDir { get; init; }

    /// <summary>Fullscreen or a window, as asked on the command line; null keeps the player's remembered choice.</summary>
    public WindowMode? WindowMode { get; init; }

    /// <summary>Save the picture here after the last frame and exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Run this many frames and exit.</summary>
    public int? Frames { get; init; }

    /// <summary>Print the frame's drawing time and the start-up time at the end.</summary>
    public bool ReportFrameTime { get; init; }

    /// <summary>The automatic archer plays instead of the mouse.</summary>
    public bool AutoPlay { get; init; }

    /// <summary>Play with no window, as fast as the machine allows, and print how the level ended.</summary>
    public bool Headless { get; init; }

    /// <summary>Write the figures of a headless run to this file, as JSON.</summary>
    public string? ResultPath { get; init; }

    /// <summary>Record the run's seed, content and inputs into this file.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play this recording back instead of the mouse and keys.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Print the hash of the whole state every this many frames.</summary>
    public int? HashEvery { get; init; }

    /// <summary>Reload the scene when a content file changes (the window).</summary>
    public bool Watch { get; init; }

    /// <summary>A content folder other than the game's own.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>How many frames to run before exiting; null runs until the window closes.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath is not null ? DefaultScreenshotFrames : null);
}
