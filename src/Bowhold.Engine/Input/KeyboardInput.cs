namespace Bowhold.Engine.Input;

/// <summary>
/// The keys pressed during one frame, as the host reported them. Like the pointer, what the host
/// reports between two frames becomes the next frame's state in the pointer phase.
/// </summary>
public sealed class KeyboardInput
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] queued = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];

    /// <summary>The host saw the key go down; the game sees it in the coming frame.</summary>
    public void ReportPress(Key key) => queued[(int)key] = true;

    /// <summary>The presses reported for the coming frame, indexed by <see cref="Key"/>.</summary>
    internal ReadOnlySpan<bool> Queued => queued;

    /// <summary>True when the key went down during this frame.</summary>
    public bool IsPressedThisFrame(Key key) => pressed[(int)key];

    internal void BeginFrame()
    {
        Array.Copy(queued, pressed, KeyCount);
        Array.Clear(queued);
    }
}
