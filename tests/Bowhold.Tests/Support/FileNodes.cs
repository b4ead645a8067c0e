using System.Diagnostics;

namespace Bowhold.Tests.Support;

/// <summary>
/// Named pipes and device nodes made inside a test's own folder (never the system's): what a hostile
/// or careless user hands the game in a file's place. Making a device node needs root, as the tests run.
/// </summary>
public static class FileNodes
{
    /// <summary>A named pipe: opening it for reading waits for a writer, reading it never ends while one writes.</summary>
    public static string Pipe(string path) => Run("mkfifo", path);

    /// <summary>A character device node that reads as an endless stream of zeros (the kernel's zero device).</summary>
    public static string EndlessDevice(string path) => Run("mknod", path, "c", "1", "5");

    /// <summary>A character device node that swallows what is written to it (the kernel's null device).</summary>
    public static string SwallowingDevice(string path) => Run("mknod", path, "c", "1", "3");

    /// <summary>Runs <paramref name="run"/>, failing the test instead of hanging it when it takes longer than <paramref name="seconds"/>.</summary>
    public static T Within<T>(double seconds, string what, Func<T> run)
    {
        var task = Task.Factory.StartNew(run, TaskCreationOptions.LongRunning);
        if (!task.Wait(TimeSpan.FromSeconds(seconds))) Assert.Fail($"{what} did not end within {seconds} s: it hangs");
        return task.Result;
    }

    private static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(10_000) || process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {errors}");
        return args[0];
    }
}
