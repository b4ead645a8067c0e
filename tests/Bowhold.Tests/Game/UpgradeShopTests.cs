/*
 * Builds small stages from a JSON library and a JSON shop, then compares the static
 * HeroUpgradesData with what the shop's rows show. A test writes its save file first and loads the
 * scene second, because loading the library also reads the save. The shop tests then run one
 * frame, find the rows under Shop/Rows and buy through the Buy button or a direct LevelUp call.
 * The save lives in a temporary folder with a random name, which Dispose removes.
 */
using System.Globalization;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>The upgrade library that fills the store, and the shop screen that sells its upgrades.</summary>
public sealed class UpgradeShopTests : GameStateTest
{
    /// <summary>
    /// The template behind each shop row. Its Buy button has no view of its own: the target "."
    /// leads back to the row, so a press runs LevelUp on that row's HeroUpgradeView. Renaming a
    /// child here means changing the matching name in the view's fields too, and "Buy" is also
    /// looked up by the purchase test.
    /// </summary>
    private const string Row = """
        { "components": {
            "UiRect": { "size": [400, 40] },
            "HeroUpgradeView": { "upgradeIco": "Icon", "descriptionText": "Description", "levelText": "Level", "priceText": "Price" } },
          "children": [
            { "name": "Icon", "components": { "UiRect": { "size": [30, 30] }, "UiImage": {} } },
            { "name": "Description", "components": { "UiRect": {}, "UiLabel": {} } },
            { "name": "Level", "components": { "UiRect": {}, "UiLabel": {} } },
            { "name": "Price", "components": { "UiRect": {}, "UiLabel": {} } },
            { "name": "Buy", "components": { "UiRect": {}, "UiButton": { "target": ".", "operation": "LevelUp" } } } ] }
        """;

    /// <summary>
    /// The gold label starts as "?", so a test that reads a number there knows the panel has
    /// written it.
    /// </summary>
    private const string Shop = """
        { "name": "Shop", "components": { "UiRect": { "size": [1280, 720] } },
          "children": [
            { "name": "Gold", "components": { "UiRect": {}, "UiLabel": { "text": "?" } } },
            { "name": "Rows", "components": {
                "UiRect": { "size": [400, 500] }, "VerticalLayout": {},
                "HeroUpgradePanel": { "upgradeView": "Row", "goldText": "Shop/Gold" } } } ] }
        """;

