using System.Diagnostics;
using Bowhold.Desktop.Display;
using Bowhold.Desktop.Drawing;
using Bowhold.Desktop.Running;
using Bowhold.Engine.Content;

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
        // Once the content is read, the other thread lays out the sprite sheet before it makes the runtime.
        var contentRead = new TaskCompletionSource<(ContentLibrary Content, SheetLayout Sheet)>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Read(ContentLibrary content) => contentRead.SetResult((content, SheetLayout.Of(content.AssetsOf<Bowhold.Engine.Rendering.Sprite>())));
        var preparing = Task.Factory.StartNew(() => RunStart.Open(settings, ownDataFolder: false, output, error, Environment.GetEnvironmentVariable, Read), TaskCreationOptions.LongRunning);
        IDisposable? held = null;
        var displayProblem = !DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable) ? DisplayCheck.NoDisplayMessage
            : !DisplayCheck.DisplayAccepts(Environment.GetEnvironmentVariable, out held) ? DisplayCheck.CannotOpenMessage
            : null;
        var opened = displayProblem is null && TryOpenWindow();
        held?.Dispose();
        if (!opened)
        {
            using var unused = preparing.Result;     // its own problems come first, as they would without a window
            if (unused is not null) error.WriteLine(displayProblem ?? DisplayCheck.CannotOpenMessage);
            return 1;
        }
        // The picture's sheet and text are made here, on the window's thread, once the content is read,
        // while the other thread makes the runtime and opens the first scene.
        ScenePainter? painter = null;
        if (Task.WaitAny(contentRead.Task, preparing) == 0) painter = new ScenePainter(contentRead.Task.Result.Content, contentRead.Task.Result.Sheet);
        using var run = preparing.Result;
        if (run is null)
        {
            painter?.Dispose();
            GameWindow.CloseWindow();
            return 1;
        }
        run.Begin();
        using var window = new GameWindow(run.Game, run.Settings, startedAt, run.Tape, painter);
        return window.Run(output, error);
    }

    private static bool TryOpenWindow()
    {
        TextFont.FindInBackground();
        return GameWindow.OpenWindow();
    }
}
