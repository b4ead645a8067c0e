using Bowhold.Engine.Hosting;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>
/// The levels' wave tables as shipped: each lets its kinds in in its own order, each kind costs less
/// on a later level, each level's budget buys more than the one before it, and the bow alone holds the first waves
/// but not the first twenty.
/// </summary>
public sealed class LevelWavesTests : GameStateTest
{
    public static TheoryData<string, string[]> UnlockOrders => new()
    {
        // The first level's order is pinned with its other waves (Level1WaveTests). The forest and the pass:
        // the helmeted goblins come with the first level-up, every dearer kind one level-up later than there.
        { "Level2", ["Goblin", "HelmetGoblin", "Mushroom", "Archer", "Skeleton", "RogueArcher", "BanditWarrior", "Hunter", "Wizard"] },
        { "Level3", ["Goblin", "HelmetGoblin", "Mushroom", "Archer", "Skeleton", "RogueArcher", "BanditWarrior", "Hunter", "Wizard"] },
    };

    private static SpawnEnemyValue[] Table(ShippedGame game) =>
        game.Scene.Objects.Select(o => o.FindComponent<SpawnZone>()).OfType<SpawnZone>().Single().enemy;

    [Theory]
    [MemberData(nameof(UnlockOrders))]
    public void A_later_levels_table_lets_its_kinds_in_cheapest_first_from_a_goblin_the_starting_budget_buys(string level, string[] order)
    {
        using var game = new ShippedGame();
        var table = Table(game.Open(level));

        Assert.Equal(order, table.Select(row => row.enemy!.Name));
        Assert.True(table.Zip(table.Skip(1)).All(pair => pair.First.value < pair.Second.value), "each dearer row costs more");
        Assert.InRange(table[0].value, 1, 100);
        Assert.Empty(game.Runner.LogLines);
    }

    [Fact]
    public void Every_kind_costs_less_on_each_later_level_that_sends_it()
    {
        var costs = ShippedLevels.All.Select(level =>
        {
            GameState.Reset();
            using var game = new ShippedGame();
            return Table(game.Open(level)).ToDictionary(row => row.enemy!.Name, row => row.value);
        }).ToList();

        for (var later = 1; later < costs.Count; later++)
            foreach (var (kind, cost) in costs[later])
            {
                var earlier = costs.Take(later).LastOrDefault(c => c.ContainsKey(kind));
                if (earlier is not null) Assert.True(cost < earlier[kind], $"{kind} costs {cost} on {ShippedLevels.All[later]}, not less than {earlier[kind]} before");
            }
    }

    [Fact]
    public void With_every_kind_let_in_each_level_buys_more_health_with_its_budget_than_the_one_before()
    {
        var healthPerBudget = ShippedLevels.All.Select(HealthPerBudget).ToList();

        Assert.True(healthPerBudget.Zip(healthPerBudget.Skip(1)).All(pair => pair.First < pair.Second), string.Join(", ", healthPerBudget));
    }

    /// <summary>
    /// What the budget buys once every row is let in and affordable: each row is as likely, so the mean
    /// health of the kinds over their mean cost.
    /// </summary>
    private static float HealthPerBudget(string level)
    {
        GameState.Reset();
        using var game = new ShippedGame();
        var table = Table(game.Open(level));
        var health = table.Select(row => game.Scene.CopyTemplate(row.enemy!, new System.Numerics.Vector3(0, 50, 0), 0).FindComponent<Enemy>()!.maxHealth);
        return health.Average() / (float)table.Average(row => row.value);
    }

    [Theory]
    [InlineData("Level1", 1UL)]
    [InlineData("Level1", 2UL)]
    [InlineData("Level1", 3UL)]
    [InlineData("Level2", 1UL)]
    [InlineData("Level2", 2UL)]
    [InlineData("Level2", 3UL)]
    [InlineData("Level3", 1UL)]
    [InlineData("Level3", 2UL)]
    [InlineData("Level3", 3UL)]
    public void The_bow_alone_holds_the_first_two_waves_of_every_level_without_losing_health(string level, ulong seed)
    {
        using var game = new ShippedGame(seed: seed);
        PlayWithTheBowAlone(game.Open(level).Runner, 60 * 120, () => GamePlay.wave < 3);

        Assert.Equal(3, GamePlay.wave);
        Assert.Equal(LEVELOUTCOME.RUNNING, GamePlay.levelOutcome);
        Assert.Equal(100, GamePlay.GetResource(STATS.HEALTH));
        Assert.True(GamePlay.heroLevel >= 2, "the fallen attackers raised the hero's level");
    }

    /// <summary>
    /// The other end of the curve: an archer who aims by the arrow's own arc but casts no skill is
    /// overrun within the first twenty waves of every level, so the skills are what carries a run
    /// further.
    /// </summary>
    [Theory]
    [InlineData("Level1", 1UL)]
    [InlineData("Level1", 2UL)]
    [InlineData("Level2", 1UL)]
    [InlineData("Level3", 1UL)]
    public void The_bow_alone_loses_every_level_within_its_first_twenty_waves(string level, ulong seed)
    {
        using var game = new ShippedGame(seed: seed);
        PlayWithTheBowAlone(game.Open(level).Runner, 60 * 60 * 20, () => GamePlay.levelOutcome == LEVELOUTCOME.RUNNING);

        Assert.Equal(LEVELOUTCOME.LOSE, GamePlay.levelOutcome);
        Assert.InRange(GamePlay.wave, 3, 20);
    }

    /// <summary>The automatic archer plays at most <paramref name="frames"/> frames while <paramref name="goOn"/> holds; it takes the cards and casts nothing.</summary>
    private static void PlayWithTheBowAlone(HeadlessRunner played, int frames, Func<bool> goOn)
    {
        var archer = new AutoArcher(played.Runtime, skillKeys: null, feedDelayFrames: 0);
        for (var frame = 0; frame < frames && goOn(); frame++)
        {
            played.Runtime.Pointer.Feed(archer.NextSample(HeadlessRunner.DefaultFrameTime));
            played.Step();
        }
    }
}
