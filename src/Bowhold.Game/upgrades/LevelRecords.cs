using System.Globalization;
using Bowhold.Engine.Files;
using Bowhold.Engine.Persistence;

namespace Bowhold.Game;

/// <summary>A level's record: the furthest wave reached in it, and whether it was ever won.</summary>
public readonly record struct LevelRecord(int BestWave, bool Won)
{
    /// <summary>The record with one more play of the level counted.</summary>
    public LevelRecord With(int wave, bool won) => new(Math.Max(BestWave, wave), Won || won);
}

/// <summary>
/// The levels' records, in <c>LevelRecords.txt</c> beside the save in the persistent data folder (the
/// save itself holds only the gold and the upgrades): one line a level, its scene, the best wave and
/// "won" once it has been won.
/// <code>
/// Level1 37
/// Level2 200 won
/// </code>
/// It is read and written with the care the save gets. A line that cannot be read is left out and named
/// in one log line with the file and line, and the rest is kept; a damaged file gives way to its backup
/// when that is whole. Before the records are written again, a file that was damaged or could not be read
/// is set aside under a name with the time in it, so nothing the game could not read is written over
/// (and when it cannot be set aside, the records are not written). They are written whole, through a
/// copy forced to the disk and put in place in one step, and not at all while another copy of the game
/// holds the folder. A file that cannot be read or written costs the records, never the game.
/// </summary>
public static class LevelRecords
{
    public const string FileName = "LevelRecords.txt";

    /// <summary>Far more than the records of any number of levels a game would have.</summary>
    public static readonly ReadLimit SizeLimit = new("a level records file", ReadLimit.MiB);

    private const string WonMark = "won";

    /// <summary>Every level's record; empty when there is no file yet.</summary>
    public static IReadOnlyDictionary<string, LevelRecord> Read(PersistentDataFolder folder, Action<string> log) => Load(folder, log).Records;

    /// <summary>The lines the records are read from (the backup's when the file cannot be used); null when there are none or they cannot be read.</summary>
    public static IReadOnlyList<string>? LinesToRead(PersistentDataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        try
        {
            return folder.ReadSaved(FileName, SizeLimit, DamageOf)?.Lines;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Counts one play of a level, reaching <paramref name="wave"/>, and writes the records. A play left
    /// before its first wave came is no record.
    /// </summary>
    public static void Note(PersistentDataFolder folder, string scene, int wave, bool won, Action<string> log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(scene);
        if (wave <= 0 && !won) return;
        var (records, saved) = Load(folder, log);
        var before = records.GetValueOrDefault(scene);
        var after = before.With(wave, won);
        if (after == before && records.ContainsKey(scene)) return;
        records[scene] = after;
        // Another copy of the game holds the folder; it writes, and the player has been told.
        if (folder.WritesRefused is not null) return;
        if (!SetAsideUnusable(folder, saved, log)) return;
        try
        {
            if (folder.WriteLines(FileName, records.Select(r => Line(r.Key, r.Value)), keepBackup: saved is { IsFromBackup: true }) is { } withoutBackup)
                log($"Saved the level records without a backup: {withoutBackup}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Could not save the level records to {folder.FullPathOf(FileName)}: {OutputFile.ReasonOf(ex)}");
        }
    }

    /// <summary>Sets aside each file the read could not use; false, after one line, when one cannot be moved and must not be written over.</summary>
    private static bool SetAsideUnusable(PersistentDataFolder folder, SavedLines? saved, Action<string> log)
    {
        foreach (var file in saved?.Unusable ?? [])
        {
            try
            {
                log($"{file.Path} is kept as {folder.SetAside(file.Path, DateTime.Now)}, where no write of the records touches it.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log($"{file.Path} could not be read and could not be set aside ({ex.Message}); the level records are not written over it.");
                return false;
            }
        }
        return true;
    }

    private static (Dictionary<string, LevelRecord> Records, SavedLines? Saved) Load(PersistentDataFolder folder, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        var records = new Dictionary<string, LevelRecord>(StringComparer.Ordinal);
        SavedLines? saved;
        try
        {
            saved = folder.ReadSaved(FileName, SizeLimit, DamageOf);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"The level records {folder.FullPathOf(FileName)} could not be read ({ex.Message}); the levels show no records.");
            return (records, null);
        }
        if (saved is null) return (records, null);
        if (saved.Problem is not null)
            log(saved.IsFromBackup ? $"{saved.Problem}; the level records are read from the backup." : $"{saved.Problem}; the levels show no records.");
        var path = saved.ReadFrom ?? folder.FullPathOf(FileName);
        string? damage = null;
        var leftOut = 0;
        for (var i = 0; i < saved.Lines.Count; i++)
        {
            if (saved.Lines[i].Trim().Length == 0) continue;
            if (Parse(saved.Lines[i]) is { } read && !records.ContainsKey(read.Scene)) records[read.Scene] = read.Record;
            else
            {
                damage ??= $"{path}({i + 1}): {LoggedValue.Quote(saved.Lines[i])} is not a level's record (its scene, the best wave, and \"won\" once won)";
                leftOut++;
            }
        }
        // One line for the file however many lines it lost, but never saying fewer were lost than were.
        if (damage is not null) log(leftOut == 1 ? $"{damage}; that line is left out." : $"{damage}; that line and {leftOut - 1} more are left out.");
        return (records, saved);
    }

    /// <summary>What keeps the lines from being records as the game writes them, or null when they are.</summary>
    private static string? DamageOf(string path, IReadOnlyList<string> lines)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Trim().Length == 0) continue;
            if (Parse(lines[i]) is not { } read || !seen.Add(read.Scene)) return $"{path}({i + 1}): {LoggedValue.Quote(lines[i])} is not a level's record";
        }
        return null;
    }

    /// <summary>A line read from its end, so that a scene's name may hold spaces: "won" when won, before it the wave, before that the scene.</summary>
    private static (string Scene, LevelRecord Record)? Parse(string line)
    {
        var rest = line.Trim();
        var won = rest.EndsWith(" " + WonMark, StringComparison.Ordinal);
        if (won) rest = rest[..^(WonMark.Length + 1)].TrimEnd();
        var space = rest.LastIndexOfAny([' ', '\t']);
        if (space <= 0) return null;
        if (!int.TryParse(rest[(space + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var wave)) return null;
        return (rest[..space].TrimEnd(), new LevelRecord(wave, won));
    }

    private static string Line(string scene, LevelRecord record) =>
        $"{scene} {record.BestWave.ToString(CultureInfo.InvariantCulture)}{(record.Won ? " " + WonMark : "")}";
}
