namespace Bowhold.Engine.Core;

/// <summary>Time and display facts of the running game.</summary>
public sealed class EngineTime
{
    internal EngineTime(float fixedStepLength, int targetFrameRate)
    {
        FixedStepLength = fixedStepLength;
        TargetFrameRate = targetFrameRate;
    }

    /// <summary>Seconds covered by the current step: the frame time, or inside a fixed step the fixed step length.</summary>
    public float FrameTime { get; internal set; }

    public float FixedStepLength { get; internal set; }

    /// <summary>The frame rate the host aims for; the game may ask for another.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Simulated seconds since the runtime started (sum of the limited frame times).</summary>
    public double Elapsed { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>
    /// Seconds of the player's own time since the runtime started: each frame's limited time divided
    /// by the game speed, so at double speed, where a shown frame runs two frames, it keeps pace with
    /// the shown frames while <see cref="Elapsed"/> runs twice as fast. What the advertising network's
    /// background work waits for in a repeatable run.
    /// </summary>
    public double PlayerElapsed { get; internal set; }

    /// <summary>Screen size in pixels, as the host reports it (the reference resolution headless).</summary>
    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    /// <summary>Asks the host not to let the screen dim or sleep.</summary>
    public bool KeepScreenAwake { get; set; }
}
