namespace Bowhold.Desktop;

/// <summary>
/// The last line of defence of the process: a fault nobody foresaw ends the game with one plain line,
/// and the details that a bug report needs go to a file instead of the player's terminal.
/// </summary>
internal static class FailureReport
{
    public static int Guard(Func<int> run, TextWriter error)
    {
        try
        {
            return run();
        }
        catch (Exception fault)
        {
            var report = Write(fault);
            error.WriteLine(report is null
                ? $"bowhold: the game stopped on a fault of its own: {fault.Message}"
                : $"bowhold: the game stopped on a fault of its own: {fault.Message} (details in {report})");
            return 1;
        }
    }

    /// <summary>Writes the whole fault to a file in the temporary folder; null when even that fails.</summary>
    private static string? Write(Exception fault)
    {
        try
        {
            var path = Path.Combine(Path.GetTempPath(), $"bowhold-fault-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}.txt");
            File.WriteAllText(path, fault.ToString());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
