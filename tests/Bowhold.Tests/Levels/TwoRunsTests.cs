using Bowhold.Engine.Hosting;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>
/// The whole game as a player meets it, on the shipped content: two runs of the game on one data folder, the
/// second started as a new process starts, every step a tap on the game's own buttons or a shot of the bow.
/// </summary>
public sealed class TwoRunsTests : GameStateTest
{
    private readonly string saves = Path.Combine(Path.GetTempPath(), "bowhold-two-runs-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        if (Directory.Exists(saves)) Directory.Delete(saves, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void A_level_chosen_on_the_title_is_played_lost_and_rewarded_the_gold_buys_an_upgrade_and_the_next_run_finds_all_of_it()
    {
        // A player who comes back with 60 gold from earlier runs.
        Directory.CreateDirectory(saves);
        File.WriteAllText(Path.Combine(saves, HeroUpgradesData.SaveFileName), "60\n");
        int goldAtQuit;

        using (var first = new ShippedGame(saves))
        {
            first.Open(ShippedGame.Content.Settings.StartScene);
            Assert.Equal("60", first.Text("Main/Gold/Count"));

            // The settings: music a step down, the sound off.
            first.Tap("Main/Buttons/Settings");
            first.Tap("SettingsScreen/Panel/Music/Down");
            first.Tap("SettingsScreen/Panel/Sound/Toggle");
            first.Tap("SettingsScreen/Panel/Back");

            first.Tap("Main/Buttons/Play");
            first.Tap("Levels/Cards/Level2");
            Assert.Equal("Level2", first.Scene.Name);
            first.Ads.CompleteAll();        // both advertisements the level asked for have come

            // Play until a coin hangs in the air, then shoot it down.
            var coin = PlayUntilACoinHangs(first);
            var gold = coin.gold;
            for (var shot = 0; shot < 5 && !coin.SceneObject.IsDestroyed; shot++)
            {
                AimedShot.At(first.Runner, coin.Transform.Position);
                first.Runner.RunFor(2);
            }
            Assert.True(coin.SceneObject.IsDestroyed, "the coin was not hit");
            Assert.True(GamePlay.levelGold >= gold);
            Assert.Equal(60 + GamePlay.levelGold, HeroUpgradesData.gold);
            Assert.Equal(GamePlay.levelGold.ToString(System.Globalization.CultureInfo.InvariantCulture), first.Text("Hud/Gold/Count"));

            // Then stop shooting, and the attackers get through.
            for (var frame = 0; frame < 60 * 400 && GamePlay.levelOutcome == LEVELOUTCOME.RUNNING; frame++) first.Runner.Step();
            Assert.Equal(LEVELOUTCOME.LOSE, GamePlay.levelOutcome);
            Assert.True(first.IsShown("Lost"));

            // The interstitial comes up with the buttons; once it can be closed, it is.
            first.Runner.RunFor(2);
            Assert.True(first.IsShown("AdScreen/Poster"));
            first.Runner.RunFor(3);
            first.Tap("AdScreen/Poster/Close");
            Assert.False(first.IsShown("AdScreen"));

            // The rewarded advertisement, watched to its end, pays the gold its button offers.
            var beforeReward = HeroUpgradesData.gold;
            var reward = first.Get<RewardAds>("Lost/Panel/Reward").RewardGold;
            first.Tap("Lost/Panel/Reward");
            Assert.True(first.IsShown("AdScreen/RewardPoster"));
            first.Runner.RunFor(5.5f);
            first.Tap("AdScreen/RewardPoster/Close");
            Assert.False(first.IsShown("AdScreen"));
            Assert.Equal(beforeReward + reward, HeroUpgradesData.gold);
            Assert.False(first.IsShown("Lost/Panel/Reward"));

            // Back on the title, the shop sells more stamina for 50.
            first.Tap("Lost/Panel/Buttons/ToMenu");
            Assert.Equal("Title", first.Scene.Name);
            Assert.Equal(HeroUpgradesData.gold.ToString(System.Globalization.CultureInfo.InvariantCulture), first.Text("Main/Gold/Count"));
            first.Tap("Main/Buttons/Upgrades");
            var stamina = StaminaRowOf(first);
            Assert.Equal("0/10", stamina.levelText!.text);
            first.Tap(stamina.SceneObject.FindChild("Buy")!);
            Assert.Equal("1/10", stamina.levelText.text);
            goldAtQuit = beforeReward + reward - 50;
            Assert.Equal(goldAtQuit, HeroUpgradesData.gold);
            first.Tap("Shop/Panel/Back");
            first.Tap("Main/Buttons/Quit");
            Assert.True(first.Runtime.IsQuitRequested);
        }

        GameState.Reset();      // a new process
        using var second = new ShippedGame(saves);
        second.Open(ShippedGame.Content.Settings.StartScene);

        Assert.Equal(goldAtQuit.ToString(System.Globalization.CultureInfo.InvariantCulture), second.Text("Main/Gold/Count"));
        Assert.Equal(0.9f, second.Runtime.PlayerSettings.MusicVolume);
        Assert.True(second.Runtime.PlayerSettings.IsMuted);
        second.Tap("Main/Buttons/Upgrades");
        Assert.Equal("1/10", StaminaRowOf(second).levelText!.text);
        second.Tap("Shop/Panel/Back");
        second.Tap("Main/Buttons/Play");
        second.Tap("Levels/Cards/Level2");
        Assert.Equal(115, GamePlay.stats[(int)STATS.STAMINA].max_value);     // the hero starts with the stamina bought
    }

    /// <summary>The automatic archer plays until a coin a fallen attacker dropped hangs still in the view.</summary>
    private static Pickup PlayUntilACoinHangs(ShippedGame game)
    {
        var archer = new AutoArcher(game.Runtime);
        for (var frame = 0; frame < 60 * 180; frame++)
        {
            game.Runtime.Pointer.Feed(archer.NextSample(HeadlessRunner.DefaultFrameTime));
            game.Runner.Step();
            var hanging = game.Scene.Objects
                .Select(o => o.FindComponent<Pickup>())
                .FirstOrDefault(p => p is { IsMoving: false, SceneObject.IsLive: true } && p.Transform.Position.X is > -6 and < 9);
            if (hanging is not null && !GamePlay.isPause) return FinishTheShot(game, hanging);
        }
        throw new InvalidOperationException("No coin was dropped in three minutes of play.");
    }

    /// <summary>Lets the automatic archer's last arrow land, so the coin is still there to be shot.</summary>
    private static Pickup FinishTheShot(ShippedGame game, Pickup coin)
    {
        game.Runner.PointerUp();
        game.Runner.RunFor(1);
        return coin.SceneObject.IsDestroyed ? PlayUntilACoinHangs(game) : coin;
    }

    private static HeroUpgradeView StaminaRowOf(ShippedGame game) => game.Find("Shop/Panel/Rows").Transform.Children
        .Select(c => c.SceneObject.FindComponent<HeroUpgradeView>()!)
        .Single(row => row.eID == HEROUPGRADE.MAX_STAMINA);
}
