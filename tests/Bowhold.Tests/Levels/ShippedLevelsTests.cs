using Bowhold.Desktop;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>
/// The later levels as shipped: built from the levels' shared templates, each with its own backdrop, wave
/// table and drop table; they start, pause, end and lead back to the title as the first level does.
/// </summary>
public sealed class ShippedLevelsTests : GameStateTest
{
    private readonly ShippedGame game = new();

    public override void Dispose()
    {
        game.Dispose();
        base.Dispose();
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.AfterTheFirst), MemberType = typeof(ShippedLevels))]
    public void A_later_level_starts_with_its_hero_bars_sounds_skills_drops_zones_and_spawn_points(string level)
    {
        game.Open(level);

        Assert.Same(game.Get<Hero>("Hero"), GamePlay.hero);
        Assert.Same(game.Get<Bowhold.Engine.UI.UiLabel>("Hud/Gold/Count"), GamePlay.hero!.goldText);
        Assert.All(new[] { GamePlay.healthBar, GamePlay.manaBar, GamePlay.staminaBar, GamePlay.expBar }, Assert.NotNull);
        Assert.Equal(100, GamePlay.GetResource(STATS.HEALTH));
        Assert.Equal(18, GamePlay.audioManager!.sound.Length);
        // The number of SKILL.LAST is the length expected here, so this check follows the enum,
        // while the counts around it are written out and change with the content.
        Assert.Equal((int)SKILL.LAST, GamePlay.skillLibrary!.skillList.Length);
        Assert.Equal(4, GamePlay.itemSpawner!.randomItems.Length);
        Assert.NotNull(GamePlay.waitZone);
        Assert.NotNull(GamePlay.upgradeChecker);
        Assert.Equal(3, GamePlay.spawnPoints!.Points.Count);
        Assert.True(game.IsShown("Hud/Play/PauseButton"));
        Assert.Empty(game.Runner.LogLines);
    }

    public static TheoryData<string, string, string> LostLevelButtons()
    {
        var cases = new TheoryData<string, string, string>();
        foreach (var level in ShippedLevels.All.Skip(1))
        {
            cases.Add(level, "Lost/Panel/Buttons/Retry", level);
            cases.Add(level, "Lost/Panel/Buttons/ToMenu", "Title");
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(LostLevelButtons))]
    public void A_lost_later_level_plays_again_or_goes_back_to_the_title(string level, string button, string next)
    {
        game.Open(level);
        GamePlay.Lose();
        game.Runner.RunFor(2);      // the buttons come up after a moment

        game.Tap(button);

        Assert.Equal(next, game.Scene.Name);
        Assert.True(game.IsShown(next == "Title" ? "Main" : "Hud/Play"));
        if (next != "Title") Assert.False(GamePlay.isPause);     // a hero that starts a level lifts the pause
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.AfterTheFirst), MemberType = typeof(ShippedLevels))]
    public void Esc_pauses_a_later_level_and_the_pause_screen_leads_back_to_the_title(string level)
    {
        game.Open(level);

        game.Escape();
        Assert.True(GamePlay.isPause);
        Assert.True(game.IsShown("Paused"));
        game.Tap("Paused/Panel/ToMenu");

        Assert.Equal("Title", game.Scene.Name);
        // The filter keeps the order of the names, so equality with this one-item list also proves
        // that Levels and Shop are hidden.
        Assert.Equal(["Main"], new[] { "Main", "Levels", "Shop" }.Where(game.IsShown));
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.AfterTheFirst), MemberType = typeof(ShippedLevels))]
    public void A_headless_run_of_a_later_level_with_nobody_shooting_ends_in_a_loss(string level)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var status = HeadlessPlay.Run(new RunSettings { Headless = true, Scene = level, Seed = 1 }, output, error, _ => null);

        Assert.Equal("", error.ToString());
        Assert.Equal(0, status);
        // The output is split first so that a whole line has to match, not just part of one.
        Assert.Contains("outcome: lose", output.ToString().Split(Environment.NewLine), StringComparer.Ordinal);
    }

    [Fact]
    public void Each_level_sends_more_attackers_than_the_one_before_it()
    {
        var sent = ShippedLevels.All.Select(AttackersInTheFirstMinute).ToList();

        Assert.True(sent.Zip(sent.Skip(1)).All(pair => pair.First < pair.Second), string.Join(", ", sent));
    }

    /// <summary>How many attackers a level sends in its first minute, the hero holding out whatever gets through.</summary>
    private int AttackersInTheFirstMinute(string level)
    {
        GameState.Reset();
        using var run = new ShippedGame();
        run.Open(level);
        // Counted by serial: a removed attacker's instances serve the next one sent, so counting instances
        // counts little more than the most on the field at once.
        var seen = new HashSet<long>();
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            GamePlay.stats[(int)STATS.HEALTH].value = 1000;
            run.Runner.Step();
            foreach (var obj in run.Scene.Objects)
                if (obj.FindComponent<Enemy>() is { isDefender: false }) seen.Add(obj.Serial);
        }
        return seen.Count;
    }
}
