using System.Globalization;
using System.IO.Hashing;
using System.Text;
using Bowhold.Engine.Files;
using Bowhold.Engine.Persistence;

namespace Bowhold.Game;

/// <summary>
/// The text of "UpgradeData.sav": ten lines of decimal integers, the gold first, then the level of
/// each upgrade in <see cref="HEROUPGRADE"/> order, then a check line, <c>crc32</c> and the CRC-32 of
/// every other line of the file (each with its line feed) in eight hexadecimal digits, so that a
/// flipped bit or a changed digit is found rather than read as a whole save. Reading never fails: a
/// line that cannot be used reads as 0 and is named in <see cref="SaveContents.Problems"/>, a missing
/// line reads as 0.
/// </summary>
/// <remarks>
/// A reader of the ten lines alone (every earlier version of the game) ignores what follows them, so
/// it still reads a file with the check line; a file without one, as those versions wrote, reads as
/// it always did. Lines after the ones the game knows (a newer version's) are kept in
/// <see cref="SaveContents.LaterLines"/> and written back after the check line, which covers them.
/// <para>
/// Spaces round a number and a line end of either kind are allowed (a file edited by hand on another
/// system). A level below 0 is never written by the game and would make prices and bonuses run
/// backwards, so it is a problem and reads as 0; a level above the shop's maximum is kept, as bought.
/// Gold below 0 is kept as it stands: it is a well-formed number and nothing can be bought with it.
/// A value quoted in a problem has its control characters shown as codes and is cut short.
/// </para>
/// </remarks>
public static class UpgradeSaveFile
{
    /// <summary>The game writes about a hundred bytes; a newer version's lines may add to that, but never a megabyte.</summary>
    public static readonly ReadLimit SizeLimit = new("a save", ReadLimit.MiB);

    /// <summary>The gold and one level per upgrade.</summary>
    public const int LineCount = 1 + (int)HEROUPGRADE.LAST;

    /// <summary>What the check line starts with; the line is this, a space and eight hexadecimal digits.</summary>
    public const string CheckName = "crc32";

    /// <summary>The lines the game writes for this gold and these levels, and after the check line those of a newer version, as read.</summary>
    public static List<string> Lines(int gold, IEnumerable<int> levels, IReadOnlyList<string>? laterLines = null)
    {
        var lines = new List<string>(LineCount + 1) { gold.ToString(CultureInfo.InvariantCulture) };
        foreach (var level in levels) lines.Add(level.ToString(CultureInfo.InvariantCulture));
        var covered = laterLines is null ? lines : [.. lines, .. laterLines];
        lines.Add(CheckLine(covered));
        if (laterLines is not null) lines.AddRange(laterLines);
        return lines;
    }

    /// <summary>The check line for the lines it covers: every line of the file but itself.</summary>
    public static string CheckLine(IEnumerable<string> covered)
    {
        var crc = new Crc32();
        foreach (var line in covered)
        {
            crc.Append(Encoding.UTF8.GetBytes(line));
            crc.Append("\n"u8);
        }
        return CheckName + " " + crc.GetCurrentHashAsUInt32().ToString("x8", CultureInfo.InvariantCulture);
    }

    /// <summary>The gold and levels the lines hold, and what was wrong with any of them.</summary>
    public static SaveContents Read(IReadOnlyList<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var problems = new List<SaveLineProblem>();
        var gold = ReadLine(lines, 0, isLevel: false, problems);
        var levels = new int[(int)HEROUPGRADE.LAST];
        for (var i = 0; i < levels.Length; i++) levels[i] = ReadLine(lines, i + 1, isLevel: true, problems);
        return new SaveContents(gold, levels, problems, LaterLines(lines));
    }

    /// <summary>The lines after the ten and the check line; blank lines at the end are how the file was typed, not a newer version's lines.</summary>
    private static List<string> LaterLines(IReadOnlyList<string> lines)
    {
        var later = lines.Skip(LineCount + (HasCheckLine(lines) ? 1 : 0)).ToList();
        while (later.Count > 0 && string.IsNullOrWhiteSpace(later[^1])) later.RemoveAt(later.Count - 1);
        return later;
    }

    /// <summary>
    /// The lines are a save cut short and nothing worse: every line there is can be used, so the
    /// file holds nothing that is lost when it is written over. False for lines that could not be read (null).
    /// </summary>
    public static bool IsOnlyCutShort(IReadOnlyList<string>? lines) =>
        lines is not null && lines.Count < LineCount && Read(lines).Problems.Count == 0;

    /// <summary>
    /// Why the check line does not vouch for the other lines, or null when it does or the file has
    /// none (an earlier version's). A line after the ten that starts as the check line does, or is
    /// cut short within its name, is the check line.
    /// </summary>
    public static string? CheckProblem(IReadOnlyList<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (!HasCheckLine(lines)) return null;
        var check = lines[LineCount];
        var digits = check.Length > CheckName.Length + 1 ? check[(CheckName.Length + 1)..] : "";
        if (check.Length != CheckName.Length + 9 || check[CheckName.Length] != ' ' || !digits.All(char.IsAsciiHexDigit))
            return $"{LoggedValue.Quote(check)} is not a check line ({CheckName} and eight hexadecimal digits)";
        var covered = lines.Take(LineCount).Concat(LaterLines(lines));
        return string.Equals(CheckLine(covered), CheckName + " " + digits.ToLowerInvariant(), StringComparison.Ordinal)
            ? null : "the check line does not match the lines it covers: the file was changed after it was written";
    }

    private static bool HasCheckLine(IReadOnlyList<string> lines)
    {
        if (lines.Count <= LineCount) return false;
        var line = lines[LineCount];
        return line.StartsWith(CheckName, StringComparison.Ordinal) || (line.Length > 0 && CheckName.StartsWith(line, StringComparison.Ordinal));
    }

    /// <summary>
    /// What keeps the lines, read from <paramref name="path"/>, from being a whole save as the game
    /// writes one (ten lines, each a number it could have written, and a check line that vouches for
    /// them when there is one), or null when they are one.
    /// </summary>
    public static string? DamageOf(string path, IReadOnlyList<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var read = Read(lines);
        if (read.Problems.Count > 0)
        {
            var first = read.Problems[0];
            return $"{path}({first.Line}): {first.Problem}";
        }
        if (lines.Count < LineCount) return $"{path} has {lines.Count} of its {LineCount} lines";
        return CheckProblem(lines) is { } check ? $"{path}({LineCount + 1}): {check}" : null;
    }

    private static int ReadLine(IReadOnlyList<string> lines, int index, bool isLevel, List<SaveLineProblem> problems)
    {
        if (index >= lines.Count) return 0;
        var text = lines[index];
        if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            problems.Add(new SaveLineProblem(index + 1, $"{LoggedValue.Quote(text)} is not a whole number"));
            return 0;
        }
        if (isLevel && value < 0)
        {
            problems.Add(new SaveLineProblem(index + 1, $"{LoggedValue.Quote(text)} is a level below 0"));
            return 0;
        }
        return value;
    }
}

/// <summary>
/// What a save file's lines hold: the gold, the level of each upgrade by index, the lines that read
/// as 0 because they could not be used, and the lines after the ten and the check line, kept for the
/// next save.
/// </summary>
public sealed record SaveContents(int Gold, int[] Levels, IReadOnlyList<SaveLineProblem> Problems, IReadOnlyList<string> LaterLines);

/// <summary>A line of a save that could not be used: its number, from 1, and what was wrong with it.</summary>
public readonly record struct SaveLineProblem(int Line, string Problem);
