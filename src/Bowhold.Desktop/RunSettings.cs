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

    public WindowMode WindowMode { get; init; } = WindowMode.Windowed;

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

    /// <summary>A content folder other than the game's own.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>How many frames to run before exiting; null runs until the window closes.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath is not null ? DefaultScreenshotFrames : null);
}
