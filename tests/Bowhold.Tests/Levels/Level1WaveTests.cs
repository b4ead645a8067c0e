using System.Globalization;
using Bowhold.Desktop;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>The first level's waves as shipped: which kinds each level-up lets in, and how soon a hero who does nothing falls (the first waves held by the bow alone are in <see cref="LevelWavesTests"/>).</summary>
public sealed class Level1WaveTests : Level1Test
{
    private static readonly string[] UnlockOrder =
        { "Goblin", "Mushroom", "Archer", "Skeleton", "RogueArcher", "BanditWarrior", "Hunter", "Wizard" };

    /// <summary>Nothing that gets through ends the level.</summary>
    private static void Unbeatable() => GamePlay.InitStat(STATS.HEALTH, 1_000_000, true, 1_000_000);

    [Theory]
    [InlineData(0)]     // only goblins, however rich the spawner
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]     // every kind
    public void Each_level_up_lets_the_next_kind_in_and_no_kind_comes_before_its_level_up(int heroLevel)
    {
        GamePlay.heroLevel = heroLevel;
        Unbeatable();
        var seen = new HashSet<string>();
        for (var frame = 0; frame < 60 * 240; frame++)
        {
            runner.Step();
            // Looks at the scene every 30th frame, 480 times over the 14400 frames.
            if (frame % 30 != 0) continue;
            foreach (var obj in runner.Scene.Objects)
                if (obj.IsLive && obj.FindComponent<Enemy>() is { isDefender: false }) seen.Add(obj.Name);
        }

        // Both sides are sorted because a set has no order. A hero at level 3 must have met the
        // first four names, Goblin to Skeleton, and no others, so a missing kind fails as well as
        // an early one.
        Assert.Equal(UnlockOrder.Take(heroLevel + 1).Order(), seen.Order());
        Assert.Equal(LEVELOUTCOME.RUNNING, GamePlay.levelOutcome);
    }

    [Fact]
    public void The_wave_table_runs_cheapest_first_and_its_cheapest_row_comes_in_the_first_seconds()
    {
        var spawner = runner.Scene.Objects.Select(o => o.FindComponent<SpawnZone>()).OfType<SpawnZone>().Single();
        Assert.Equal(UnlockOrder, spawner.enemy.Select(row => row.enemy!.Name));
        // Pairs each row with the next, eight rows giving seven pairs; equal costs fail too.
        Assert.True(spawner.enemy.Zip(spawner.enemy.Skip(1)).All(pair => pair.First.value < pair.Second.value), "each dearer row costs more");
        Assert.True(spawner.enemy[0].value <= 100, "the starting budget buys the first attacker");
    }

    [Fact]
    public void The_display_counts_down_to_the_first_attackers_and_then_counts_the_waves_they_come_in()
    {
        var label = runner.Scene.FindByPath("Hud/Wave")!.FindComponent<UiLabel>()!;
        var shown = new List<string>();
        for (var frame = 0; frame < 60 * 30 && GamePlay.wave == 0; frame++)
        {
            if (shown.Count == 0 || shown[^1] != label.text) shown.Add(label.text);
            runner.Step();
        }

        // The seconds until the first attackers, who come at 4 seconds; they are the first wave for a
        // player, before the counter's first wave begins at 8 (the display said "First wave in 2" while they walked in).
        Assert.Equal(1, GamePlay.wave);
        Assert.Equal(["First wave in 4", "First wave in 3", "First wave in 2", "First wave in 1", "Wave 1"], shown);
        runner.Step();
        Assert.Equal("Wave 1", label.text);

        Unbeatable();
        runner.RunFor(50);

        Assert.True(GamePlay.wave >= 2);
        Assert.Equal("Wave " + GamePlay.wave.ToString(CultureInfo.InvariantCulture), label.text);
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void Played_headless_with_no_input_the_level_is_lost_in_the_third_to_fifth_wave(ulong seed)
    {
        var output = new StringWriter();
        var settings = new RunSettings { Headless = true, Scene = "Level1", Seed = seed, Frames = 60 * 60 * 3 };

        Assert.Equal(0, HeadlessPlay.Run(settings, output, TextWriter.Null, _ => null));

        // Each printed line is split at its first colon, and + 2 skips the colon and the space:
        // "wave: 4" gives "wave" and "4". A line without a colon or a repeated name throws.
        var figures = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)
            .ToDictionary(l => l[..l.IndexOf(':')], l => l[(l.IndexOf(':') + 2)..]);
        Assert.Equal("lose", figures["outcome"]);
        Assert.InRange(int.Parse(figures["wave"], CultureInfo.InvariantCulture), 3, 5);
        Assert.Equal("0", figures["kills"]);
    }
}
