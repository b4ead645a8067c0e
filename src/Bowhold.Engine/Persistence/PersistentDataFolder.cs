using System.Text;

namespace Bowhold.Engine.Persistence;

/// <summary>
/// The application's persistent data folder, where saves live. On Linux it follows the XDG
/// convention: <c>$XDG_DATA_HOME/bowhold</c>, else <c>~/.local/share/bowhold</c>; on other systems the
/// user's application data folder. A command-line option or the BOWHOLD_DATA_DIR variable overrides it,
/// so that tests never touch a real save.
/// </summary>
public sealed class PersistentDataFolder
{
    public const string EnvironmentVariable = "BOWHOLD_DATA_DIR";
    private const string AppFolderName = "bowhold";

    public PersistentDataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>Picks the folder: the command line's choice, then the environment variable, then the platform's convention.</summary>
    public static string ResolvePath(string? commandLineFolder, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(commandLineFolder)) return commandLineFolder;
        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, AppFolderName);
            var home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);
    }

    /// <summary>Added to a file's name for the copy being written, until it replaces the file.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>Added to a file's name for the version it held before the last write.</summary>
    public const string BackupSuffix = ".bak";

    public bool Exists(string fileName) => File.Exists(FullPathOf(fileName));

    /// <summary>
    /// Writes the lines, each ended by a line feed, so that the file is never left half written: a
    /// new copy is written beside it and forced to the disk, then replaces the file in one step, and
    /// the version it replaced is kept as the backup. A copy left behind by a write that was cut off
    /// (the process killed, the machine stopped) is cleared first.
    /// </summary>
    public void WriteLines(string fileName, IEnumerable<string> lines)
    {
        Directory.CreateDirectory(Path);
        var target = FullPathOf(fileName);
        var temporary = target + TemporarySuffix;
        File.Delete(temporary);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), bufferSize: 1024, leaveOpen: true);
                writer.NewLine = "\n";
                foreach (var line in lines) writer.WriteLine(line);
                writer.Flush();
                // Without this a power cut soon after the replace can leave the file empty.
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(target)) File.Replace(temporary, target, target + BackupSuffix, ignoreMetadataErrors: true);
            else File.Move(temporary, target);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Reads the file line by line; an absent file gives no lines. See <see cref="ReadSaved"/> for when the backup is read.</summary>
    public IReadOnlyList<string> ReadLines(string fileName) => ReadSaved(fileName)?.Lines ?? Array.Empty<string>();

    /// <summary>
    /// Reads the file, or its backup when the file is missing, cannot be opened, or is empty while a
    /// backup exists (what a write cut off before its data reached the disk leaves). Null when there
    /// is neither.
    /// </summary>
    public SavedLines? ReadSaved(string fileName)
    {
        var path = FullPathOf(fileName);
        var backup = path + BackupSuffix;
        var hasBackup = File.Exists(backup);
        string problem;
        if (File.Exists(path))
        {
            try
            {
                var lines = File.ReadAllLines(path);
                if (lines.Length > 0 || !hasBackup) return new SavedLines(lines, path, null);
                problem = "is empty";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = "cannot be read (" + ex.Message + ")";
            }
        }
        else
        {
            problem = Directory.Exists(path) ? "is a folder" : "is missing";
            if (!hasBackup && !Directory.Exists(path)) return null;
        }
        if (!hasBackup) return new SavedLines(Array.Empty<string>(), null, problem + " and has no backup");
        try
        {
            return new SavedLines(File.ReadAllLines(backup), backup, problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new SavedLines(Array.Empty<string>(), null, $"{problem} and its backup cannot be read ({ex.Message})");
        }
    }

    /// <summary>The full path of a file directly in the folder; names with folders in them are refused.</summary>
    public string FullPathOf(string fileName)
    {
        var name = fileName.TrimStart('/', '\\');
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name == "." || name == "..")
            throw new ArgumentException($"\"{fileName}\" is not a plain file name.", nameof(fileName));
        return System.IO.Path.Combine(Path, name);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The next write clears it.
        }
    }
}

/// <summary>
/// What a read of a saved file found: the lines, the file they came from (<see cref="ReadFrom"/>:
/// the file itself, its backup, or null when neither could be read), and, when the file itself could
/// not be used, why (<see cref="Problem"/>).
/// </summary>
public sealed record SavedLines(IReadOnlyList<string> Lines, string? ReadFrom, string? Problem);
