using Bowhold.Desktop.Display;
using Bowhold.Engine.Hosting;
using Bowhold.Tests.Engine;
using Bowhold.Tests.Support;
using Raylib_cs;

namespace Bowhold.Tests.Desktop;

/// <summary>The window's queue of key presses reaches the game's key bindings, a tap between two frames included.</summary>
public sealed class KeyPressTests : IDisposable
{
    private readonly TestContent content = new();
    private readonly HeadlessRunner runner;
    private readonly KeyPresses presses = new();

    public KeyPressTests()
    {
        content.Scene("Keys", """
            { "objects": [
                { "name": "Menu", "components": { "PauseMenuStub": {} } },
                { "name": "Input", "components": { "KeyBinding": { "key": "Escape", "target": "Menu", "operation": "OpenPause" } } }
            ] }
            """);
        runner = content.Runner();
        runner.LoadScene("Keys");
        runner.Step();
    }

    public void Dispose()
    {
        runner.Dispose();
        content.Dispose();
    }

    /// <summary>One frame of the window: the presses it queued since the last frame, then the game's frame.</summary>
    private void Frame(params KeyboardKey[] queued)
    {
        var queue = new Queue<KeyboardKey>(queued);
        presses.Read(() => queue.Count > 0 ? (int)queue.Dequeue() : 0);
        presses.ReportTo(runner.Runtime.Keys);
        runner.Step();
    }

    private int PauseCalls() => runner.LogLines.Count(l => l == "Menu:OpenPause");

    [Fact]
    public void A_tap_that_is_over_before_the_frame_starts_counts_once()
    {
        // The key is already up again when the frame begins: only the queue remembers the press.
        Frame(KeyboardKey.Escape);
        Assert.Equal(1, PauseCalls());

        Frame();
        Frame();
        Assert.Equal(1, PauseCalls());
    }

    [Theory]
    [InlineData(new[] { KeyboardKey.Escape, KeyboardKey.Escape }, 1)]          // two taps inside one frame
    [InlineData(new[] { KeyboardKey.A, KeyboardKey.Escape, KeyboardKey.F11 }, 1)]
    [InlineData(new[] { KeyboardKey.KpEnter, KeyboardKey.A }, 0)]               // a key the game cannot bind is passed over
    public void Each_key_of_a_frame_counts_once_whatever_else_was_pressed(KeyboardKey[] queued, int calls)
    {
        Frame(queued);

        Assert.Equal(calls, PauseCalls());
        Assert.Equal(queued.Distinct().ToArray(), presses.Keys);
    }

    [Fact]
    public void A_queue_that_never_empties_still_ends_the_frame()
    {
        presses.Read(() => (int)KeyboardKey.Escape);

        Assert.Equal(new[] { KeyboardKey.Escape }, presses.Keys);
    }

    [Theory]
    [InlineData(KeyboardKey.Escape, Bowhold.Engine.Input.Key.Escape)]
    [InlineData(KeyboardKey.Seven, Bowhold.Engine.Input.Key.Digit7)]
    [InlineData(KeyboardKey.F11, Bowhold.Engine.Input.Key.F11)]
    [InlineData(KeyboardKey.KpEnter, null)]
    public void A_window_key_maps_back_to_the_games_key(KeyboardKey window, Bowhold.Engine.Input.Key? key)
    {
        Assert.Equal(key, KeyMap.GameKeyOf(window));
    }
}
