using Bowhold.Engine.Input;
using Raylib_cs;

namespace Bowhold.Desktop.Display;

/// <summary>
/// The keys pressed since the last frame, taken from the window's queue of key presses rather than
/// from the state of the keys when the frame starts: a key pressed and let go again between two
/// frames (a quick tap of Escape) still counts, once. The queue holds presses only, so a held key
/// is not pressed again by the keyboard's repeat.
/// </summary>
internal sealed class KeyPresses
{
    /// <summary>More than the window ever queues in one frame; it only guards against a queue that never empties.</summary>
    private const int MostPerFrame = 64;

    private readonly List<KeyboardKey> keys = new();

    public IReadOnlyList<KeyboardKey> Keys => keys;

    /// <summary>Takes this frame's presses: <paramref name="next"/> gives them one at a time, and 0 when none is left.</summary>
    public void Read(Func<int> next)
    {
        keys.Clear();
        for (var i = 0; i < MostPerFrame; i++)
        {
            var code = next();
            if (code == 0) return;
            var key = (KeyboardKey)code;
            if (!keys.Contains(key)) keys.Add(key);
        }
    }

    public bool Contains(KeyboardKey key) => keys.Contains(key);

    /// <summary>Hands the game each press of a key it can bind; it sees them in the coming frame.</summary>
    public void ReportTo(KeyboardInput input)
    {
        foreach (var key in keys)
            if (KeyMap.GameKeyOf(key) is { } gameKey) input.ReportPress(gameKey);
    }
}
