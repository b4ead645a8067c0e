using Bowhold.Engine.Core;
using Bowhold.Game;

namespace Bowhold.Desktop.Running;

/// <summary>What the host makes of a turn of the loop before its frame.</summary>
internal enum FrameTurn
{
    /// <summary>The frame runs.</summary>
    Run,

    /// <summary>No frame this turn, and no game time passes (the window is minimised).</summary>
    Wait,

    /// <summary>The run is over (the window closed).</summary>
    Stop,
}

/// <summary>
/// What a run's host does around each frame: the window keeps its own events, measures the frame
/// and draws it; headless there is nothing to do but step at the target frame time.
/// </summary>
internal interface IFrameHost
{
    /// <summary>Before each frame: whether it runs, waits or the run stops.</summary>
    FrameTurn BeginFrame(FrameSource source);

    /// <summary>The length of the frame about to run.</summary>
    float FrameTime(GameRuntime runtime);

    /// <summary>After each frame; <paramref name="last"/> when the run's frame limit ends it there.</summary>
    void FrameRan(bool last);

    /// <summary>The source had no more frames (the end of a recording).</summary>
    void SourceEnded();
}

/// <summary>When live play ends: after a number of frames, and headless also once the level is won or lost.</summary>
internal sealed record RunEnd(int? FrameLimit, bool AtLevelEnd);

/// <summary>
/// The one loop of every run, in the window and headless: each turn the host has its say, then the
/// frame source feeds and runs the next frame. Live play stops when the game quits, the frames run
/// out or (headless) the level ends; a recording plays to its own end.
/// </summary>
internal sealed class RunLoop(GameRuntime runtime, FrameSource source, IFrameHost host, RunEnd end)
{
    /// <summary>The frames run so far (shown frames: at double game speed each ran two of the game).</summary>
    public int FramesRun { get; private set; }

    public void Run()
    {
        while (source.PlaysToItsOwnEnd || !IsOver())
        {
            var turn = host.BeginFrame(source);
            if (turn == FrameTurn.Stop) return;
            if (turn == FrameTurn.Wait) continue;
            if (!source.RunNext(runtime, host.FrameTime(runtime)))
            {
                host.SourceEnded();
                return;
            }
            FramesRun++;
            host.FrameRan(last: !source.PlaysToItsOwnEnd && end.FrameLimit is { } limit && FramesRun >= limit);
        }
    }

    private bool IsOver() =>
        runtime.IsQuitRequested
        || (end.FrameLimit is { } limit && FramesRun >= limit)
        || (end.AtLevelEnd && GamePlay.levelOutcome != LEVELOUTCOME.RUNNING);
}