    private readonly GameStage stage = new();
    private readonly string saves = Path.Combine(Path.GetTempPath(), "bowhold-shop-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Both settings must be in place before a test calls Load: the shop refers to the template by
    /// the name "Row", and the library reads its save from the data folder.
    /// </summary>
    public UpgradeShopTests()
    {
        stage.Template("Row", Row);
        stage.DataFolder = saves;
    }

    /// <summary>
    /// The stage is closed before its folder is deleted. The folder exists only once a save has
    /// been written, and deleting a missing one would throw.
    /// </summary>
    public override void Dispose()
    {
        stage.Dispose();
        if (Directory.Exists(saves)) Directory.Delete(saves, recursive: true);
        base.Dispose();
    }

    /// <summary>A library object whose definitions are written in the order of <paramref name="order"/>, each priced 100 + 50 a level, 5 levels of +5.</summary>
    private static string Library(string name, IEnumerable<HEROUPGRADE> order, int basePrice = 100) =>
        $$"""
        { "name": "{{name}}", "components": { "HeroUpgradesLibrary": { "heroUpgrade": {
            {{string.Join(",\n", order.Select(id => $$"""
              "{{id}}": { "description": "Buy {{id}}", "ico": "Dot",
                "level_value": 5, "max_level": 5, "base_price": {{basePrice}}, "level_price": 50 }
              """))}} } } } }
        """;

    /// <summary>
    /// LAST is left out because it has no definition and no row. GetValues returns the rest in
    /// ascending order, which is what lets the tests use (int)id as a row index.
    /// </summary>
    private static HEROUPGRADE[] AllUpgrades => Enum.GetValues<HEROUPGRADE>().Where(id => id != HEROUPGRADE.LAST).ToArray();

    /// <summary>
    /// The first number is the gold and the others are levels in upgrade order, so the level of an
    /// upgrade stands at position 1 + (int)id. A shorter list is allowed, since missing lines read
    /// as zero.
    /// </summary>
    private void WriteSave(params int[] lines)
    {
        Directory.CreateDirectory(saves);
        File.WriteAllLines(Path.Combine(saves, HeroUpgradesData.SaveFileName), lines.Select(l => l.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The rows are returned in child order, not sorted, so that the order itself can be checked.
    /// </summary>
    private List<HeroUpgradeView> Rows() =>
        stage.Find("Shop/Rows").Transform.Children.Select(c => c.SceneObject.FindComponent<HeroUpgradeView>()!).ToList();

    private static string Text(UiLabel? label) => label!.text;

    [Fact]
    public void The_library_puts_each_definition_at_its_upgrade_reads_the_save_and_computes_the_bonuses()
    {
        // 70 gold, level 1 for the first upgrade, MAX_HP, and level 3 for the last, LUCK. At 5 a
        // level LUCK gives 15, and its next price is 100 + 3 * 50 = 250.
        WriteSave(70, 1, 0, 0, 0, 0, 0, 0, 0, 3);
        // Reversed, so that a library which stored definitions by position instead of by their id
        // would fail the check of ids and descriptions.
        stage.Load(Library("Upgrades", AllUpgrades.Reverse()));

        Assert.True(HeroUpgradesData.isInitLibrary);
        Assert.True(HeroUpgradesData.isLoaded);
        Assert.Same(stage.Get<HeroUpgradesLibrary>("Upgrades"), HeroUpgradesData.library);
        Assert.Equal(70, HeroUpgradesData.gold);
        Assert.All(AllUpgrades, id => Assert.Equal((id, "Buy " + id), (HeroUpgradesData.GetUpgrade(id).eID, HeroUpgradesData.GetUpgrade(id).description)));
        Assert.Equal(5, HeroUpgradesData.GetUpgrade(HEROUPGRADE.MAX_HP).GetValue());
        Assert.Equal(15, HeroUpgradesData.GetUpgrade(HEROUPGRADE.LUCK).GetValue());
        Assert.Equal(250, HeroUpgradesData.GetUpgrade(HEROUPGRADE.LUCK).GetPrice());
        Assert.NotNull(HeroUpgradesData.GetUpgrade(HEROUPGRADE.DAMAGE).ico);
        Assert.DoesNotContain(stage.Runner.LogLines, l => l.StartsWith("Upgrade library", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_library_only_registers_itself_the_definitions_and_levels_stay_as_the_first_one_left_them()
    {
        // Only the base price differs. With no save the level is 0, so MAX_HP costs 100 by the
        // first library and would cost 999 by the second.
        stage.Load(Library("First", AllUpgrades), Library("Second", AllUpgrades, basePrice: 999));

        Assert.Same(stage.Get<HeroUpgradesLibrary>("Second"), HeroUpgradesData.library);
        Assert.Equal(100, HeroUpgradesData.GetUpgrade(HEROUPGRADE.MAX_HP).GetPrice());
    }

    [Fact]
    public void The_shop_shows_the_gold_and_one_row_per_upgrade_in_upgrade_order()
    {
        // Levels 2 for row 0 and 7 for row 6. The list ends there, so row 8 reads as level 0. The
        // prices follow as 100 + 2 * 50 = 200, 100 + 7 * 50 = 450 and 100.
        WriteSave(250, 2, 0, 0, 0, 0, 0, 7);
        stage.Load(Library("Upgrades", AllUpgrades), Shop);
        stage.Runner.Step();

        var rows = Rows();
        Assert.Equal(AllUpgrades, rows.Select(r => r.eID));
        Assert.Equal(AllUpgrades.Select(id => "Buy " + id), rows.Select(r => Text(r.descriptionText)));
        Assert.All(rows, r => Assert.Same(HeroUpgradesData.GetUpgrade(r.eID).ico, r.upgradeIco!.sprite));
        Assert.Equal(("2/5", "200"), (Text(rows[0].levelText), Text(rows[0].priceText)));
        Assert.Equal(("7/5", "450"), (Text(rows[6].levelText), Text(rows[6].priceText)));   // a saved level above the maximum shows as it is
        Assert.Equal(("0/5", "100"), (Text(rows[8].levelText), Text(rows[8].priceText)));
        Assert.Equal("250", stage.Get<UiLabel>("Shop/Gold").text);
        // The layout stacks them top to bottom in that order.
        var tops = rows.Select(r => r.SceneObject.FindComponent<UiRect>()!.ScreenRect.YMax).ToList();
        // Screen y grows upwards, so the topmost row has the largest YMax.
        Assert.Equal(tops.OrderByDescending(y => y), tops);
    }

    [Theory]
    [InlineData(4, 300, 1, "5/5", "350", 0, 1)]      // the last level, with just the gold for it
    [InlineData(4, 300, 2, "5/5", "350", 0, 1)]      // a further press at the maximum does nothing
    [InlineData(4, 1000, 2, "5/5", "350", 700, 1)]   // the same with gold to spare: the maximum, not the gold, stops it
    [InlineData(4, 299, 1, "4/5", "300", 299, 0)]    // one short: nothing, not even a sound
    [InlineData(7, 1000, 1, "7/5", "450", 1000, 0)]  // a saved level above the maximum is not sold
    [InlineData(0, 250, 2, "2/5", "200", 0, 2)]      // 100 then 150
    [InlineData(0, 120, 2, "1/5", "150", 20, 1)]     // the second level is out of reach
    public void Pressing_buy_spends_the_price_raises_the_level_and_shows_the_next_price(
        int level, int gold, int presses, string levelShown, string priceShown, int goldLeft, int coinSounds)
    {
        var savedLevels = new int[10];
        savedLevels[0] = gold;
        savedLevels[1 + (int)HEROUPGRADE.MANA_REGEN] = level;
        WriteSave(savedLevels);
        stage.Load(Library("Upgrades", AllUpgrades), Shop);
        stage.Runner.Step();
        var row = Rows()[(int)HEROUPGRADE.MANA_REGEN];
        var buy = row.SceneObject.FindChild("Buy")!.FindComponent<UiButton>()!;

        // With level 4 and 300 gold the first press costs 100 + 4 * 50 = 300 and reaches 5/5; a
        // second one finds the maximum and changes nothing.
        for (var i = 0; i < presses; i++) buy.Press();

        Assert.Equal((levelShown, priceShown), (Text(row.levelText), Text(row.priceText)));
        Assert.Equal(goldLeft, HeroUpgradesData.gold);
        var record = HeroUpgradesData.GetUpgrade(HEROUPGRADE.MANA_REGEN);
        var levelNow = int.Parse(levelShown.Split('/')[0], CultureInfo.InvariantCulture);
        // The bonus follows the level even past the maximum: a saved level 7 still gives 35.
        Assert.Equal((levelNow, levelNow * 5f), (record.GetLevel(), record.GetValue()));
        // No price here is below 100, so the gold differs exactly when something was bought, and
        // only then is a save due.
        Assert.Equal(goldLeft != gold, HeroUpgradesData.isNeedSave);
        Assert.Equal(goldLeft != gold ? goldLeft.ToString(CultureInfo.InvariantCulture) : gold.ToString(CultureInfo.InvariantCulture), stage.Get<UiLabel>("Shop/Gold").text);
        Assert.Equal(coinSounds, stage.SoundsPlayed().Count(s => s == "COINS@0.75"));
    }

    [Fact]
    public void A_purchase_is_written_at_the_next_save_and_read_back_by_the_next_process()
    {
        WriteSave(300);
        stage.Load(Library("Upgrades", AllUpgrades), Shop);
        stage.Runner.Step();
        Rows()[(int)HEROUPGRADE.DAMAGE].LevelUp();

        // The purchase has to be on disk before the reset, which plays the part of the process
        // ending. The data folder is then set again, because LoadData needs it and no stage sets
        // it this time.
        HeroUpgradesData.SaveData();
        GameState.Reset();
        HeroUpgradesData.dataFolder = new Bowhold.Engine.Persistence.PersistentDataFolder(saves);
        HeroUpgradesData.LoadData();

        Assert.Equal(200, HeroUpgradesData.gold);
        Assert.Equal(1, HeroUpgradesData.GetUpgrade(HEROUPGRADE.DAMAGE).GetLevel());
    }
}
