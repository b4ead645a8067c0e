using System.Diagnostics;
using Bowhold.Desktop.Display;
using Bowhold.Desktop.Running;

namespace Bowhold.Desktop;

/// <summary>One run of the game in a window, from the command line's settings to the exit status.</summary>
internal static class GameHost
{
    public static int Run(RunSettings settings, TextWriter output, TextWriter error)
    {
        var startedAt = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        using var run = RunStart.Open(settings, ownDataFolder: false, output, error, Environment.GetEnvironmentVariable);
        if (run is null) return 1;
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
        {
            error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        if (!DisplayCheck.DisplayAccepts(Environment.GetEnvironmentVariable))
        {
            error.WriteLine(DisplayCheck.CannotOpenMessage);
            return 1;
        }
        run.Begin();
        using var window = new GameWindow(run.Game, run.Settings, startedAt, run.Tape);
        return window.Run(output, error);
    }
}
