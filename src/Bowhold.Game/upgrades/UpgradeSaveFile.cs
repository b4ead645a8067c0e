using System.Globalization;
using Bowhold.Engine.Files;

namespace Bowhold.Game;

/// <summary>
/// The text of "UpgradeData.sav": ten lines of decimal integers, the gold first, then the level of
/// each upgrade in <see cref="HEROUPGRADE"/> order. Reading never fails: a line that cannot be used
/// reads as 0 and is named in <see cref="SaveContents.Problems"/>, a missing line reads as 0, and lines
/// after the tenth are ignored.
/// </summary>
/// <remarks>
/// Spaces round a number and a line end of either kind are allowed (a file edited by hand on another
/// system). A level below 0 is never written by the game and would make prices and bonuses run
/// backwards, so it is a problem and reads as 0; a level above the shop's maximum is kept, as bought.
/// Gold below 0 is kept as it stands: it is a well-formed number and nothing can be bought with it.
/// </remarks>
public static class UpgradeSaveFile
{
    /// <summary>The game writes about a hundred bytes; a newer version's lines may add to that, but never a megabyte.</summary>
    public static readonly ReadLimit SizeLimit = new("a save", ReadLimit.MiB);

    /// <summary>The gold and one level per upgrade.</summary>
    public const int LineCount = 1 + (int)HEROUPGRADE.LAST;

    /// <summary>The lines the game writes for this gold and these levels.</summary>
    public static List<string> Lines(int gold, IEnumerable<int> levels)
    {
        var lines = new List<string>(LineCount) { gold.ToString(CultureInfo.InvariantCulture) };
        foreach (var level in levels) lines.Add(level.ToString(CultureInfo.InvariantCulture));
        return lines;
    }

    /// <summary>The gold and levels the lines hold, and what was wrong with any of them.</summary>
    public static SaveContents Read(IReadOnlyList<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var problems = new List<SaveLineProblem>();
        var gold = ReadLine(lines, 0, isLevel: false, problems);
        var levels = new int[(int)HEROUPGRADE.LAST];
        for (var i = 0; i < levels.Length; i++) levels[i] = ReadLine(lines, i + 1, isLevel: true, problems);
        return new SaveContents(gold, levels, problems);
    }

    /// <summary>
    /// What keeps the lines, read from <paramref name="path"/>, from being a whole save as the game
    /// writes one (ten lines, each a number it could have written), or null when they are one.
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
        return lines.Count < LineCount ? $"{path} has {lines.Count} of its {LineCount} lines" : null;
    }

    private static int ReadLine(IReadOnlyList<string> lines, int index, bool isLevel, List<SaveLineProblem> problems)
    {
        if (index >= lines.Count) return 0;
        var text = lines[index];
        if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            problems.Add(new SaveLineProblem(index + 1, $"\"{text}\" is not a whole number"));
            return 0;
        }
        if (isLevel && value < 0)
        {
            problems.Add(new SaveLineProblem(index + 1, $"\"{text}\" is a level below 0"));
            return 0;
        }
        return value;
    }
}

/// <summary>What a save file's lines hold: the gold, the level of each upgrade by index, and the lines that read as 0 because they could not be used.</summary>
public sealed record SaveContents(int Gold, int[] Levels, IReadOnlyList<SaveLineProblem> Problems);

/// <summary>A line of a save that could not be used: its number, from 1, and what was wrong with it.</summary>
public readonly record struct SaveLineProblem(int Line, string Problem);
