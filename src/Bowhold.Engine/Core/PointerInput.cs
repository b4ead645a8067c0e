using System.Numerics;

namespace Bowhold.Engine.Core;

/// <summary>What the host saw of the primary pointer (mouse button or touch) during one frame.</summary>
/// <param name="Position">Pixels from the bottom left of the screen.</param>
/// <param name="IsDown">Held at the end of the frame.</param>
/// <param name="WentDown">Pressed during the frame.</param>
/// <param name="WentUp">Released during the frame.</param>
public readonly record struct PointerSample(Vector2 Position, bool IsDown, bool WentDown, bool WentUp);

/// <summary>
/// The pointer as the game reads it. The host feeds one sample per frame; the engine takes it over
/// in the pointer phase of the frame, after the fixed steps and before the frame steps.
/// </summary>
public sealed class PointerInput
{
    private PointerSample? queued;

    public bool IsPressedThisFrame { get; private set; }

    public bool IsHeld { get; private set; }

    public bool IsReleasedThisFrame { get; private set; }

    /// <summary>Pixels from the bottom left of the screen.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Hands the engine the pointer of the coming frame.</summary>
    public void Feed(PointerSample sample) => queued = sample;

    internal void BeginFrame()
    {
        if (queued is { } sample)
        {
            Position = sample.Position;
            IsHeld = sample.IsDown;
            IsPressedThisFrame = sample.WentDown;
            IsReleasedThisFrame = sample.WentUp;
            queued = null;
            return;
        }
        IsPressedThisFrame = false;
        IsReleasedThisFrame = false;
    }
}
