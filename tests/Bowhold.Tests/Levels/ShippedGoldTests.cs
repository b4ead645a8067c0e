/*
 * Follows gold through the shipped game: read from the save, earned or collected, spent in the
 * shop, and written back when the player quits. Each test has a data folder of its own, optionally
 * filled with a save before the game starts, and drives a headless game on it. Most start the
 * first level; the shop test loads its own scene. Results are read from the static upgrade data,
 * the labels on the screen and the save file, so that the three are held to agree.
 */
using System.Globalization;
using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>The first level and the shop as shipped, started as a new run of the game starts them: the save, the drops, the gold.</summary>
public sealed class ShippedGoldTests : GameStateTest
{
    /// <summary>
    /// The object names a drop may have; the goblin test accepts any of them, because which one
    /// falls is not its concern.
    /// </summary>
    private static readonly string[] Coins = ["CopperCoin", "SilverCoin", "GoldCoin", "Gem"];

    /// <summary>
    /// Only the path is made here. The folder may never come into being if a test writes no save,
    /// which is why Dispose asks whether it exists.
    /// </summary>
    private readonly string saves = Path.Combine(Path.GetTempPath(), "bowhold-level1-" + Guid.NewGuid().ToString("N"));
    private HeadlessRunner? runner;

    /// <summary>
    /// The game is shut down before its data folder is deleted under it.
    /// </summary>
    public override void Dispose()
    {
        runner?.Dispose();
        if (Directory.Exists(saves)) Directory.Delete(saves, recursive: true);
        base.Dispose();
    }

    private string SaveFile => Path.Combine(saves, HeroUpgradesData.SaveFileName);

    /// <summary>
    /// A save that the game should read has to be written before this call; when it returns, the
    /// level has run one step and the save's gold is loaded.
    /// </summary>
    private HeadlessRunner StartLevel1()
    {
        runner = new HeadlessRunner(Bowhold.Desktop.DesktopGame.Module, ShippedContent.WithTrials, seed: 3, dataFolder: saves);
        runner.LoadScene("Level1");
        runner.Step();
        return runner;
    }

    /// <summary>
    /// The first line is the gold, and the levels of the upgrades follow.
    /// </summary>
    private void WriteSave(string text)
    {
        Directory.CreateDirectory(saves);
        File.WriteAllText(SaveFile, text);
    }

    /// <summary>
    /// Collected coins are no longer live and drop out of a new call, while a list taken earlier
    /// still holds them.
    /// </summary>
    private List<Pickup> LivePickups() => runner!.Scene.Objects
        .Where(o => o.IsLive).Select(o => o.FindComponent<Pickup>()).OfType<Pickup>().ToList();

    [Fact]
    public void A_new_run_reads_the_save_before_it_writes_so_gold_earned_is_added_to_the_gold_saved()
    {
        WriteSave("500\n2\n0\n0\n0\n0\n0\n1\n0\n0\n");
        StartLevel1();
        Assert.Equal(500, HeroUpgradesData.gold);
        Assert.Equal(140, GamePlay.GetResource(STATS.HEALTH));      // the hero started with the upgrades read: 100 + 2 × 20
        Assert.Equal(12, GamePlay.GetResource(STATS.DAMAGE));

        GamePlay.AddGold(5);
        // Quitting is what the test relies on to bring the gold to disk: 500 read plus 5 earned
        // must give 505, not 5.
        runner!.Runtime.AskToQuit();

        Assert.True(runner.Runtime.IsQuitRequested);
        // Lines after the tenth are ignored, but a file with fewer than ten makes the range throw.
        Assert.Equal(["505", "2", "0", "0", "0", "0", "0", "1", "0", "0"], File.ReadAllLines(SaveFile)[..10]);
        Assert.Equal("5", runner.Scene.FindByPath("Hud/Gold/Count")!.FindComponent<UiLabel>()!.text);   // the level's own count
    }

    [Fact]
    public void Quitting_a_level_in_which_nothing_changed_leaves_the_save_as_it_was()
    {
        // Deliberately shorter than a full save: if the game wrote all its lines again, the text
        // would differ even with the same gold and levels.
        WriteSave("500\n2\n");
        StartLevel1();

        runner!.Runtime.AskToQuit();

        Assert.Equal("500\n2\n", File.ReadAllText(SaveFile));
        Assert.False(File.Exists(SaveFile + Bowhold.Engine.Persistence.PersistentDataFolder.BackupSuffix));
    }

