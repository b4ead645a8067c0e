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

    /// <summary>
    /// Why nothing may be written to the folder in this run (another copy of the game holds it, see
    /// <see cref="DataFolderLock"/>), or null when the run may write. Those who write look here first.
    /// </summary>
    public string? WritesRefused { get; init; }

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
            // A relative home would put the saves under wherever the game happens to be started.
            if (string.IsNullOrWhiteSpace(home) || !System.IO.Path.IsPathRooted(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);
    }

    /// <summary>Added to a file's name for the copy being written, until it replaces the file.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>Added to a file's name for the version it held before the last write.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>Added to a file's name, with the time, for a version that could not be read, so that no save writes over it.</summary>
    public const string SetAsideSuffix = ".damaged-";

    public bool Exists(string fileName) => File.Exists(FullPathOf(fileName));

    /// <summary>
    /// Writes the lines, each ended by a line feed, so that the file is never left half written: a
    /// new copy is written beside it under the temporary name and forced to the disk, the version it
    /// replaces becomes the backup, the copy takes the file's place in one step, and the folder itself
    /// is forced to the disk so that the new names survive a power cut. Whatever sits at the temporary
    /// name (a copy left by a write that was cut off, a stray file, a folder, a link) is cleared first;
    /// the copy is made afresh there, never through a link, and neither is anything else written.
    /// </summary>
    /// <param name="keepBackup">
    /// The file being replaced holds nothing worth keeping (the backup was read instead): it is dropped
    /// and the backup stays as it is, so that the last good version is not pushed out.
    /// </param>
    /// <returns>
    /// Null, or what kept the replaced version from becoming the backup (something in the way at the
    /// backup's name that is not a file): the file was written all the same, without a backup.
    /// </returns>
    public string? WriteLines(string fileName, IEnumerable<string> lines, bool keepBackup = false)
    {
        Directory.CreateDirectory(Path);
        var target = FullPathOf(fileName);
        var temporary = target + TemporarySuffix;
        var backup = target + BackupSuffix;
        Clear(temporary);
        string? withoutBackup = null;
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
            if (!keepBackup && IsFileOrLink(target)) withoutBackup = KeepAsBackup(target, backup);
            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        FileSystemCalls.FlushFolder(Path);
        return withoutBackup;
    }

    /// <summary>
    /// Renames what sits at the path (a file, a folder, a link, a special file) to the same name with
    /// <see cref="SetAsideSuffix"/> and the time, where no write of the game touches it; the new path.
    /// Throws an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be renamed.
    /// </summary>
    public string SetAside(string path, DateTime now)
    {
        var stamp = path + SetAsideSuffix + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = stamp;
        for (var n = 2; Entry(aside) != EntryKind.None; n++) aside = $"{stamp}-{n}";
        if (Entry(path) == EntryKind.Folder) Directory.Move(path, aside);
        else File.Move(path, aside, overwrite: false);
        FileSystemCalls.FlushFolder(Path);
        return aside;
    }

    private enum EntryKind
    {
        None,
        Link,
        Folder,
        Other,
    }

    /// <summary>What the name itself is, a link not followed.</summary>
    private static EntryKind Entry(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return EntryKind.Link;
        if (Directory.Exists(path)) return EntryKind.Folder;
        return info.Exists ? EntryKind.Other : EntryKind.None;
    }

    /// <summary>
    /// Makes the file's present version the backup while the file keeps it too, so that a write cut
    /// off at any point leaves the file in place: the backup's name is cleared and given to the same
    /// file, which the new copy then replaces. Where a second name cannot be had, the file is renamed
    /// to the backup instead. Null, or why there is no backup.
    /// </summary>
    private static string? KeepAsBackup(string target, string backup)
    {
        try
        {
            if (Entry(backup) != EntryKind.Folder) File.Delete(backup);
            if (FileSystemCalls.TryHardLink(target, backup)) return null;
            // A rename replaces a link at the backup's name, never what it leads to.
            File.Move(target, backup, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{backup} could not take the last version ({OutputFile.ReasonOf(ex)})";
        }
    }

    private static bool IsFileOrLink(string path) => Entry(path) is EntryKind.Link or EntryKind.Other;

    /// <summary>Removes what sits at one of the game's own names: a folder with all it holds, or the link itself rather than what it leads to.</summary>
    private static void Clear(string path)
    {
        if (Entry(path) == EntryKind.Folder) Directory.Delete(path, recursive: true);
        else File.Delete(path);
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
        var unusable = new[] { (main, path), (backup, backupPath) }
            .Where(c => c.Item1.Kind is CandidateKind.Damaged or CandidateKind.Unreadable)
            .Select(c => new UnusableFile(c.Item2, c.Item1.Kind == CandidateKind.Damaged ? c.Item1.Lines : null)).ToList();
        var read = ChooseRead(main, path, backup, backupPath);
        return read with { Unusable = unusable };
    }

    private static SavedLines ChooseRead(Candidate main, string path, Candidate backup, string backupPath)
    {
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
/// <param name="IsFromBackup">The lines are the backup's: the file itself was passed over.</param>
public sealed record SavedLines(IReadOnlyList<string> Lines, string? ReadFrom, string? Problem, bool IsFromBackup = false)
{
    /// <summary>
    /// The files looked at that hold something but could not be read or are damaged (an empty file
    /// holds nothing): what a caller that writes the file may have to set aside first, so as never to
    /// write over what it could not read.
    /// </summary>
    public IReadOnlyList<UnusableFile> Unusable { get; init; } = [];
}

/// <summary>A file that could not be used: its path, and its lines when it could be read but is damaged (null when it could not be read at all).</summary>
public sealed record UnusableFile(string Path, IReadOnlyList<string>? Lines);
