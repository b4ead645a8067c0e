using Bowhold.Engine.Persistence;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

public sealed class UpgradeStoreTests : GameStateTest
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowhold-store-" + Guid.NewGuid().ToString("N"));

    public UpgradeStoreTests()
    {
        HeroUpgradesData.dataFolder = new PersistentDataFolder(folder);
    }

    public override void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    private string SaveFile => Path.Combine(folder, HeroUpgradesData.SaveFileName);

    [Fact]
    public void Gold_and_levels_are_saved_as_ten_lines_in_upgrade_order()
    {
        HeroUpgradesData.gold = 250;
        int[] levels = { 1, 0, 0, 2, 0, 0, 3, 0, 0 };
        for (var i = 0; i < levels.Length; i++) HeroUpgradesData.data[i].SetLevel(levels[i]);
        HeroUpgradesData.isNeedSave = true;

        HeroUpgradesData.SaveData();

        Assert.Equal("250\n1\n0\n0\n2\n0\n0\n3\n0\n0\n", File.ReadAllText(SaveFile));
        Assert.False(HeroUpgradesData.isNeedSave);
    }

    [Fact]
    public void Nothing_is_written_until_something_changed()
    {
        HeroUpgradesData.LoadData();
        HeroUpgradesData.SaveData();
        Assert.False(File.Exists(SaveFile));
    }

    [Theory]
    [InlineData("120\n", 120, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("7\n1\n2\n3\n4\n5\n6\n7\n8\n9\n99\n", 7, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData("-5\n2\n", -5, new[] { 2, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("50\nlots\n3\n", 50, new[] { 0, 3, 0, 0, 0, 0, 0, 0, 0 })]   // a garbled line reads as 0, the rest is kept
    public void Loading_reads_gold_and_levels_and_reads_missing_or_garbled_lines_as_zero(string file, int gold, int[] levels)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(SaveFile, file);
        for (var i = 0; i < levels.Length; i++) HeroUpgradesData.data[i].level_value = 10;

        HeroUpgradesData.LoadData();

        Assert.Equal(gold, HeroUpgradesData.gold);
        Assert.Equal(levels, HeroUpgradesData.data.Select(d => d.GetLevel()).ToArray());
        Assert.Equal(levels.Select(l => l * 10f).ToArray(), HeroUpgradesData.data.Select(d => d.GetValue()).ToArray());
        Assert.False(HeroUpgradesData.isNeedSave);
    }

    [Fact]
    public void The_file_is_read_once_per_process()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(SaveFile, "10\n");
        HeroUpgradesData.LoadData();
        File.WriteAllText(SaveFile, "999\n");
        HeroUpgradesData.LoadData();
        Assert.Equal(10, HeroUpgradesData.gold);
    }

    [Fact]
    public void A_save_that_cannot_be_written_stays_pending_and_is_logged()
    {
        File.WriteAllText(folder, "a file where the folder should be");
        var lines = new List<string>();
        HeroUpgradesData.log = lines.Add;
        HeroUpgradesData.gold = 5;
        HeroUpgradesData.isNeedSave = true;
        try
        {
            HeroUpgradesData.SaveData();
            Assert.True(HeroUpgradesData.isNeedSave);
            Assert.Single(lines);
        }
        finally
        {
            File.Delete(folder);
        }
    }

    [Fact]
    public void Prices_and_bonuses_grow_with_each_level()
    {
        var upgrade = new HeroUpgrade { base_price = 100, level_price = 50, level_value = 5 };
        var prices = new List<int>();
        var bonuses = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            prices.Add(upgrade.GetPrice());
            upgrade.LevelUp();
            bonuses.Add(upgrade.GetValue());
        }
        Assert.Equal(new[] { 100, 150, 200 }, prices);
        Assert.Equal(new[] { 5f, 10f, 15f }, bonuses);
    }
}
