using Bowhold.Engine.Files;

namespace Bowhold.Desktop;

/// <summary>One file a run was asked to write: the option that named it, what it holds, and where.</summary>
/// <param name="Option">As the player typed it: "--record", "sim --csv".</param>
/// <param name="Holds">What the file holds, in a sentence: "the recording".</param>
internal sealed record OutputTarget(string Option, string Holds, string? Path)
{
    /// <summary>The line that refuses the place, naming the option, the file and why.</summary>
    public string Refusal(string problem) => $"bowhold: {Option} \"{Path}\": {Holds} cannot be written there ({problem})";
}

/// <summary>
/// Every output a run was asked for is tried before the run starts (see <see cref="OutputFile"/>),
/// so that a run is never spent on a file it cannot keep, and a device, a folder, a pipe or a link
/// at the path is refused, not replaced.
/// </summary>
internal static class OutputTargets
{
    /// <summary>False, after one line for each place that cannot be written, when any cannot.</summary>
    public static bool AreWritable(TextWriter error, params OutputTarget[] targets)
    {
        var writable = true;
        foreach (var target in targets)
        {
            if (target.Path is null || OutputFile.Problem(target.Path) is not { } problem) continue;
            error.WriteLine(target.Refusal(problem));
            writable = false;
        }
        return writable;
    }

    /// <summary>Writes a finished output in place; false after one line when it cannot be (the place went away during the run, the disk filled).</summary>
    public static bool Write(OutputTarget target, Action<Stream> write, TextWriter error)
    {
        try
        {
            OutputFile.Write(target.Path!, write);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine(target.Refusal(e.Message));
            return false;
        }
    }
}
