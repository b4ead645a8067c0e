using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

public sealed class SpawnZoneTests : GameStateTest
{
    private const float Step = 0.02f;

    private readonly GameStage stage = new();

    public SpawnZoneTests()
    {
        // Bare stand-ins for attackers: the spawner only copies them, and counts the tag.
        foreach (var name in new[] { "TokenA", "TokenB", "TokenC" })
            stage.Template(name, """{ "tag": "Enemy" }""");
    }

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    /// <summary>A spawner whose area spans x 7..9 and y −1.5..1.5, with the rows given as (cost, template).</summary>
    private static string Zone(params (int Cost, string Template)[] rows)
    {
        var table = string.Join(", ", rows.Select(r => $$"""{ "value": {{r.Cost}}, "enemy": "{{r.Template}}" }"""));
        return $$"""{ "name": "Zone", "position": [8, 0], "components": { "BoxCollider": { "size": [2, 3], "isTrigger": true }, "SpawnZone": { "enemy": [ {{table}} ] } } }""";
    }

    private SpawnZone Spawner => stage.Get<SpawnZone>("Zone");

    private List<Bowhold.Engine.Core.SceneObject> Tokens() => stage.Scene.Objects.Where(o => o.IsLive && o.Name.StartsWith("Token", StringComparison.Ordinal)).ToList();

    /// <summary>Runs fixed-step-long frames for <paramref name="seconds"/>, noting when each attacker appeared and its name; attackers are cleared away as they come.</summary>
    private List<(float Time, string Name)> Record(float seconds)
    {
        var seen = new List<(float, string)>();
        var steps = (int)MathF.Round(seconds / Step);
        for (var k = 1; k <= steps; k++)
        {
            stage.Runner.Step(Step);
            foreach (var token in Tokens())
            {
                seen.Add((k * Step, token.Name));
                stage.Scene.Destroy(token);
            }
        }
        return seen;
    }

    [Fact]
    public void Attackers_come_from_4_seconds_every_2_seconds_then_every_1_9_after_the_first_wave_start_until_the_budget_runs_short()
    {
        stage.Load(Zone((50, "TokenA")));
        var times = Record(43).Select(s => s.Time).ToList();

        // Budget 100 + 20/s (21/s from the wave start at 8 s), 50 per attacker. The wave start restarts
        // the running generation clock at 1.9 s; the purchase at 28.9 s leaves 48.9, so the wave ends
        // there; the next wave begins 8 s later and its first attacker comes two intervals (1.8) after.
        var expected = new[] { 4, 6, 9.9f, 11.8f, 13.7f, 15.6f, 17.5f, 19.4f, 21.3f, 23.2f, 25.1f, 27.0f, 28.9f, 40.5f, 42.3f };
        Assert.Equal(expected.Length, times.Count);
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(times[i], expected[i] - 0.02f, expected[i] + 0.08f);
        Assert.Equal(2, Spawner.Wave);
    }

    [Fact]
    public void The_budget_grows_by_20_a_second_and_pays_for_each_attacker()
    {
        stage.Load(Zone((50, "TokenA")));
        var first = Record(4.1f);
        Assert.Single(first);
        Assert.Equal(100 + 20 * 4.1f - 50, Spawner.Budget, 1);
    }

    [Fact]
    public void A_table_the_budget_never_pays_creates_nothing_and_spends_nothing_while_waves_still_count_up()
    {
        stage.Load(Zone((1_000_000, "TokenA")));
        var seen = Record(60);

        Assert.Empty(seen);
        // Each wave ends at its first run-out, two intervals after its start; the pause is 8 s:
        // waves begin at 8.02, 19.82, 31.42, 42.82 and 54.02 s.
        Assert.Equal(5, Spawner.Wave);
        Assert.False(Spawner.IsWave);
        var grown = 100 + 20 * 8.02f + 21 * 11.8f + 22 * 11.6f + 23 * 11.4f + 24 * 11.2f + 25 * 5.98f;
        Assert.Equal(grown, Spawner.Budget, 0);
    }

    [Theory]
    [InlineData(1, 1.9f, 21f, 1)]
    [InlineData(2, 1.8f, 22f, 2)]
    [InlineData(17, 0.3f, 37f, 17)]
    [InlineData(18, 0.25f, 38f, 18)]      // down to the least interval after 18 waves
    [InlineData(30, 0.25f, 50f, 30)]
    [InlineData(205, 0.25f, 220f, 200)]   // no wave begins after the 200th
    public void Each_wave_start_shortens_the_interval_by_a_tenth_and_speeds_the_budget_up_by_one(int starts, float delayGen, float valueSpeed, int waves)
    {
        stage.Load(Zone((50, "TokenA")));
        stage.Runner.Step(Step);
        for (var i = 0; i < starts; i++) Spawner.StartSpawnEnemy();
        Assert.Equal(delayGen, Spawner.DelayGen, 3);
        Assert.Equal(valueSpeed, Spawner.ValueSpeed);
        Assert.Equal(waves, Spawner.Wave);
    }

