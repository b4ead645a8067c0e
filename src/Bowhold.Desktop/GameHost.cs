using System.Diagnostics;
using Bowhold.Desktop.Display;

namespace Bowhold.Desktop;

/// <summary>One run of the game in a window, from the command line's settings to the exit status.</summary>
internal static class GameHost
{
    public static int Run(RunSettings settings, TextWriter output, TextWriter error)
    {
        var startedAt = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var game = GameStartup.Prepare(settings, output, error, Environment.GetEnvironmentVariable);
        if (game is null) return 1;
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
        {
            error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        using var window = new GameWindow(game, settings, startedAt);
        return window.Run(output, error);
    }
}
