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
    /// On an X display, tries to connect as the window library will: a display that is gone, or one that
    /// wants an authorisation this process lacks, is refused here in one line rather than by a crash.
    /// Where the X library is not there to ask, the window library is left to try. The connection made
    /// is handed back in <paramref name="held"/>, to be closed once the window is open: an X server
    /// with no other client resets when the last one leaves, and while it resets it refuses the
    /// window's own connection (a fresh virtual display does so one start in two on a busy machine).
    /// </summary>
    public static bool DisplayAccepts(Func<string, string?> environment, out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return true;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            held = new HeldConnection(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>A connection to the X display, closed once.</summary>
    private sealed class HeldConnection(IntPtr display) : IDisposable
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
