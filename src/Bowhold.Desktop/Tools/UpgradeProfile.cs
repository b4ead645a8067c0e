using System.Globalization;
using Bowhold.Engine.Files;
using Bowhold.Engine.Persistence;
using Bowhold.Game;

namespace Bowhold.Desktop.Tools;

/// <summary>
/// A permanent-upgrade profile for the simulator: a save file as the game writes it (the gold, then
/// the level of each upgrade in the shop's order, and the check line a save of the game has, or
/// without it as a profile written by hand), copied into each run's own data folder. The profile
/// "none" is a player who has bought nothing.
/// </summary>
/// <param name="File">The file it was read from; null for "none".</param>
internal sealed record UpgradeProfile(string Name, IReadOnlyList<string>? SaveLines, string? File = null)
{
    public const string NoneName = "none";

    /// <summary>A profile is ten short lines; a save that kept lines of a newer game is still far below this.</summary>
    public static readonly ReadLimit SizeLimit = new("an upgrade profile", 64 * ReadLimit.KiB);

    public static UpgradeProfile None { get; } = new(NoneName, null);

    /// <summary>Ten lines: the gold and one level per upgrade.</summary>
    public static int LineCount => 1 + (int)HEROUPGRADE.LAST;

    /// <summary>Reads a profile; a file that is not a save of the game's form gives one line naming the file, the line and the problem.</summary>
    public static (UpgradeProfile? Profile, string? Problem) Read(string path)
    {
        if (path == NoneName) return (None, null);
        var shown = LoggedValue.Printable(path);
        var name = Path.GetFileNameWithoutExtension(path);
        // The name goes into the printed tables and the CSV, whose reader refuses control characters.
        if (GuardedFile.HoldsControlCharacters(name))
            return (null, $"bowhold: sim --upgrades {shown}: a profile is named by its file, and {LoggedValue.Quote(name)} holds control characters, which no table can show; rename the file");
        List<string> lines;
        try
        {
            lines = GuardedFile.ReadAllLines(path, SizeLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"bowhold: sim --upgrades {shown}: cannot be read ({LoggedValue.Printable(e.Message)})");
        }
        var count = lines.Count;
        while (count > 0 && lines[count - 1].Trim().Length == 0) count--;
        // A save the game wrote has its check line after the ten, and may have a newer version's lines after that.
        var checkedSave = count > LineCount && lines[LineCount].StartsWith(UpgradeSaveFile.CheckName, StringComparison.Ordinal);
        if (count != LineCount && !checkedSave)
            return (null, $"bowhold: sim --upgrades {shown}: expected {LineCount} lines (the gold, then the level of each of the {LineCount - 1} upgrades), found {count}");
        if (checkedSave && UpgradeSaveFile.CheckProblem(lines[..count]) is { } check)
            return (null, $"bowhold: sim --upgrades {shown}({LineCount + 1}): {check}");
        for (var i = 0; i < LineCount; i++)
        {
            if (!int.TryParse(lines[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out _))
                return (null, $"bowhold: sim --upgrades {shown}({i + 1}): {LoggedValue.Quote(lines[i])} is not a whole number of 0 or more");
        }
        return (new UpgradeProfile(name, lines[..count], path), null);
    }
}
