using System.Runtime.InteropServices;

namespace Bowhold.Desktop.Display;

/// <summary>Whether a window can be opened at all: the window library ends the process when the display refuses it.</summary>
internal static partial class DisplayCheck
{
    public const string NoDisplayMessage =
        "bowhold: the game needs a display (neither DISPLAY nor WAYLAND_DISPLAY is set); on a server, run it under xvfb-run, e.g. xvfb-run -s \"-screen 0 1280x720x24\" bowhold";

    public const string CannotOpenMessage =
        "bowhold: the display refused the game's window (it is not running, or this user may not draw on it); on a server, run it under xvfb-run, e.g. xvfb-run -s \"-screen 0 1280x720x24\" bowhold";

    public static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    /// <summary>
    /// On an X display, connects as the window library will: a display that is gone, or one that wants
    /// an authorisation this process lacks, is refused here in one line rather than by a crash. The
    /// connection is <paramref name="held"/> until the window has its own (dispose it then): a virtual
    /// display resets when its last client leaves, and a window that comes during the reset is refused.
    /// Where the X library is not there to ask, the window library is left to try.
    /// </summary>
    public static bool DisplayAccepts(Func<string, string?> environment, out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return true;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            held = new Connection(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr display = display;

        public void Dispose()
        {
            if (display == IntPtr.Zero) return;
            _ = XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
