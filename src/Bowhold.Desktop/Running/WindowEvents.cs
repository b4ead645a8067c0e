using Bowhold.Engine.Core;

namespace Bowhold.Desktop.Running;

/// <summary>
/// What the window's own events make of a turn of the loop. Its close button asks the game to quit
/// (the game saves first, and says when it is done); minimising it suspends the game, and no game
/// time passes until it is shown again. A replay takes neither: the close button only stops it (its
/// own folder needs no save), and the recording holds its own pauses.
/// </summary>
internal sealed class WindowEvents(GameRuntime runtime)
{
    private bool quitAsked;
    private bool suspended;

    /// <summary>This turn the window came back from being minimised: the time it spent so is not a frame's.</summary>
    public bool JustResumed { get; private set; }

    public FrameTurn Next(bool closeAsked, bool minimised, FrameSource source)
    {
        JustResumed = false;
        if (closeAsked)
        {
            if (!source.TakesHostEvents) return FrameTurn.Stop;
            if (!quitAsked)
            {
                quitAsked = true;
                runtime.AskToQuit();
                if (runtime.IsQuitRequested) return FrameTurn.Stop;
            }
        }
        if (minimised)
        {
            if (!suspended && source.TakesHostEvents) runtime.SetApplicationPaused(true);
            suspended = true;
            return FrameTurn.Wait;
        }
        if (suspended)
        {
            suspended = false;
            if (source.TakesHostEvents) runtime.SetApplicationPaused(false);
            JustResumed = true;
        }
        return FrameTurn.Run;
    }
}
