using System.Runtime.InteropServices;
using Bowhold.Engine.Core;

namespace Bowhold.Desktop.Display;

/// <summary>
/// Keeps the screen from dimming and sleeping once the game asks for it (the advertising start does,
/// as on a phone). Raylib has no call for this, so it is asked of the system: on Windows the thread's
/// execution state; under X11 the screen saver extension's suspension, held by a connection of our
/// own for as long as the window lives, or, where that extension's library is missing, a reset of the
/// screen saver's idle timer every half minute. Elsewhere (macOS, Wayland without X) the screen
/// sleeps as the system decides, and the log says so once.
/// </summary>
internal sealed partial class ScreenAwake : IDisposable
{
    private static readonly TimeSpan ResetEvery = TimeSpan.FromSeconds(30);

    private readonly DebugLog log;
    private bool isAwake;
    private nint display;
    private bool resetsTimer;
    private TimeSpan lastReset = TimeSpan.MinValue;

    public ScreenAwake(DebugLog log)
    {
        this.log = log;
    }

    /// <summary>Called once a frame with what the game asks and the window's running time.</summary>
    public void Follow(bool wanted, TimeSpan now)
    {
        if (wanted && !isAwake)
        {
            isAwake = true;
            Start();
        }
        if (resetsTimer && display != 0 && now - lastReset >= ResetEvery)
        {
            lastReset = now;
            XResetScreenSaver(display);
            XFlush(display);
        }
    }

    private void Start()
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                SetThreadExecutionState(ContinuousState | DisplayRequired);
                return;
            }
            if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                display = XOpenDisplay(0);
                if (display != 0)
                {
                    resetsTimer = !TrySuspend(display);
                    return;
                }
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No such library here: told below, like any other system without a way.
        }
        log.Write("The screen may dim or sleep during play: this system gives the game no way to keep it awake.");
    }

    /// <summary>Suspends the screen saver and the display's power saving for this connection's life; false where the extension's library is missing.</summary>
    private static bool TrySuspend(nint connection)
    {
        try
        {
            XScreenSaverSuspend(connection, 1);
            XResetScreenSaver(connection);      // and one already on goes off
            XFlush(connection);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);     // ends the suspension with the connection
        display = 0;
    }

    private const uint ContinuousState = 0x80000000;
    private const uint DisplayRequired = 0x00000002;

    [LibraryImport("kernel32")]
    private static partial uint SetThreadExecutionState(uint flags);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(nint display);

    [LibraryImport("libXss.so.1")]
    private static partial void XScreenSaverSuspend(nint display, int suspend);
}
