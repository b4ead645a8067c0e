/*
 * Drives the static HeroUpgradesData against real files, without a scene: the save format, reading
 * of odd or damaged files, the backup, interrupted writes, and the arithmetic of gold, prices and
 * bonuses. The constructor points the store at a temporary folder and gathers its log lines in a
 * list, so the tests can check messages as well as values. A test places its files with WriteSave
 * or goes through Save, then calls LoadData or SaveData. Files must be in place before the first
 * LoadData, as later calls do not read again.
 */
using Bowhold.Engine.Persistence;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

public sealed class UpgradeStoreTests : GameStateTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test has its own folder name and an
    /// empty log, although the store under test is static.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowhold-store-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> logged = new();

    /// <summary>
    /// The folder is only named here, not created, so a test that writes nothing sees what a first
    /// start sees.
    /// </summary>
    public UpgradeStoreTests()
    {
        HeroUpgradesData.dataFolder = new PersistentDataFolder(folder);
        HeroUpgradesData.log = logged.Add;
    }

    /// <summary>
    /// Directory.Exists is false both when nothing was written and when a plain file sits at this
    /// path, so a test that puts a file there has to delete it itself.
    /// </summary>
    public override void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    private string SaveFile => Path.Combine(folder, HeroUpgradesData.SaveFileName);

    private string Backup => SaveFile + PersistentDataFolder.BackupSuffix;

    private string Temporary => SaveFile + PersistentDataFolder.TemporarySuffix;

    /// <summary>
    /// Writes the text as it is, past the store, so a test can make files the store would not
    /// write. Without a path it goes to the save file; passing Backup fills the backup instead.
    /// </summary>
    private void WriteSave(string text, string? path = null)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(path ?? SaveFile, text);
    }

    private static int[] Levels() => HeroUpgradesData.data.Select(d => d.GetLevel()).ToArray();

    /// <summary>
    /// Sets isNeedSave by hand because SaveData writes nothing without it. Upgrades beyond the
    /// levels given keep the level they had.
    /// </summary>
    private static void Save(int gold, params int[] levels)
    {
        HeroUpgradesData.gold = gold;
        for (var i = 0; i < levels.Length; i++) HeroUpgradesData.data[i].SetLevel(levels[i]);
        HeroUpgradesData.isNeedSave = true;
        HeroUpgradesData.SaveData();
    }

    [Fact]
    public void Gold_and_levels_are_saved_as_ten_lines_in_upgrade_order_and_a_check_line()
    {
        Save(250, 1, 0, 0, 2, 0, 0, 3, 0, 0);

        // The CRC-32 of the ten lines above it, each with its line feed.
        Assert.Equal("250\n1\n0\n0\n2\n0\n0\n3\n0\n0\ncrc32 14985cec\n", File.ReadAllText(SaveFile));
        Assert.False(HeroUpgradesData.isNeedSave);
        Assert.False(File.Exists(Temporary));
    }

    [Fact]
    public void A_first_start_without_a_save_has_no_gold_and_no_levels_and_writes_nothing_until_something_changes()
    {
        // Loading does not mark anything as changed, so the SaveData that follows has nothing to
        // write.
        HeroUpgradesData.LoadData();
        HeroUpgradesData.SaveData();

        Assert.True(HeroUpgradesData.isLoaded);
        Assert.Equal(0, HeroUpgradesData.gold);
        Assert.All(HeroUpgradesData.data, d => Assert.Equal((0, 0f), (d.GetLevel(), d.GetValue())));
        Assert.False(File.Exists(SaveFile));
        Assert.Empty(logged);
    }

    [Theory]
    [InlineData("120\n", 120, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("250\n1\n0\n0\n2\n0\n0\n3\n0\n0\n", 250, new[] { 1, 0, 0, 2, 0, 0, 3, 0, 0 })]
    [InlineData("7\n1\n2\n3\n4\n5\n6\n7\n8\n9\n99\n", 7, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]   // lines after the tenth are ignored
    [InlineData("-5\n2\n", -5, new[] { 2, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("12\r\n3\r\n", 12, new[] { 3, 0, 0, 0, 0, 0, 0, 0, 0 })]                           // written with another platform's line ends
    [InlineData("", 0, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Loading_reads_gold_and_levels_computes_each_bonus_and_reads_missing_lines_as_zero(string file, int gold, int[] levels)
    {
        // None of these files ends in a check line, yet they load without a log line: a save
        // without one is accepted.
        WriteSave(file);
        // No library is loaded, so the bonus per level is set here. It must come before LoadData,
        // which computes the bonuses: level 3 then gives 30.
        for (var i = 0; i < levels.Length; i++) HeroUpgradesData.data[i].level_value = 10;

        HeroUpgradesData.LoadData();

        Assert.Equal(gold, HeroUpgradesData.gold);
        Assert.Equal(levels, Levels());
        Assert.Equal(levels.Select(l => l * 10f).ToArray(), HeroUpgradesData.data.Select(d => d.GetValue()).ToArray());
        Assert.False(HeroUpgradesData.isNeedSave);
        Assert.Empty(logged);
    }

    [Theory]
    [InlineData("50\nlots\n3\n", 50, new[] { 0, 3 }, 2, "lots")]
    [InlineData("many\n4\n", 0, new[] { 4, 0 }, 1, "many")]
    [InlineData("10\n1\n99999999999\n2\n", 10, new[] { 1, 0, 2 }, 3, "99999999999")]     // beyond the 32-bit range
    [InlineData("10\n1.5\n", 10, new[] { 0, 0 }, 2, "1.5")]
    public void A_line_that_is_not_a_whole_number_reads_as_zero_the_rest_is_kept_and_one_line_names_the_file_and_line(
        string file, int gold, int[] firstLevels, int badLine, string badText)
    {
        WriteSave(file);

        HeroUpgradesData.LoadData();

        Assert.Equal(gold, HeroUpgradesData.gold);
        Assert.Equal(firstLevels, Levels().Take(firstLevels.Length).ToArray());
        // One message for the bad line and one saying that the damaged file was kept under another
        // name.
        Assert.Equal(2, logged.Count);
        Assert.Equal($"{SaveFile}({badLine}): \"{badText}\" is not a whole number; read as 0.", logged[0]);
        Assert.StartsWith($"{SaveFile} is kept as {SaveFile}.damaged-", logged[1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_file_is_read_once_per_process()
    {
        WriteSave("10\n");
        HeroUpgradesData.LoadData();
        WriteSave("999\n");
        HeroUpgradesData.LoadData();
        Assert.Equal(10, HeroUpgradesData.gold);
    }

    [Fact]
    public void A_save_that_cannot_be_written_stays_pending_and_is_logged()
    {
        // With a plain file at the folder's path, the save file cannot be created beneath it,
        // which makes the write fail.
        File.WriteAllText(folder, "a file where the folder should be");
        HeroUpgradesData.gold = 5;
        HeroUpgradesData.isNeedSave = true;
        try
        {
            HeroUpgradesData.SaveData();
            // The flag stays set so that a later SaveData tries again; clearing it would lose the
            // change without a word.
            Assert.True(HeroUpgradesData.isNeedSave);
            Assert.StartsWith($"Could not save the upgrades to {SaveFile}:", Assert.Single(logged));
        }
        finally
        {
            // In the finally block, so the file goes even when an assertion fails; Dispose removes
            // only a directory.
            File.Delete(folder);
        }
    }

    [Fact]
    public void Each_save_keeps_the_one_before_as_a_backup()
    {
        // The first save has nothing before it to keep. After 100, 40 and 75 the file holds 75 and
        // the backup 40, so only one earlier save remains.
        Save(100, 1);
        Assert.False(File.Exists(Backup));
        Save(40, 2);
        Save(75, 3);

        Assert.StartsWith("75\n3\n", File.ReadAllText(SaveFile), StringComparison.Ordinal);
        Assert.StartsWith("40\n2\n", File.ReadAllText(Backup), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case pairs the words expected in the log with the damage that causes them. For the
    /// folder case the file is deleted first, as a directory cannot be created over a file.
    /// </summary>
    public static TheoryData<string, Action<string>> DamagedSaveFiles => new()
    {
        { "is missing", File.Delete },
        { "is empty", path => File.WriteAllText(path, "") },
        { "is a folder", path => { File.Delete(path); Directory.CreateDirectory(path); } },
    };

    [Theory]
    [MemberData(nameof(DamagedSaveFiles))]
    public void When_the_save_file_is_missing_empty_or_unreadable_the_backup_is_read_and_that_is_logged(string problem, Action<string> damage)
    {
        // The two files differ in gold and level, so 120 and 2 can only have come from the backup.
        WriteSave("300\n4\n");
        WriteSave("120\n2\n", Backup);
        damage(SaveFile);

        HeroUpgradesData.LoadData();

        Assert.Equal(120, HeroUpgradesData.gold);
        Assert.Equal(2, HeroUpgradesData.data[0].GetLevel());
        Assert.Equal($"The save file {SaveFile} {problem}; read {Backup} instead.", logged[0]);
        Assert.Equal(problem == "is a folder" ? 2 : 1, logged.Count);      // a folder is set aside, as anything that cannot be read
    }

    [Fact]
    public void An_empty_save_file_without_a_backup_reads_as_a_first_start()
    {
        WriteSave("");
        HeroUpgradesData.LoadData();
        Assert.Equal(0, HeroUpgradesData.gold);
        Assert.Empty(logged);
    }

    /// <summary>Lines that give out part way, as a write does when the disk fills or the process is stopped.</summary>
    private static IEnumerable<string> LinesCutOffAfter(int count)
    {
        // As an iterator this runs only while it is being read: the exception comes when the line
        // after the last good one is asked for, in the middle of the write and not at the call.
        for (var i = 0; i < count; i++) yield return "9999";
        throw new IOException("no space left on the device");
    }

    [Fact]
    public void A_write_cut_off_part_way_leaves_the_old_save_whole_and_no_stray_copy()
    {
        Save(250, 1, 0, 0, 2);
        var before = File.ReadAllText(SaveFile);
        // WriteLines is called directly because SaveData catches a failed write and logs it, which
        // would hide the exception expected here.
        var data = new PersistentDataFolder(folder);

        Assert.Throws<IOException>(() => data.WriteLines(HeroUpgradesData.SaveFileName, LinesCutOffAfter(4)));

        Assert.Equal(before, File.ReadAllText(SaveFile));
        Assert.False(File.Exists(Temporary));
    }

    [Fact]
    public void A_copy_left_by_a_save_that_was_killed_is_cleared_by_the_next_save()
    {
        Save(250, 1);
        File.WriteAllText(Temporary, "99");      // what a save killed half way leaves beside the file

        Save(260, 1);

        Assert.False(File.Exists(Temporary));
        Assert.StartsWith("260\n1\n", File.ReadAllText(SaveFile), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(50, 50, true, 0)]
    [InlineData(49, 50, false, 49)]
    [InlineData(300, 120, true, 180)]
    [InlineData(0, 0, true, 0)]
    [InlineData(10, -5, false, 10)]       // no price is negative; spending one would pay gold out
    public void Spending_gold_succeeds_only_with_enough_and_then_shows_the_gold_and_needs_saving(int gold, int price, bool spent, int left)
    {
        // The label starts with a text no amount could produce, so a refused purchase can be seen
        // to leave it alone. 300 less 120 leaves 180 and shows it; 49 against 50 changes neither
        // gold, label nor flag. A price of 0 counts as spent even with no gold.
        HeroUpgradesData.gold = gold;
        var label = new UiLabel { text = "unchanged" };
        HeroUpgradesData.goldText = label;

        Assert.Equal(spent, HeroUpgradesData.SpendGold(price));

        Assert.Equal(left, HeroUpgradesData.gold);
        Assert.Equal(spent, HeroUpgradesData.isNeedSave);
        Assert.Equal(spent ? left.ToString(System.Globalization.CultureInfo.InvariantCulture) : "unchanged", label.text);
    }

    [Fact]
    public void Spending_gold_outside_the_shop_needs_no_label()
    {
        // goldText is left unset here, so SpendGold has to cope without a label.
        HeroUpgradesData.gold = 80;
        Assert.True(HeroUpgradesData.SpendGold(30));
        Assert.Equal(50, HeroUpgradesData.gold);
    }

    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 10, 25, int.MaxValue)]
    [InlineData(int.MaxValue - 10, 10, int.MaxValue)]
    [InlineData(500, 5, 505)]
    public void Gold_income_stops_at_the_largest_amount_instead_of_wrapping_round(int gold, int income, int expected)
    {
        // AddGold raises both totals, so both start near the limit. Adding 25 to int.MaxValue - 10
        // would pass it by 15 and stops at int.MaxValue, while adding 10 lands on it exactly.
        HeroUpgradesData.gold = gold;
        GamePlay.levelGold = gold;

        GamePlay.AddGold(income);
        // The test never sets isNeedSave, so the file read below exists only if AddGold did.
        HeroUpgradesData.SaveData();

        Assert.Equal(expected, HeroUpgradesData.gold);
        Assert.Equal(expected, GamePlay.levelGold);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllLines(SaveFile)[0]);
    }

    [Theory]
    [InlineData(100, 50, 5f, new[] { 100, 150, 200 }, new[] { 5f, 10f, 15f })]
    [InlineData(60, 0, 0.5f, new[] { 60, 60, 60 }, new[] { 0.5f, 1f, 1.5f })]
    [InlineData(0, 25, 2f, new[] { 0, 25, 50 }, new[] { 2f, 4f, 6f })]
    // prices past what a whole number holds: they turned below 0, shown as offers the shop then refused
    [InlineData(int.MaxValue - 10, int.MaxValue / 2, 1f, new[] { int.MaxValue - 10, int.MaxValue, int.MaxValue }, new[] { 1f, 2f, 3f })]
    public void Prices_and_bonuses_grow_with_each_level(int basePrice, int levelPrice, float levelValue, int[] prices, float[] bonuses)
    {
        var upgrade = new HeroUpgrade { base_price = basePrice, level_price = levelPrice, level_value = levelValue };
        var paid = new List<int>();
        var gained = new List<float>();
        // The price is read before the level rises and the bonus after it. From 100 and 50 the
        // prices at levels 0, 1 and 2 are 100, 150 and 200, and with 5 a level the bonuses at
        // levels 1, 2 and 3 are 5, 10 and 15.
        for (var i = 0; i < 3; i++)
        {
            paid.Add(upgrade.GetPrice());
            upgrade.LevelUp();
            gained.Add(upgrade.GetValue());
        }
        Assert.Equal(prices, paid);
        Assert.Equal(bonuses, gained);
    }

    [Fact]
    public void Setting_a_level_leaves_the_bonus_until_it_is_computed()
    {
        var upgrade = new HeroUpgrade { level_value = 3 };
        // SetLevel stores only the number, unlike LevelUp, which also renews the bonus. Code that
        // sets a level must call CalcValue before it relies on GetValue: here 4 * 3 = 12.
        upgrade.SetLevel(4);
        Assert.Equal(0, upgrade.GetValue());
        upgrade.CalcValue();
        Assert.Equal(12, upgrade.GetValue());
    }
}
