using Bowhold.Desktop.Display;
using Bowhold.Desktop.Tools;
using Bowhold.Engine.Core;
using Bowhold.Game;

namespace Bowhold.Desktop.Running;

/// <summary>
/// Where a run's frames come from, chosen once when the run starts: the player's mouse and keys, the
/// automatic player, a recording played back, or nothing at all. The same loop (<see cref="RunLoop"/>)
/// runs every one of them, in the window and headless.
/// </summary>
internal abstract class FrameSource
{
    /// <summary>Hands the runtime the input of the next frame and runs it; false, running nothing, when the source has no more frames.</summary>
    /// <param name="frameTime">The frame's length as the host measures it; a recording keeps its own.</param>
    public abstract bool RunNext(GameRuntime runtime, float frameTime);

    /// <summary>
    /// A recording plays every frame it holds, whatever the game does meanwhile (a quit, a won level,
    /// a limit on the frames), and only its end ends the run. Live input runs until the run's end says stop.
    /// </summary>
    public virtual bool PlaysToItsOwnEnd => false;

    /// <summary>Whether the host's own events (the window minimised, closed by the player) reach the game; a recording holds its own.</summary>
    public virtual bool TakesHostEvents => true;

    /// <summary>
    /// Chooses the source for a run: a recording when one is replayed, else the automatic player when
    /// asked, else the window's mouse and keys (null headless, where nothing is fed).
    /// </summary>
    /// <param name="window">The window's input; null for a run with no window.</param>
    public static FrameSource For(RunSettings settings, GameRuntime runtime, InputTape? tape, WindowInput? window)
    {
        if (tape is { IsReplaying: true }) return new RecordedInput(tape);
        if (settings.AutoPlay) return new AutomaticPlayer(new AutoArcher(runtime), window?.Keys, shownFrames: window is not null);
        return window is not null ? new PlayerInput(window) : new NoInput();
    }
}

/// <summary>The input a window reads each frame: the mouse, mapped into the game's screen, and the keys pressed since the last frame.</summary>
internal sealed record WindowInput(Func<PointerSample> ReadPointer, KeyPresses Keys);

/// <summary>
/// Live input runs a shown frame: in the window at double game speed that is two frames of the game
/// (<see cref="GameRuntime.RunShownFrame"/>); headless, one frame a turn, as the figures count them.
/// </summary>
internal abstract class LiveInput(bool shownFrames) : FrameSource
{
    /// <summary>How many frames of the game a turn runs.</summary>
    protected static int FramesPerTurn(GameRuntime runtime, bool shown) => shown ? runtime.PlayerSettings.GameSpeed : 1;

    protected bool ShownFrames => shownFrames;

    protected void Run(GameRuntime runtime, float frameTime)
    {
        if (shownFrames) runtime.RunShownFrame(frameTime);
        else runtime.RunFrame(frameTime);
    }
}

/// <summary>The player at the window: the real mouse and keys.</summary>
internal sealed class PlayerInput(WindowInput window) : LiveInput(shownFrames: true)
{
    public override bool RunNext(GameRuntime runtime, float frameTime)
    {
        runtime.Pointer.Feed(window.ReadPointer());
        window.Keys.ReportTo(runtime.Keys);
        Run(runtime, frameTime);
        return true;
    }
}

/// <summary>The automatic player at the bow; in the window the keys still reach the game (Esc, the number keys), the mouse does not.</summary>
internal sealed class AutomaticPlayer(AutoArcher archer, KeyPresses? windowKeys, bool shownFrames) : LiveInput(shownFrames)
{
    public override bool RunNext(GameRuntime runtime, float frameTime)
    {
        // At double game speed a shown frame runs two frames of the game, and the archer plans for both.
        runtime.Pointer.Feed(archer.NextSample(frameTime * FramesPerTurn(runtime, ShownFrames)));
        windowKeys?.ReportTo(runtime.Keys);
        Run(runtime, frameTime);
        return true;
    }
}

/// <summary>No input at all: a headless run without the automatic player, in which the hero never shoots.</summary>
internal sealed class NoInput() : LiveInput(shownFrames: false)
{
    public override bool RunNext(GameRuntime runtime, float frameTime)
    {
        Run(runtime, frameTime);
        return true;
    }
}

/// <summary>A recording played back: each recorded frame at its recorded length, until the recording ends or the replay parts from it.</summary>
internal sealed class RecordedInput(InputTape tape) : FrameSource
{
    public override bool PlaysToItsOwnEnd => true;

    public override bool TakesHostEvents => false;

    public override bool RunNext(GameRuntime runtime, float frameTime)
    {
        if (!tape.FeedNext(out var recordedFrameTime)) return false;
        runtime.RunFrame(recordedFrameTime);
        return true;
    }
}