    /// <summary>Rows A, B, C; the hero's level and the budget decide which of them may come, each as likely as the others.</summary>
    [Theory]
    [InlineData(0, 10, 20, 30, 300, "TokenA")]                  // level 0: the cheapest only, however large the budget
    [InlineData(1, 10, 20, 30, 300, "TokenA TokenB")]
    [InlineData(2, 10, 20, 30, 600, "TokenA TokenB TokenC")]
    [InlineData(2, 60, 500, 600, 5, "TokenA")]                  // at 4 s the budget of 180 covers row 0 only
    public void The_heros_level_unlocks_one_dearer_row_per_level_up_and_every_unlocked_row_is_as_likely(
        int heroLevel, int costA, int costB, int costC, float seconds, string expected)
    {
        stage.Load(Zone((costC, "TokenC"), (costA, "TokenA"), (costB, "TokenB")));   // sorted on start
        GamePlay.heroLevel = heroLevel;
        var names = Record(seconds).Select(s => s.Name).ToList();

        var kinds = expected.Split(' ');
        Assert.Equal(kinds, names.Distinct().Order());
        if (kinds.Length == 1) return;
        foreach (var kind in kinds)
            Assert.InRange(names.Count(n => n == kind) / (float)names.Count, 0.8f / kinds.Length, 1.2f / kinds.Length);
    }

    [Fact]
    public void While_paused_no_attacker_comes_and_neither_the_budget_nor_the_clocks_move()
    {
        stage.Load(Zone((50, "TokenA")));
        GamePlay.isPause = true;
        Assert.Empty(Record(10));
        Assert.Equal(100, Spawner.Budget);
        Assert.Equal(0, Spawner.Wave);
        GamePlay.isPause = false;
        var first = Record(4.1f);
        Assert.InRange(Assert.Single(first).Time, 3.98f, 4.08f);
    }

    [Fact]
    public void Attackers_appear_anywhere_inside_the_spawn_area_on_the_fields_plane()
    {
        stage.Load(Zone((10, "TokenA")));
        var places = new List<System.Numerics.Vector3>();
        for (var k = 0; k < 60 * 200 && places.Count < 100; k++)
        {
            stage.Runner.Step(Step);
            foreach (var token in Tokens())
            {
                places.Add(token.Transform.Position);
                stage.Scene.Destroy(token);
            }
        }
        Assert.Equal(100, places.Count);
        Assert.All(places, p =>
        {
            Assert.InRange(p.X, 7, 9);
            Assert.InRange(p.Y, -1.5f, 1.5f);
            Assert.Equal(0, p.Z);
        });
        Assert.True(places.Min(p => p.X) < 7.3f && places.Max(p => p.X) > 8.7f);
        Assert.True(places.Min(p => p.Y) < -1.2f && places.Max(p => p.Y) > 1.2f);
    }

    [Fact]
    public void After_the_200th_wave_the_level_is_won_once_when_the_last_body_is_gone()
    {
        stage.Load(
            Zone((1_000_000, "TokenA")),
            """{ "name": "Last", "template": "Attacker", "position": [2, -2.96], "components": { "Enemy": { "moveSpeed": 0 } } }""",
            """{ "name": "Menu", "components": { "MasterUI": { "mainUI": "Hud", "winUI": "Won" } } }""",
            """{ "name": "Hud" }""",
            """{ "name": "Won" }""");
        var last = stage.Get<Enemy>("Last");
        for (var step = 0; Spawner.Wave < 200; step++)
        {
            Assert.True(step < 40_000, $"only {Spawner.Wave} waves after 10,000 s");
            stage.Runner.Step(0.25f);
        }
        stage.Runner.RunFor(20, 0.25f);
        Assert.Equal(200, Spawner.Wave);
        Assert.Equal(LEVELOUTCOME.RUNNING, GamePlay.levelOutcome);     // the last attacker still stands

        last.Damage(1000);
        stage.Runner.RunFor(4.9f, Step);
        Assert.Equal(LEVELOUTCOME.RUNNING, GamePlay.levelOutcome);     // its body still counts
        Assert.DoesNotContain("Enemy:0", stage.Runner.LogLines);
        stage.Runner.RunFor(0.2f, Step);

        Assert.True(last.SceneObject.IsDestroyed);
        Assert.Equal(LEVELOUTCOME.WIN, GamePlay.levelOutcome);
        Assert.True(GamePlay.isPause);
        Assert.True(stage.Find("Won").IsActiveSelf);
        GamePlay.isPause = false;                                        // even played on, the level is won only once
        stage.Runner.RunFor(30, 0.25f);
        Assert.Equal(200, Spawner.Wave);
        Assert.Single(stage.Runner.LogLines, line => line == "Enemy:0");
        Assert.Single(stage.SoundsPlayed(), s => s.StartsWith("VICTORY@", StringComparison.Ordinal));
    }
}
