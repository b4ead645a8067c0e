using System.Text;
using Bowhold.Engine.Files;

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
    /// <param name="keepBackup">
    /// The file being replaced is damaged: it is dropped and the backup stays as it is, so that the
    /// last good version is not pushed out by a broken one.
    /// </param>
    public void WriteLines(string fileName, IEnumerable<string> lines, bool keepBackup = false)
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
            if (File.Exists(target) && !keepBackup) File.Replace(temporary, target, target + BackupSuffix, ignoreMetadataErrors: true);
            else File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Reads the file line by line, up to a megabyte; an absent file gives no lines. See <see cref="ReadSaved"/> for when the backup is read.</summary>
    public IReadOnlyList<string> ReadLines(string fileName) => ReadSaved(fileName, new ReadLimit("a saved file", ReadLimit.MiB))?.Lines ?? Array.Empty<string>();

    /// <summary>
    /// Reads the file, or its backup when the file is missing, cannot be opened, is empty while a
    /// backup exists (what a write cut off before its data reached the disk leaves), or is damaged
    /// while the backup is whole. Null when there is neither file.
    /// </summary>
    /// <param name="limit">
    /// The most the file's kind ever holds: a larger file, and one that is not a regular file (a named
    /// pipe, a device), cannot be read, and is never read into memory.
    /// </param>
    /// <param name="damageOf">
    /// What keeps the lines read from a path from being whole, said after that path
    /// (<c>/data/UpgradeData.sav(3): "x" is not a whole number</c>), or null when they are whole.
    /// Without it every file that can be read is whole.
    /// </param>
    /// <remarks>
    /// A damaged file is still read when its backup is no better: its good lines are the newest data
    /// there is. An empty file without a backup is a first start, not a problem.
    /// </remarks>
    public SavedLines? ReadSaved(string fileName, ReadLimit limit, Func<string, IReadOnlyList<string>, string?>? damageOf = null)
    {
        var path = FullPathOf(fileName);
        var backupPath = path + BackupSuffix;
        var main = ReadCandidate(path, limit, damageOf);
        if (main.Problem is null) return new SavedLines(main.Lines, path, null);
        var backup = ReadCandidate(backupPath, limit, damageOf);
        if (main.Kind == CandidateKind.Absent && backup.Kind == CandidateKind.Absent) return null;
        if (backup.Kind == CandidateKind.Whole) return new SavedLines(backup.Lines, backupPath, main.Problem, IsFromBackup: true);
        if (main.Kind == CandidateKind.Damaged) return new SavedLines(main.Lines, path, null);
        return backup.Kind switch
        {
            CandidateKind.Damaged => new SavedLines(backup.Lines, backupPath, main.Problem, IsFromBackup: true),
            CandidateKind.Absent when main.Kind == CandidateKind.Empty => new SavedLines(main.Lines, path, null),
            CandidateKind.Absent => new SavedLines(Array.Empty<string>(), null, main.Problem + " and has no backup"),
            CandidateKind.Empty => new SavedLines(Array.Empty<string>(), null, main.Problem + " and its backup is empty"),
            _ => new SavedLines(Array.Empty<string>(), null, $"{main.Problem} and its backup {backup.Reason}"),
        };
    }

    /// <summary>
    /// The lines of a text, as a saved file is read: UTF-8 unless a byte order mark says otherwise,
    /// split at a line feed, a carriage return or both.
    /// </summary>
    public static List<string> LinesOf(Stream stream)
    {
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines;
    }

    private static Candidate ReadCandidate(string path, ReadLimit limit, Func<string, IReadOnlyList<string>, string?>? damageOf)
    {
        if (Directory.Exists(path)) return Candidate.Unusable(CandidateKind.Unreadable, path, "is a folder");
        if (!File.Exists(path)) return Candidate.Unusable(CandidateKind.Absent, path, "is missing");
        List<string> lines;
        try
        {
            using var stream = new MemoryStream(GuardedFile.ReadAllBytes(path, limit), writable: false);
            lines = LinesOf(stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Candidate.Unusable(CandidateKind.Unreadable, path, "cannot be read (" + ex.Message + ")");
        }
        if (lines.Count == 0) return new Candidate(CandidateKind.Empty, lines, "is empty", path + " is empty");
        var damage = damageOf?.Invoke(path, lines);
        return damage is null ? new Candidate(CandidateKind.Whole, lines, null, null) : new Candidate(CandidateKind.Damaged, lines, "is damaged", damage);
    }

    private enum CandidateKind
    {
        Absent,
        Unreadable,
        Empty,
        Damaged,
        Whole,
    }

    /// <summary>
    /// One of the two files as found: its lines, and when it cannot be used as it is, why, both
    /// said after "its backup" (<see cref="Reason"/>) and as a whole with the path (<see cref="Problem"/>).
    /// </summary>
    private sealed record Candidate(CandidateKind Kind, IReadOnlyList<string> Lines, string? Reason, string? Problem)
    {
        public static Candidate Unusable(CandidateKind kind, string path, string reason) => new(kind, Array.Empty<string>(), reason, $"{path} {reason}");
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
/// not be used, why (<see cref="Problem"/>, which starts with the file's path).
/// </summary>
/// <param name="IsFromBackup">The lines are the backup's: the file itself was set aside.</param>
public sealed record SavedLines(IReadOnlyList<string> Lines, string? ReadFrom, string? Problem, bool IsFromBackup = false);
