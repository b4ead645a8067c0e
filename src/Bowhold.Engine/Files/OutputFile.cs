namespace Bowhold.Engine.Files;

/// <summary>
/// Writes a file the player asked for (a recording, a picture, figures, a table) without ever
/// harming what sits at its path: the bytes go to a fresh name in the same folder, created there
/// exclusively (never through a link), are forced to the disk, and the finished file is renamed
/// into place in one step. A path that holds anything but a regular file (a folder, a link, a
/// named pipe, a device) is refused, and so is a folder that cannot be made or written (a missing
/// folder is made): <see cref="Problem"/> says so before a run, so that no run is spent on an
/// output it cannot keep.
/// </summary>
public static class OutputFile
{
    /// <summary>Why nothing can be written at <paramref name="path"/> ("it is a device, not a regular file"), or null when it can.</summary>
    /// <remarks>The folder is tried for real: made when missing, and a fresh file made in it and removed again.</remarks>
    public static string? Problem(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (TargetProblem(path) is { } problem) return problem;
        try
        {
            using (CreateFresh(path, out var fresh))
            {
                File.Delete(fresh);
            }
            return null;
        }
        catch (IOException e)
        {
            return e.Message;
        }
    }

    /// <summary>Writes the whole file through <paramref name="write"/>, then puts it in place; throws an <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) when it cannot, leaving the path as it was.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        Refuse(TargetProblem(path));
        var stream = CreateFresh(path, out var fresh);
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            PutInPlace(fresh, path);
        }
        catch
        {
            TryDelete(fresh);
            throw;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole file, as <see cref="Write(string, Action{Stream})"/> does.</summary>
    public static void Write(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    /// <summary>
    /// A file that grows while the run goes on (a recording): made fresh and put in place at once,
    /// then written through the stream returned, so that a run that ends badly still leaves what it
    /// wrote. Refused as <see cref="Write(string, Action{Stream})"/> refuses.
    /// </summary>
    public static FileStream CreateGrowing(string path)
    {
        Refuse(TargetProblem(path));
        var stream = CreateFresh(path, out var fresh);
        try
        {
            PutInPlace(fresh, path);
            return stream;
        }
        catch
        {
            stream.Dispose();
            TryDelete(fresh);
            throw;
        }
    }

    /// <summary>What keeps the path itself from taking a file: something other than a regular file there, or a file where its folder should be.</summary>
    private static string? TargetProblem(string path)
    {
        if (path.Length == 0 || Path.EndsInDirectorySeparator(path)) return "that names a folder, not a file";
        if (System.Text.Encoding.UTF8.GetByteCount(Path.GetFileName(path)) is var length and > LongestName)
            return $"the file's name is longer than a name can be ({length} bytes, at most {LongestName})";
        var kind = FileKinds.OfEntry(path);
        if (kind == FileKind.Folder) return "that is a folder";
        if (kind == FileKind.Link) return "that is a link, and the game writes no file through a link";
        if (kind is not (FileKind.Missing or FileKind.RegularFile)) return $"that is {FileKinds.Describe(kind)}, not a regular file";
        for (var above = Path.GetDirectoryName(Path.GetFullPath(path)); above is not null; above = Path.GetDirectoryName(above))
        {
            var aboveKind = FileKinds.OfTarget(above);
            if (aboveKind == FileKind.Folder) return null;
            if (aboveKind != FileKind.Missing) return $"{above} is {FileKinds.Describe(aboveKind)}, not a folder";
        }
        return null;
    }

    /// <summary>The longest file name, in bytes, that the systems the game runs on take.</summary>
    private const int LongestName = 255;

    /// <summary>The most characters of the target's name in the hidden name of its copy: at most 4 bytes each, with the rest of the hidden name within <see cref="LongestName"/>.</summary>
    private const int NameInPartFile = 48;

    private static string FolderOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder ? folder : ".";

    /// <summary>A new file beside the target, under a hidden name no one else uses; exclusive creation never follows a link.</summary>
    /// <exception cref="IOException">The folder takes no new file; the message names the folder and why.</exception>
    private static FileStream CreateFresh(string path, out string fresh)
    {
        var folder = FolderOf(path);
        // The target's name, cut, keeps the hidden name within what a name can be however long the target's is.
        var name = Path.GetFileName(path);
        fresh = Path.Combine(folder, $".{name[..Math.Min(name.Length, NameInPartFile)]}.{Guid.NewGuid():N}.part");
        try
        {
            // A folder that is not there yet is made, as a picture's "shots/" would be.
            Directory.CreateDirectory(folder);
            return new FileStream(fresh, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"no permission to write in {folder}", e);
        }
        catch (IOException e)
        {
            throw new IOException($"{folder} takes no new file ({ReasonOf(e)})", e);
        }
    }

    /// <summary>Why a write failed, in a few words ("no space left on device"): the runtime's message names the file, often the fresh one the player never asked for.</summary>
    public static string ReasonOf(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e is UnauthorizedAccessException) return "no permission to write there";
        var reason = e.Message.IndexOf(" : '", StringComparison.Ordinal) is var cut and > 0 ? e.Message[..cut] : e.Message;
        return reason.ToLowerInvariant();
    }

    /// <summary>Renames the finished file over the target; what came to sit at the target meanwhile is looked at once more.</summary>
    private static void PutInPlace(string fresh, string path)
    {
        Refuse(TargetProblem(path));
        File.Move(fresh, path, overwrite: true);
    }

    private static void Refuse(string? problem)
    {
        if (problem is not null) throw new RefusedFileException(problem);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A hidden part file left behind harms nothing at the target.
        }
    }
}
