using System.Runtime.InteropServices;
using Bowhold.Desktop.Display;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Desktop;

/// <summary>A window the display will not open is one plain line and exit status 1, never a crash of the window library.</summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly ScratchFolder folder = new();

    public void Dispose() => folder.Dispose();

    [X11Fact]
    public void A_display_that_is_not_there_is_told_in_one_line_and_the_game_ends_with_status_1()
    {
        var (status, _, errors) = GameProcess.Run(GameProcess.Program, folder.Path, new Dictionary<string, string?>
        {
            ["DISPLAY"] = ":4173",
            ["WAYLAND_DISPLAY"] = null,
        }, "--scene", "Level1", "--frames", "1", "--data-dir", folder.PathOf("data"));

        Assert.Equal((1, DisplayCheck.CannotOpenMessage), (status, errors.Trim()));
    }
}

/// <summary>A test of the X display; skipped, with the reason, where the X library is not installed (the game then leaves the display to the window library).</summary>
internal sealed class X11FactAttribute : FactAttribute
{
    public X11FactAttribute()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) Skip = "the X library is not installed (apt-get install libx11-6)";
        else NativeLibrary.Free(x11);
    }
}
