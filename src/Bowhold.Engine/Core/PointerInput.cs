using System.Numerics;
using Bowhold.Engine.Replays;

namespace Bowhold.Engine.Core;

/// <summary>What the host saw of the primary pointer (mouse button or touch) during one frame.</summary>
/// <param name="Position">Pixels from the bottom left of the screen.</param>
/// <param name="IsDown">Held at the end of the frame.</param>
/// <param name="WentDown">Pressed during the frame.</param>
/// <param name="WentUp">Released during the frame.</param>
public readonly record struct PointerSample(Vector2 Position, bool IsDown, bool WentDown, bool WentUp);

/// <summary>
/// What play reads of a pointer: presses, holds and releases in this frame and the position. The
/// runtime's own pointer is the player's; a scene may make pointers of its own
/// (<see cref="Scene.CreatePointer"/>) for something that plays by itself, such as a demonstration
/// behind a menu, so the two never mix.
/// </summary>
public interface IPointerSource
{
    bool IsPressedThisFrame { get; }

    bool IsHeld { get; }

    bool IsReleasedThisFrame { get; }

    /// <summary>Pixels from the bottom left of the screen.</summary>
    Vector2 Position { get; }

    /// <summary>True when the current press, or the one released this frame, went to a button.</summary>
    bool IsTakenByUi { get; }
}

/// <summary>
/// The pointer as the game reads it. The host feeds one sample per frame; the engine takes it over
/// in the pointer phase of the frame, after the fixed steps and before the frame steps.
/// </summary>
/// <remarks>
/// A press that the user interface gives to a button is marked as taken, from the frame it goes down
/// through the frames it is held to the frame it is released. Play (aiming, tapping the field) reads
/// only presses that are not taken, so a click on a button is never also a shot.
/// </remarks>
public sealed class PointerInput : IPointerSource
{
    [NotHashed("the sample fed for the coming frame: input that frame takes in, not state yet")]
    private PointerSample? queued;

    public bool IsPressedThisFrame { get; private set; }

    public bool IsHeld { get; private set; }

    public bool IsReleasedThisFrame { get; private set; }

    /// <summary>Pixels from the bottom left of the screen.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>True when the current press, or the one released this frame, went to a button.</summary>
    public bool IsTakenByUi { get; private set; }

    /// <summary>The sample the host fed for the coming frame, if any.</summary>
    internal PointerSample? Queued => queued;

    /// <summary>Hands the engine the pointer of the coming frame.</summary>
    public void Feed(PointerSample sample) => queued = sample;

    /// <summary>The user interface gave this frame's press to a button: play leaves the whole press alone.</summary>
    internal void TakeForUi() => IsTakenByUi = true;

    internal void BeginFrame()
    {
        // The mark lasts to the release: a press that ended last frame, or a new press, starts unmarked.
        if (!IsHeld) IsTakenByUi = false;
        if (queued is { } sample)
        {
            Position = sample.Position;
            IsHeld = sample.IsDown;
            IsPressedThisFrame = sample.WentDown;
            IsReleasedThisFrame = sample.WentUp;
            if (sample.WentDown) IsTakenByUi = false;
            queued = null;
            return;
        }
        IsPressedThisFrame = false;
        IsReleasedThisFrame = false;
    }
}
