using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.BadInput;

/// <summary>
/// Save files broken in every way a disk, an editor or a player can break them. Each one reads
/// without a crash, either as its defined fallback or with one log line naming the file and the
/// line, and no good save is lost by reading it and then saving again:
/// <list type="bullet">
/// <item>a damaged file with a whole backup: the backup is read, the damaged file is set aside as it
/// was under a name no save touches, and after the next save the backup is still there, unchanged,
/// beside the new save;</item>
/// <item>a damaged file without a whole backup: its good lines are read and the file is set aside as
/// it was, so its text is there to mend by hand for as long as the player likes;</item>
/// <item>a well-formed file written differently (other line ends, a byte order mark, spaces): read as
/// written, no log, and the next save keeps it as the backup.</item>
/// </list>
/// </summary>
public sealed class BrokenSaveFileTests : GameStateTest
{
    /// <summary>
    /// Gold earned between load and save. Being more than zero, it makes the new save differ from
    /// what was loaded, so a second load shows that the save really was written: 1234 becomes 1241.
    /// </summary>
    private const int Earned = 7;

    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees another's files. C# runs
    /// this initializer before the base class constructor, so the folder exists before the body of
    /// that constructor runs.
    /// </summary>
    private readonly SaveFolder folder = new();

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Builds a save in the game's own form by way of UpgradeSaveFile.Lines: gold first, then nine
    /// levels, with the missing ones filled with 0. Save(250, 1) gives 250, 1 and eight zeros, each
    /// ended by a line feed. More than nine levels would make the repeat count negative, which
    /// throws.
    /// </summary>
    private static string Save(int gold, params int[] levels) =>
        string.Concat(UpgradeSaveFile.Lines(gold, levels.Concat(Enumerable.Repeat(0, 9 - levels.Length))).Select(l => l + "\n"));

    /// <summary>A save as every version before the check line wrote it: the ten lines alone.</summary>
    private static string TenLines(int gold, params int[] levels) =>
        string.Concat(UpgradeSaveFile.Lines(gold, levels.Concat(Enumerable.Repeat(0, 9 - levels.Length))).Take(10).Select(l => l + "\n"));

