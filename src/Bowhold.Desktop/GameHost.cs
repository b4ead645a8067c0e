using System.Diagnostics;
using Bowhold.Desktop.Display;
using Bowhold.Desktop.Running;

namespace Bowhold.Desktop;

/// <summary>One run of the game in a window, from the command line's settings to the exit status.</summary>
internal static class GameHost
{
    /// <remarks>
    /// The content is read and the first scene opened on another thread while the window opens on
    /// this one: the two take about as long, and neither needs the other. Content with problems says
    /// so in its lines and closes the window it did not need.
    /// </remarks>
    public static int Run(RunSettings settings, TextWriter output, TextWriter error)
    {
        var startedAt = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var preparing = Task.Run(() => RunStart.Open(settings, ownDataFolder: false, output, error, Environment.GetEnvironmentVariable));
        IDisposable? probe = null;
        var displayProblem = !DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable) ? DisplayCheck.NoDisplayMessage
            : !DisplayCheck.DisplayAccepts(Environment.GetEnvironmentVariable, out probe) ? DisplayCheck.CannotOpenMessage
            : null;
        bool opened;
        using (probe) opened = displayProblem is null && TryOpenWindow();   // the probe's connection keeps the display from resetting under the window
        if (!opened)
        {
            using var unused = preparing.Result;     // its own problems come first, as they would without a window
            if (unused is not null) error.WriteLine(displayProblem ?? DisplayCheck.CannotOpenMessage);
            return 1;
        }
        using var run = preparing.Result;
        if (run is null)
        {
            GameWindow.CloseWindow();
            return 1;
        }
        run.Begin();
        using var window = new GameWindow(run.Game, run.Settings, startedAt, run.Tape);
        return window.Run(output, error);
    }

    private static bool TryOpenWindow()
    {
        Drawing.TextFont.FindInBackground();
        return GameWindow.OpenWindow();
    }
}
