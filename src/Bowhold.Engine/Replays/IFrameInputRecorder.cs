using Bowhold.Engine.Core;

namespace Bowhold.Engine.Replays;

/// <summary>
/// Hears everything from outside that reaches the game: the input of every frame as the frame starts
/// (the frame time the host asked for, the pointer sample it fed, null when none, and the keys it
/// reported), the application going to the background and coming back, and the host asking the game
/// to quit (the window's close button), which the game answers by saving first.
/// </summary>
public interface IFrameInputRecorder
{
    void ApplicationPaused(bool paused);

    void QuitAsked();

    /// <param name="keys">Indexed by <see cref="Input.Key"/>: true for each key pressed since the last frame.</param>
    void Frame(float frameTime, PointerSample? pointer, ReadOnlySpan<bool> keys);
}