    /// <summary>The real save with one line's text replaced (lines from 1).</summary>
    private static string RealWithLine(int line, string text)
    {
        var lines = SaveFolder.RealSaveText.Split('\n');
        lines[line - 1] = text;
        return string.Join('\n', lines);
    }

    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        { "is empty", "", " is empty" },
        { "text in place of the gold", RealWithLine(1, "lots"), "(1): \"lots\" is not a whole number" },
        { "text in place of a level", RealWithLine(4, "two"), "(4): \"two\" is not a whole number" },
        { "gold of 10^30", RealWithLine(1, "1" + new string('0', 30)), $"(1): \"1{new string('0', 30)}\" is not a whole number" },
        { "gold one past the largest whole number", RealWithLine(1, "2147483648"), "(1): \"2147483648\" is not a whole number" },
        { "a level below the smallest whole number", RealWithLine(3, "-2147483649"), "(3): \"-2147483649\" is not a whole number" },
        { "a negative level", RealWithLine(5, "-2"), "(5): \"-2\" is a level below 0" },
        { "a fraction", RealWithLine(2, "1.5"), "(2): \"1.5\" is not a whole number" },
        { "digits in groups", RealWithLine(1, "1,234"), "(1): \"1,234\" is not a whole number" },
        { "two numbers on a line", RealWithLine(6, "1 2"), "(6): \"1 2\" is not a whole number" },
        { "a blank line among the ten", RealWithLine(7, ""), "(7): \"\" is not a whole number" },
        { "another program's file", "{ \"gold\": 5 }\n", "(1): \"{ \\\"gold\\\": 5 }\" is not a whole number" },
        { "a digit changed by hand", RealWithLine(2, "9"), "(11): the check line does not match the lines it covers: the file was changed after it was written" },
        { "a line of a newer version changed", RealWithLine(11, UpgradeSaveFile.CheckLine(SaveFolder.RealSaveText.Split('\n').Take(10).Append("newer 1"))) + "newer 2\n",
            "(11): the check line does not match the lines it covers: the file was changed after it was written" },
        { "a check line that is not one", RealWithLine(11, "crc32 12345"), "(11): \"crc32 12345\" is not a check line (crc32 and eight hexadecimal digits)" },
        { "a check line cut within its name", RealWithLine(11, "crc"), "(11): \"crc\" is not a check line (crc32 and eight hexadecimal digits)" },
        { "cut short after four lines", string.Join("", SaveFolder.RealSaveText.Split('\n').Take(4).Select(l => l + "\n")), " has 4 of its 10 lines" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_save_with_a_whole_backup_reads_the_backup_sets_the_file_aside_and_the_next_save_keeps_that_backup(string fault, string text, string problem)
    {
        folder.WriteSave(text);
        folder.WriteBackup(SaveFolder.OlderSaveText);

        Assert.Equal(Show(SaveFolder.OlderSave), Show(folder.Load()));
        Assert.Equal($"The save file {folder.SaveFile}{problem}; read {folder.Backup} instead.", Assert.Single(folder.LoggedProblems()));
        if (text.Length > 0)
        {
            var aside = Assert.Single(folder.SetAside());
            Assert.True(text == File.ReadAllText(aside), $"{fault}: the damaged file was not set aside as it was");
            Assert.Equal($"{folder.SaveFile} is kept as {aside}, where no save writes over it.", folder.Logged[1]);
        }

        SaveFolder.EarnAndSave(Earned);
        Assert.True(SaveFolder.OlderSaveText == folder.Text(folder.Backup), $"{fault}: the backup was not kept");
        Assert.Equal(Show((SaveFolder.OlderSave.Gold + Earned, SaveFolder.OlderSave.Levels)), Show(folder.Load()));
    }

    [Theory]
    [InlineData("is missing")]
    [InlineData("is a folder")]
    public void A_save_that_is_missing_or_a_folder_reads_the_backup_and_the_backup_outlives_the_next_save(string problem)
    {
        if (problem == "is a folder") Directory.CreateDirectory(folder.SaveFile);
        folder.WriteBackup(SaveFolder.OlderSaveText);

        Assert.Equal(Show(SaveFolder.OlderSave), Show(folder.Load()));
        Assert.Equal($"The save file {folder.SaveFile} {problem}; read {folder.Backup} instead.", Assert.Single(folder.LoggedProblems()));

        SaveFolder.EarnAndSave(Earned);

        Assert.Equal(SaveFolder.OlderSaveText, folder.Text(folder.Backup));
        Assert.Equal(Show((SaveFolder.OlderSave.Gold + Earned, SaveFolder.OlderSave.Levels)), Show(folder.Load()));
        // A folder in the save's place is set aside like any save that cannot be read, so saving goes on.
        Assert.Equal(problem == "is a folder" ? 1 : 0, folder.SetAside().Count(Directory.Exists));
    }

    public static TheoryData<string, byte[], int, int[]> WellFormedFiles => new()
    {
        { "Windows line ends", Bytes("250\r\n1\r\n0\r\n0\r\n2\r\n0\r\n0\r\n3\r\n0\r\n0\r\n"), 250, new[] { 1, 0, 0, 2, 0, 0, 3, 0, 0 } },
        { "old Macintosh line ends", Bytes("250\r1\r0\r0\r2\r0\r0\r3\r0\r0\r"), 250, new[] { 1, 0, 0, 2, 0, 0, 3, 0, 0 } },
        { "a UTF-8 byte order mark", [0xEF, 0xBB, 0xBF, .. Bytes(TenLines(250, 1))], 250, new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0 } },
        { "UTF-16 with its byte order mark", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(TenLines(250, 1))], 250, new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0 } },
        { "trailing spaces", Bytes(TenLines(250, 1).Replace("\n", "  \n", StringComparison.Ordinal)), 250, new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0 } },
        { "leading spaces and tabs", Bytes(TenLines(250, 1).Replace("\n", "\n \t", StringComparison.Ordinal)), 250, new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0 } },
        { "no line end after the last line", Bytes(TenLines(250, 1, 2, 3, 4, 5, 6, 7, 8, 9).TrimEnd('\n')), 250, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 } },
        { "lines after the tenth", Bytes(TenLines(250, 1) + "99\nnot read\n"), 250, new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0 } },     // a newer version's, kept
        { "a check line, in capitals", Bytes(Save(250, 1).ToUpperInvariant().Replace("CRC32", "crc32", StringComparison.Ordinal)), 250, new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0 } },
        { "leading zeros and a plus sign", Bytes("007\n+3\n" + string.Concat(Enumerable.Repeat("0\n", 8))), 7, new[] { 3, 0, 0, 0, 0, 0, 0, 0, 0 } },
        { "the largest gold and level", Bytes(TenLines(int.MaxValue, int.MaxValue)), int.MaxValue, new[] { int.MaxValue, 0, 0, 0, 0, 0, 0, 0, 0 } },
        { "negative gold", Bytes(TenLines(-40, 1)), -40, new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0 } },      // well-formed, and nothing can be bought with it
        { "levels above any shop's maximum", Bytes(TenLines(5, 70, 0, 0, 0, 0, 0, 0, 0, 12)), 5, new[] { 70, 0, 0, 0, 0, 0, 0, 0, 12 } },   // kept as bought; the shop shows 70/5
    };

    [Theory]
    [MemberData(nameof(WellFormedFiles))]
    public void A_well_formed_save_written_another_way_reads_as_written_without_a_log_and_the_next_save_keeps_it_as_the_backup(string way, byte[] bytes, int gold, int[] levels)
    {
        folder.WriteSave(bytes);

        Assert.Equal(Show((gold, levels)), Show(folder.Load()));
        Assert.True(folder.Logged.Count == 0, $"{way}: {string.Join(" | ", folder.Logged)}");

        SaveFolder.EarnAndSave(Earned);
        Assert.Equal(bytes, File.ReadAllBytes(folder.Backup));
        var later = way == "lines after the tenth" ? new[] { "99", "not read" } : null;
        Assert.Equal(string.Concat(UpgradeSaveFile.Lines(GoldAfter(gold), levels, later).Select(l => l + "\n")), folder.Text(folder.SaveFile));     // in the game's own form
    }

    [Fact]
    public void A_newer_versions_lines_after_the_check_line_are_covered_by_it_and_written_back_after_the_next_save()
    {
        var newer = new[] { "newer 1", "", "another" };
        folder.WriteSave(string.Concat(UpgradeSaveFile.Lines(SaveFolder.RealSave.Gold, SaveFolder.RealSave.Levels, newer).Select(l => l + "\n")));

        Assert.Equal(Show(SaveFolder.RealSave), Show(folder.Load()));
        Assert.Empty(folder.Logged);
        SaveFolder.EarnAndSave(Earned);

        var lines = File.ReadAllLines(folder.SaveFile);
        Assert.Equal(newer, lines[11..]);
        Assert.Null(UpgradeSaveFile.DamageOf(folder.SaveFile, lines));
    }

    /// <summary>
    /// How every version before the check line read the file: the gold on line 1, the levels on
    /// lines 2 to 10, each a whole number, and the lines after the tenth not read at all.
    /// </summary>
    private static (int Gold, int[] Levels) ReadAsTenLines(string[] lines) =>
        (int.Parse(lines[0], CultureInfo.InvariantCulture), lines[1..10].Select(l => int.Parse(l, CultureInfo.InvariantCulture)).ToArray());

    [Fact]
    public void A_game_of_an_earlier_version_reads_a_save_with_the_check_line_as_the_same_gold_and_levels()
    {
        folder.Load();
        for (var i = 0; i < SaveFolder.RealSave.Levels.Length; i++) HeroUpgradesData.data[i].SetLevel(SaveFolder.RealSave.Levels[i]);
        SaveFolder.EarnAndSave(SaveFolder.RealSave.Gold);

        Assert.Equal(Show(SaveFolder.RealSave), Show(ReadAsTenLines(File.ReadAllLines(folder.SaveFile))));
    }

    /// <summary>
    /// Expected gold stops at the largest int. The sum is made as a long so that it cannot wrap
    /// first: 2147483647 + 7 is 2147483654, which is cut back to 2147483647, while -40 gives -33.
    /// </summary>
    private static int GoldAfter(int gold) => (int)Math.Min((long)gold + Earned, int.MaxValue);

    public static TheoryData<string, string, string?, int, int[], string[]> DamagedWithoutAGoodBackup => new()
    {
        { "text in a level, no backup", RealWithLine(4, "two"), null, 1234, new[] { 5, 0, 0, 17, 0, 1, 3, 0, 4 }, new[] { "{save}(4): \"two\" is not a whole number; read as 0." } },
        { "10^30 gold and a negative level, no backup", RealWithLine(1, "1" + new string('0', 30)).Replace("\n17\n", "\n-17\n", StringComparison.Ordinal), null, 0,
            new[] { 5, 0, 2, 0, 0, 1, 3, 0, 4 }, new[] { $"{{save}}(1): \"1{new string('0', 30)}\" is not a whole number; read as 0.", "{save}(5): \"-17\" is a level below 0; read as 0." } },
        { "a digit changed by hand, no backup", RealWithLine(2, "9"), null, 1234, new[] { 9, 0, 2, 17, 0, 1, 3, 0, 4 },
            new[] { "{save}(11): the check line does not match the lines it covers: the file was changed after it was written; its values are read as they stand." } },
        { "both damaged: the newer file is read", RealWithLine(3, "x"), "oops\n4\n", 1234, new[] { 5, 0, 2, 17, 0, 1, 3, 0, 4 }.Select((l, i) => i == 1 ? 0 : l).ToArray(),
            new[] { "{save}(3): \"x\" is not a whole number; read as 0." } },
        { "both cut short: the newer file is read", "1234\n5\n", "900\n", 1234, new[] { 5, 0, 0, 0, 0, 0, 0, 0, 0 }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(DamagedWithoutAGoodBackup))]
    public void A_damaged_save_without_a_whole_backup_keeps_its_good_lines_names_each_bad_one_and_is_set_aside_as_it_was(
        string fault, string text, string? backup, int gold, int[] levels, string[] logged)
    {
        folder.WriteSave(text);
        if (backup is not null) folder.WriteBackup(backup);

        Assert.Equal(Show((gold, levels)), Show(folder.Load()));
        Assert.Equal(logged.Select(l => l.Replace("{save}", folder.SaveFile, StringComparison.Ordinal)), folder.LoggedProblems());

        SaveFolder.EarnAndSave(Earned);
        SaveFolder.EarnAndSave(Earned);
        // A file cut short that was read is in the new save whole; every other file read or passed over is kept as it was.
        var wanted = new[] { text, backup }.Where(t => t is not null && !(t == text && UpgradeSaveFile.IsOnlyCutShort(t.Split('\n')[..^1])));
        Assert.True(wanted.Order(StringComparer.Ordinal).SequenceEqual(folder.SetAside().Select(File.ReadAllText).Order(StringComparer.Ordinal)), $"{fault}: {string.Join(", ", folder.SetAside())}");
        Assert.Equal(gold + 2 * Earned, folder.Load().Gold);
    }

    [Fact]
    public void A_missing_save_with_a_damaged_backup_reads_the_good_lines_of_the_backup_and_names_both_files()
    {
        folder.WriteBackup("300\nfour\n1\n");

        Assert.Equal(Show((300, new[] { 0, 1, 0, 0, 0, 0, 0, 0, 0 })), Show(folder.Load()));
        Assert.Equal(new[]
        {
            $"The save file {folder.SaveFile} is missing; read {folder.Backup} instead.",
            $"{folder.Backup}(2): \"four\" is not a whole number; read as 0.",
        }, folder.LoggedProblems());
        Assert.Equal("300\nfour\n1\n", File.ReadAllText(Assert.Single(folder.SetAside())));
    }

    [Fact]
    public void A_folder_in_place_of_the_save_without_a_backup_starts_from_zero_says_so_and_is_set_aside_with_what_it_holds()
    {
        Directory.CreateDirectory(folder.SaveFile);
        File.WriteAllText(Path.Combine(folder.SaveFile, "notes.txt"), "mine");

        Assert.Equal(Show((0, new int[9])), Show(folder.Load()));
        Assert.Equal($"The save file {folder.SaveFile} is a folder and has no backup; gold and upgrades start from zero.", Assert.Single(folder.LoggedProblems()));

        SaveFolder.EarnAndSave(Earned);
        Assert.False(HeroUpgradesData.isNeedSave);
        Assert.Equal(Earned, folder.Load().Gold);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(Assert.Single(folder.SetAside()), "notes.txt")));
    }

    [Fact]
    public void A_file_in_place_of_the_data_folder_reads_as_a_first_start_and_the_save_waits_with_one_line()
    {
        // This overload of Delete only removes an empty folder, so it has to run before anything
        // is written there. The path must be free before a file can take it.
        Directory.Delete(folder.Path);
        File.WriteAllText(folder.Path, "a file where the folder should be");

        Assert.Equal(Show((0, new int[9])), Show(folder.Load()));
        Assert.Empty(folder.Logged);
        SaveFolder.EarnAndSave(Earned);

        Assert.True(HeroUpgradesData.isNeedSave);
        Assert.StartsWith($"Could not save the upgrades to {folder.SaveFile}:", Assert.Single(folder.Logged), StringComparison.Ordinal);
        // The failed save must not have replaced or changed the file that stands in its way.
        Assert.Equal("a file where the folder should be", File.ReadAllText(folder.Path));
    }

    [ReadOnlyMountFact]
    public void A_save_on_a_read_only_disk_is_read_and_a_save_there_fails_with_one_line_leaves_the_files_alone_and_waits_for_the_disk()
    {
        folder.WriteSave(SaveFolder.RealSaveText);
        folder.WriteBackup(SaveFolder.OlderSaveText);
        // The mount lasts for this block only. Both files are written before it, and the retry
        // comes after it, when the folder can be written again.
        using (ReadOnlyMount.Over(folder.Path))
        {
            Assert.Equal(Show(SaveFolder.RealSave), Show(folder.Load()));
            SaveFolder.EarnAndSave(Earned);

            Assert.True(HeroUpgradesData.isNeedSave);
            // The save file is whole, so the load logs nothing and the single line belongs to the
            // failed save.
            Assert.StartsWith($"Could not save the upgrades to {folder.SaveFile}:", Assert.Single(folder.Logged), StringComparison.Ordinal);
            Assert.Equal(SaveFolder.RealSaveText, folder.Text(folder.SaveFile));
            Assert.Equal(SaveFolder.OlderSaveText, folder.Text(folder.Backup));
        }
        HeroUpgradesData.SaveData();        // the disk is writable again: the waiting gold goes in

        Assert.False(HeroUpgradesData.isNeedSave);
        // The line feed is part of the comparison, so the first line must be exactly 1241 and not
        // merely begin with those digits.
        Assert.StartsWith((SaveFolder.RealSave.Gold + Earned).ToString(CultureInfo.InvariantCulture) + "\n", folder.Text(folder.SaveFile), StringComparison.Ordinal);
    }

    /// <summary>Every length the real save can be cut to, from nothing to all but its last byte.</summary>
    public static IEnumerable<byte[]> Truncations()
    {
        var bytes = Bytes(SaveFolder.RealSaveText);
        // Starts at length 0, the empty file, and stops one byte short of the whole save.
        for (var length = 0; length < bytes.Length; length++) yield return bytes[..length];
    }

    /// <summary>The real save with each of its bits flipped in turn.</summary>
    public static IEnumerable<byte[]> BitFlips()
    {
        var bytes = Bytes(SaveFolder.RealSaveText);
        for (var bit = 0; bit < bytes.Length * 8; bit++)
        {
            // Each flip is made on a fresh copy, so a result differs from the real save in exactly
            // one bit. Bit 10, for example, is bit 2 of byte 1.
            var flipped = (byte[])bytes.Clone();
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            yield return flipped;
        }
    }

    [Theory]
    [InlineData("cut to every length", true)]
    [InlineData("cut to every length", false)]
    [InlineData("every bit flipped", true)]
    [InlineData("every bit flipped", false)]
    public void Every_cut_and_every_flipped_bit_of_a_real_save_reads_as_its_whole_lines_say_or_falls_back_to_the_whole_backup_and_loses_neither(string damage, bool withBackup)
    {
        // Faults are collected instead of stopping at the first, so one run shows each input that
        // fails, with its bytes.
        var faults = new List<string>();
        var files = damage == "every bit flipped" ? BitFlips() : Truncations();
        foreach (var bytes in files)
        {
            // Disposed at the end of each pass, so the backup left by one damaged file cannot be
            // read for the next.
            using var each = new SaveFolder();
            var fault = CheckOne(each, bytes, withBackup);
            if (fault is not null) faults.Add($"{Printable(bytes)}: {fault}");
        }
        Assert.Empty(faults);
    }

    /// <summary>Loads one damaged save, earns gold and saves; what went wrong, or null.</summary>
    private static string? CheckOne(SaveFolder at, byte[] bytes, bool withBackup)
    {
        at.WriteSave(bytes);
        if (withBackup) at.WriteBackup(SaveFolder.OlderSaveText);
        var expected = Expected(bytes);
        var fallsBack = withBackup && !expected.IsWhole;
        var read = Show(at.Load());
        var want = fallsBack ? SaveFolder.OlderSave : (expected.Gold, expected.Levels);
        if (read != Show(want)) return $"read {read}, expected {Show(want)}";
        var wantLines = fallsBack ? 1 : expected.LogLines;
        var problems = at.LoggedProblems();
        if (problems.Count != wantLines) return $"{problems.Count} log lines, expected {wantLines}: {string.Join(" | ", at.Logged)}";
        var named = fallsBack ? $"The save file {at.SaveFile}" : $"{at.SaveFile}(";
        if (problems.FirstOrDefault(l => !l.StartsWith(named, StringComparison.Ordinal)) is { } unnamed) return $"a log line that does not name the file: {unnamed}";
        // Set aside: every damaged file but an empty one (it holds nothing) and one cut short that was read (it is used whole).
        var setAside = !expected.IsWhole && bytes.Length > 0 && (fallsBack || expected.LogLines > 0);

        SaveFolder.EarnAndSave(Earned);
        if (fallsBack && at.Text(at.Backup) != SaveFolder.OlderSaveText) return "the whole backup was pushed out by the damaged file";
        SaveFolder.EarnAndSave(Earned);
        if (setAside && !at.SetAsideBytes().Any(b => b.SequenceEqual(bytes))) return "the damaged file was not set aside as it was";
        if (!setAside && at.SetAside().Count > 0) return $"a file was set aside that needed not be: {string.Join(", ", at.SetAside())}";
        var reread = Show(at.Load());
        return reread == Show((want.Gold + 2 * Earned, want.Levels)) ? null : $"the save after the damaged one reads as {reread}";
    }

    /// <summary>
    /// What a damaged save must read as, worked out on its own terms: the text split at line ends,
    /// each of the first ten lines a number of optional sign and ASCII digits within 32 bits (a level
    /// at least 0), or else 0 and a bad line; whole when all ten are there and good and the eleventh,
    /// when it starts as the check line (or is cut short within its name), is "crc32" and the CRC-32
    /// of the other lines in eight hexadecimal digits. Without a backup, each bad line is a log line,
    /// and a check that fails is one when no line is bad.
    /// </summary>
    private static (bool IsWhole, int Gold, int[] Levels, int LogLines) Expected(byte[] bytes)
    {
        var lines = Regex.Split(Encoding.UTF8.GetString(bytes), "\r\n|\r|\n").ToList();
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        var values = new int[10];
        var bad = 0;
        for (var i = 0; i < Math.Min(10, lines.Count); i++)
        {
            var text = lines[i].Trim();
            var good = Regex.IsMatch(text, "^[+-]?[0-9]+$") && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                && n is >= int.MinValue and <= int.MaxValue && (i == 0 || n >= 0);
            if (good) values[i] = int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            else bad++;
        }
        var checkFails = false;
        if (lines.Count > 10 && (lines[10].StartsWith("crc32", StringComparison.Ordinal) || (lines[10].Length > 0 && "crc32".StartsWith(lines[10], StringComparison.Ordinal))))
        {
            var later = lines.Skip(11).Reverse().SkipWhile(string.IsNullOrWhiteSpace).Reverse();
            var covered = Encoding.UTF8.GetBytes(string.Concat(lines.Take(10).Concat(later).Select(l => l + "\n")));
            var crc = System.IO.Hashing.Crc32.HashToUInt32(covered);
            checkFails = !string.Equals(lines[10], $"crc32 {crc:x8}", StringComparison.OrdinalIgnoreCase) || !lines[10].StartsWith("crc32 ", StringComparison.Ordinal);
        }
        var whole = lines.Count >= 10 && bad == 0 && !checkFails;
        return (whole, values[0], values[1..], bad > 0 ? bad : checkFails && lines.Count >= 10 ? 1 : 0);
    }

    /// <summary>
    /// Turns a save into text such as "1234 [5,0,2,17,0,1,3,0,4]", because the tuple's own equality
    /// would compare the level arrays by reference and not by content.
    /// </summary>
    private static string Show((int Gold, int[] Levels) save) => $"{save.Gold} [{string.Join(",", save.Levels)}]";

    /// <summary>
    /// GetBytes adds no byte order mark, so the case that needs one puts it in front itself.
    /// </summary>
    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Bytes outside printable ASCII are shown in hex, a line feed as \x0A, so that a flipped
    /// control bit can be seen in the failure message.
    /// </summary>
    private static string Printable(byte[] bytes) => "\"" + string.Concat(bytes.Select(b => b is >= 0x20 and < 0x7F ? ((char)b).ToString() : $"\\x{b:X2}")) + "\"";
}
