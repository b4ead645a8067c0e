/*
 * Takes a run through its steps in order: open the input tape if one is asked for, prepare the
 * game, check for a display, then let the window play. A step that fails returns 1 before any
 * window is made.
 */
using System.Diagnostics;
using Bowhold.Desktop.Display;
using Bowhold.Desktop.Tools;

namespace Bowhold.Desktop;

/// <summary>One run of the game in a window, from the command line's settings to the exit status.</summary>
internal static class GameHost
{
    public static int Run(RunSettings settings, TextWriter output, TextWriter error)
    {
        var startedAt = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var start = settings;
        InputTape? tape = null;
        // Open may replace the settings through start, so later steps read start; without a tape
        // it stays equal to settings.
        if (InputTape.IsAsked(settings) && (tape = InputTape.Open(settings, output, error, Environment.GetEnvironmentVariable, out start)) is null) return 1;
        using var _ = tape;
        var game = GameStartup.Prepare(start, output, error, Environment.GetEnvironmentVariable);
        if (game is null) return 1;
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
        {
            error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        tape?.Started(game, start);
        // Declared after the tape, so the window is disposed first.
        using var window = new GameWindow(game, start, startedAt, tape);
        return window.Run(output, error);
    }
}
