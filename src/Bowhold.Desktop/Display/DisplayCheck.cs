namespace Bowhold.Desktop.Display;

/// <summary>Whether a window can be opened at all: opening one without a display ends the process.</summary>
internal static class DisplayCheck
{
    public const string NoDisplayMessage =
        "bowhold: the game needs a display (neither DISPLAY nor WAYLAND_DISPLAY is set); on a server, run it under xvfb-run, e.g. xvfb-run -s \"-screen 0 1280x720x24\" bowhold";

    public static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
}