    [Fact]
    public void Fallen_goblins_drop_coins_that_rise_into_the_field_and_an_arrow_of_the_hero_collects_them_into_the_save()
    {
        StartLevel1();
        // A ref local, so the level is set on the stored upgrade itself. CalcValue comes after
        // SetLevel to work out the bonus from the new level.
        ref var luck = ref HeroUpgradesData.GetUpgrade(HEROUPGRADE.LUCK);
        luck.SetLevel(40);          // a bonus of 160: every death drops something
        luck.CalcValue();
        var goblinTemplate = runner!.Runtime.Content.FindTemplate("Goblin")!;
        // ToList makes the three copies now, before the step. Left lazy, the query would copy new
        // goblins each time it was walked.
        var goblins = new[] { 2f, 4f, 6f }.Select(x => runner.Scene.CopyTemplate(goblinTemplate, new System.Numerics.Vector3(x, -3.5f, 0), 0)).ToList();
        runner.Step();
        GamePlay.stats[(int)STATS.NEXT_EXP].value = 1000;   // no level-up: its cards would pause the coins
        foreach (var goblin in goblins)
            goblin.FindComponent<Enemy>()!.Damage(1000);

        // Read with no step after the blows, so the coins must appear within the killing Damage
        // call itself.
        var pickups = LivePickups();
        Assert.Equal(3, pickups.Count);
        Assert.All(pickups, p => Assert.Contains(p.SceneObject.Name, Coins));
        // The run must be long enough for the coins to come to rest and short enough that none has
        // vanished; the next two checks hold both ends.
        runner.RunFor(4.5f);
        Assert.All(pickups, p => Assert.False(p.IsMoving));
        Assert.All(pickups, p => Assert.False(p.SceneObject.IsDestroyed));
        Assert.All(pickups, p => Assert.InRange(p.Transform.Position.Y, -2, 4.2f));   // hanging in the view, above the ground
        Assert.All(pickups, p => Assert.InRange(p.Transform.Position.X, -9.6f, 9.6f));

        var coin = pickups[0];
        var arrowTemplate = runner.Runtime.Content.FindTemplate("HeroArrow")!;
        // The arrow is placed right on the coin and given no velocity, so it touches this coin and
        // leaves the other two, as the count of 2 below confirms.
        runner.Scene.CopyTemplate(arrowTemplate, coin.Transform.Position, 0);
        runner.RunFor(0.1f);

        Assert.True(coin.SceneObject.IsDestroyed);
        // No save was written, so the gold began at 0 and the total is this one coin.
        Assert.Equal(coin.gold, HeroUpgradesData.gold);
        // Other texts may be in the scene; the one that announces the gold is told apart by the
        // DelayText beside it.
        var text = runner.Scene.Objects.Where(o => o.IsLive).Select(o => o.FindComponent<WorldText>()).OfType<WorldText>()
            .Single(t => t.SceneObject.FindComponent<DelayText>() is not null);
        Assert.Equal("+" + coin.gold.ToString(CultureInfo.InvariantCulture), text.text);
        Assert.Equal(2, LivePickups().Count);

        runner.Runtime.AskToQuit();
        Assert.Equal(coin.gold.ToString(CultureInfo.InvariantCulture), File.ReadAllLines(SaveFile)[0]);
    }

    [Fact]
    public void The_shipped_upgrades_are_each_defined_once_with_a_first_level_a_level_or_two_of_gold_can_buy()
    {
        StartLevel1();
        var library = HeroUpgradesData.library!;

        // Both sides are in order of the enum's values, so the library may list its upgrades in
        // any order, but a missing or repeated id makes the sequences differ.
        Assert.Equal(Enum.GetValues<HEROUPGRADE>().Where(id => id != HEROUPGRADE.LAST), library.heroUpgrade.Select(u => u.eID).Order());
        Assert.All(HeroUpgradesData.data, u => Assert.InRange(u.base_price, 50, 150));
        Assert.All(HeroUpgradesData.data, u => Assert.True(u.max_level > 0 && u.level_value > 0 && u.level_price >= 0 && u.ico is not null && u.description.Length > 0, u.eID.ToString()));
        Assert.DoesNotContain(runner!.LogLines, l => l.StartsWith("Upgrade library", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shop_screen_as_shipped_sells_an_upgrade_at_a_tap_on_its_button()
    {
        runner = new HeadlessRunner(Bowhold.Desktop.DesktopGame.Module, ShippedContent.WithTrials, seed: 3, dataFolder: saves);
        runner.LoadScene("ShopTest");
        // Set before the first step so that the shop opens with it. 60 is exactly the price of the
        // first row: the tap leaves 0 gold, raises that upgrade from level 0 to 1 of 10, and its
        // next price becomes 90.
        HeroUpgradesData.gold = 60;
        runner.Step();
        var rows = runner.Scene.FindByPath("Shop/Panel/Rows")!.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(9, rows.Count);
        Assert.Equal("60", runner.Scene.FindByPath("Shop/Panel/Gold/Count")!.FindComponent<UiLabel>()!.text);

        // The tap goes to the button's place on the screen, through the same input a player uses,
        // and not to the purchase code directly.
        var buy = rows[0].FindChild("Buy")!.FindComponent<UiRect>()!.ScreenRect.Center;
        runner.Tap(buy);
        runner.Step();

        Assert.Equal(0, HeroUpgradesData.gold);
        Assert.Equal(1, HeroUpgradesData.GetUpgrade(HEROUPGRADE.MAX_HP).GetLevel());
        Assert.Equal("1/10", rows[0].FindChild("Level")!.FindComponent<UiLabel>()!.text);
        Assert.Equal("90", rows[0].FindChild("Buy")!.FindChild("Price")!.FindComponent<UiLabel>()!.text);
        Assert.Equal("0", runner.Scene.FindByPath("Shop/Panel/Gold/Count")!.FindComponent<UiLabel>()!.text);
        Assert.Contains(runner.Sounds.Plays, p => p.Clip == "Coins");
    }
}
