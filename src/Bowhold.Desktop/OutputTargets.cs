using Bowhold.Engine.Files;

namespace Bowhold.Desktop;

/// <summary>One file a run was asked to write: the option that named it, what it holds, and where.</summary>
/// <param name="Option">As the player typed it: "--record", "sim --csv".</param>
/// <param name="Holds">What the file holds, in a sentence: "the recording".</param>
internal sealed record OutputTarget(string Option, string Holds, string? Path)
{
    /// <summary>The line that refuses the place, naming the option, the file and why.</summary>
    public string Refusal(string problem) => $"bowhold: {Option} {ValueOptions.Word(Path ?? "")}: {Holds} cannot be written there ({problem})";
}

/// <summary>What a run reads, which none of its outputs may replace: folders (the content) and files (the save, a recording, a profile).</summary>
/// <param name="Folders">Each folder with how it is named in a sentence ("the content folder content").</param>
/// <param name="Files">Each file with how it is named in a sentence ("the save the game keeps").</param>
internal sealed record ReadPlaces(IReadOnlyList<(string Folder, string What)> Folders, IReadOnlyList<(string File, string What)> Files)
{
    public static ReadPlaces None { get; } = new([], []);
}

/// <summary>
/// Every output a run was asked for is tried before the run starts (see <see cref="OutputFile"/>),
/// so that a run is never spent on a file it cannot keep, and a device, a folder, a pipe or a link
/// at the path is refused, not replaced. Nor may an output replace what the run reads (a content
/// file, the save, the recording it plays, a profile), or another output of the same run.
/// </summary>
internal static class OutputTargets
{
    /// <summary>False, after one line for each place that cannot be written, when any cannot.</summary>
    public static bool AreWritable(TextWriter error, params OutputTarget[] targets) => AreWritable(error, ReadPlaces.None, targets);

    /// <summary>As <see cref="AreWritable(TextWriter, OutputTarget[])"/>, and none may replace what the run reads.</summary>
    public static bool AreWritable(TextWriter error, ReadPlaces reads, params OutputTarget[] targets)
    {
        var writable = true;
        var asked = new List<(string Full, OutputTarget Target)>();
        foreach (var target in targets)
        {
            if (target.Path is null) continue;
            var full = RealPath(target.Path);
            var problem = asked.FirstOrDefault(a => a.Full == full).Target is { } other
                    ? $"{other.Option} names the same file; give each output its own"
                : reads.Files.FirstOrDefault(f => RealPath(f.File) == full) is { What: { } file }
                    ? $"that is {file}, which the run reads"
                : reads.Folders.FirstOrDefault(f => IsInside(full, f.Folder)) is { What: { } folder }
                    ? $"that is inside {folder}, which the game reads"
                : OutputFile.Problem(target.Path);
            asked.Add((full, target));
            if (problem is null) continue;
            error.WriteLine(target.Refusal(problem));
            writable = false;
        }
        return writable;
    }

    private static bool IsInside(string fullPath, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(RealPath(folder));
        return fullPath.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>Whether a folder is <paramref name="folder"/> itself or lies inside it, links followed along both.</summary>
    public static bool IsAtOrInside(string path, string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(RealPath(path));
        return full == Path.TrimEndingDirectorySeparator(RealPath(folder)) || IsInside(full, folder);
    }

    /// <summary>
    /// The path with every link along it followed, so that one file named two ways (a data folder
    /// given through a link, the output through its target) is known for the same file; what does not
    /// exist yet is taken as written.
    /// </summary>
    internal static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "";
        var real = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(real, part);
            try
            {
                if (new FileInfo(next).LinkTarget is not null && File.ResolveLinkTarget(next, returnFinalTarget: true) is { } target)
                    next = Path.GetFullPath(target.FullName);
            }
            catch (IOException)
            {
                // A loop of links or one that cannot be read: taken as written.
            }
            real = next;
        }
        return real;
    }

    /// <summary>Writes a finished output in place; false after one line when it cannot be (the place went away during the run, the disk filled).</summary>
    public static bool Write(OutputTarget target, Action<Stream> write, TextWriter error)
    {
        try
        {
            OutputFile.Write(target.Path!, write);
            return true;
        }
        catch (RefusedFileException e)
        {
            error.WriteLine(target.Refusal(e.Message));
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The runtime's message names the hidden copy, a file the player never asked for.
            error.WriteLine(target.Refusal(OutputFile.ReasonOf(e)));
            return false;
        }
    }
}
