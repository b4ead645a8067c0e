using Bowhold.Engine.Files;

namespace Bowhold.Engine.Persistence;

/// <summary>
/// One writer per data folder: a copy of the game holds an exclusive lock on <c>bowhold.lock</c> in
/// its data folder for as long as it runs, and a second copy started on the same folder finds it
/// held and runs without saving rather than race the first for the save. The system lets go of the
/// lock when the process ends however it ends, so a crash leaves nothing to clear by hand; the file
/// itself stays and holds nothing.
/// </summary>
/// <remarks>
/// The lock is the system's advisory lock on the open file (on Linux and macOS, what .NET takes for
/// a file opened with <see cref="FileShare.None"/>; on Windows the sharing mode itself). A lock file
/// that is not a plain file (a link, a folder, a named pipe, a device) is not followed or opened: the
/// game then cannot know it is alone, and does not save.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "bowhold.lock";

    /// <summary>
    /// Whether the open failed because another process holds the lock: .NET gives the system's code,
    /// "would block" on Linux (11) and on macOS and the BSDs (35), a sharing or lock violation on Windows.
    /// </summary>
    private static bool IsHeldElsewhere(Exception ex) => ex is IOException && (OperatingSystem.IsWindows()
        ? ex.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
        : ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35));

    private readonly FileStream? held;

    private DataFolderLock(FileStream? held, string? refusal)
    {
        this.held = held;
        Refusal = refusal;
    }

    /// <summary>Null while the lock is held; otherwise why this copy of the game must not write to the folder, as a sentence's end after "this copy of the game does not save: ".</summary>
    public string? Refusal { get; }

    public bool IsHeld => held is not null;

    /// <summary>Takes the lock of the folder, making the folder and the lock file when they are missing; never throws for what is found there.</summary>
    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Only a plain file is opened: a link is not followed, and a device or a pipe is not the game's.
            var kind = FileKinds.OfEntry(path);
            if (kind is not (FileKind.Missing or FileKind.RegularFile)) return new DataFolderLock(null, $"the lock file {path} is {FileKinds.Describe(kind)}, not a plain file");
            return new DataFolderLock(Open(path), null);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return new DataFolderLock(null, $"another copy of the game is using the data folder {Path.GetFullPath(folder)} (it holds {path})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null, $"the lock file {path} cannot be had ({OutputFile.ReasonOf(ex)})");
        }
    }

    /// <summary>Opened for writing where it can be, else for reading (a lock file left in a folder that is now read-only).</summary>
    private static FileStream Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception ex) when ((ex is IOException or UnauthorizedAccessException) && !IsHeldElsewhere(ex) && File.Exists(path))
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    public void Dispose() => held?.Dispose();
}
