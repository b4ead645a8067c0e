/*
 * Covers the two ends of an attacker's path: the zone that takes whatever gets through, and the
 * points where objects are put down. The lose zone tests load a trigger and its screens, drop one
 * object in, run a frame for the contact and read the hero's health, the pause and the outcome
 * from GamePlay. The spawn point tests load markers under a holder, which collects their positions
 * and registers itself in GamePlay.spawnPoints on the first frame, so they step once before
 * drawing points.
 */
using System.Numerics;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

public sealed class LoseZoneTests : GameStateTest
{
    private readonly GameStage stage = new();

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    /// <summary>A trigger from x −7 to −5, above the ground so that the ground never enters it, with the lose and main screens.</summary>
    private void LoadField()
    {
        // Centred at y 0 and 5 high, the trigger spans y −2.5 to 2.5. The heights used in Enter
        // depend on that, so resizing the zone means checking them too.
        stage.Load(
            """{ "name": "Zone", "position": [-6, 0], "components": { "BoxCollider": { "size": [2, 5], "isTrigger": true }, "LoseZone": {} } }""",
            """{ "name": "Menu", "components": { "MasterUI": { "mainUI": "Hud", "loseUI": "Lost" } } }""",
            """{ "name": "Hud" }""",
            """{ "name": "Lost" }""");
        stage.Runner.Step();
    }

    /// <summary>Sends one object into the zone and lets the contact come; returns it.</summary>
    private Bowhold.Engine.Core.SceneObject Enter(string template, float attackDamage)
    {
        // Combatants stand on the ground, their bodies reaching up into the zone; anything else comes in at its middle.
        var entering = stage.Copy(template, new Vector3(-6, template == "Arrow" ? 0 : -2.96f, 0));
        if (entering.FindComponent<Enemy>() is { } combatant)
        {
            // Set before the step, because the contact in that step is what reads the damage. An
            // arrow has no Enemy component, so for it the argument goes unused.
            combatant.attackDamage = attackDamage;
            if (combatant.isDefender) combatant.InitParameters();
        }
        stage.Runner.Step();
        return entering;
    }

    [Theory]
    [InlineData(30f, "Attacker", 20f, 10f, false)]
    [InlineData(20f, "Attacker", 20f, 0f, true)]        // exactly 0 loses
    [InlineData(30f, "Defender", 20f, 10f, false)]      // the zone does not look at the side
    [InlineData(30f, "Arrow", 20f, 30f, false)]         // no combatant: removed, costs nothing
    public void Whatever_enters_is_removed_and_a_combatant_costs_its_attack_damage(float health, string template, float attackDamage, float healthAfter, bool lost)
    {
        LoadField();
        GamePlay.InitStat(STATS.HEALTH, health, true, 100);

        var entering = Enter(template, attackDamage);

        Assert.True(entering.IsDestroyed);
        Assert.Equal(healthAfter, GamePlay.GetResource(STATS.HEALTH));
        Assert.Equal(lost, GamePlay.isPause);
        Assert.Equal(lost ? LEVELOUTCOME.LOSE : LEVELOUTCOME.RUNNING, GamePlay.levelOutcome);
        // Lost is the screen MasterUI names as loseUI, so it must be showing after a loss and
        // hidden otherwise.
        Assert.Equal(lost, stage.Find("Lost").IsActiveSelf);
    }

    [Fact]
    public void The_second_attacker_through_takes_the_hero_below_zero_and_loses_and_the_zone_works_on_while_paused()
    {
        LoadField();
        GamePlay.InitStat(STATS.HEALTH, 30, true, 100);
        Enter("Attacker", 20);
        Assert.Equal(10, GamePlay.GetResource(STATS.HEALTH));
        Assert.False(GamePlay.isPause);

        // Health is not clamped at zero: 10 − 20 leaves −10, and the third attacker takes it to
        // −30. The loss must therefore be recognised below zero as well as at it.
        Enter("Attacker", 20);
        Assert.Equal(-10, GamePlay.GetResource(STATS.HEALTH));
        Assert.True(GamePlay.isPause);
        Assert.Equal(LEVELOUTCOME.LOSE, GamePlay.levelOutcome);

        var third = Enter("Attacker", 20);                  // paused: still taken, and still a loss
        Assert.True(third.IsDestroyed);
        Assert.Equal(-30, GamePlay.GetResource(STATS.HEALTH));
        // The second and third attackers each sound the defeat; the first left 10 health and did
        // not.
        Assert.Equal(2, stage.SoundsPlayed().Count(s => s.StartsWith("DEFEAT@", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_attacker_taken_by_the_zone_stops_counting_at_once()
    {
        LoadField();
        GamePlay.InitStat(STATS.HEALTH, 100, true, 100);
        Enter("Attacker", 5);
        // Read straight after the contact frame, so the tag count must drop with the removal
        // itself and not a frame later.
        Assert.Equal(0, stage.Scene.CountObjectsWithTag(GameTags.Enemy));
    }
}

public sealed class SpawnPointTests : GameStateTest
{
    private readonly GameStage stage = new();

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Markers_give_their_positions_on_the_fields_plane_and_each_point_is_as_likely()
    {
        // A has a depth of 5 that must be dropped to 0. C sits inside a group, so its point is the
        // sum of both positions: (6, 0) + (0, 2) = (6, 2).
        stage.Load("""
            { "name": "Points", "components": { "SpawnPointsHolder": {} },
              "children": [
                { "name": "A", "position": [2, 1, 5], "components": { "SpawnPoint": {} } },
                { "name": "B", "position": [4, 1, 0], "components": { "SpawnPoint": {} } },
                { "name": "Group", "position": [6, 0],
                  "children": [ { "name": "C", "position": [0, 2], "components": { "SpawnPoint": {} } } ] } ] }
            """);
        Assert.Null(GamePlay.spawnPoints);                  // the holder registers on start, not on load
        stage.Runner.Step();
        var holder = stage.Get<SpawnPointsHolder>("Points");
        Assert.Same(holder, GamePlay.spawnPoints);
        var expected = new[] { new Vector3(2, 1, 0), new Vector3(4, 1, 0), new Vector3(6, 2, 0) };
        // Sorted by X because the order in which the holder collects its markers is not part of
        // the check.
        Assert.Equal(expected, holder.Points.OrderBy(p => p.X));

        stage.Find("Points/A").Transform.Position = new Vector3(-9, -9, 0);   // taken once: moving it changes nothing
        var draws = Enumerable.Range(0, 3000).Select(_ => holder.GetRandomPoint()).ToList();
        Assert.All(draws, d => Assert.Contains(d, expected));
        // An even draw gives 3000 / 3 = 1000 hits a point with a standard deviation of about 26,
        // so a margin of 150 lets chance through and still catches a real bias.
        foreach (var point in expected)
            Assert.InRange(draws.Count(d => d == point), 850, 1150);
    }

    [Fact]
    public void A_holder_without_points_gives_the_origin()
    {
        stage.Load("""{ "name": "Points", "components": { "SpawnPointsHolder": {} } }""");
        stage.Runner.Step();
        Assert.Equal(Vector3.Zero, GamePlay.spawnPoints!.GetRandomPoint());
    }

    [Fact]
    public void A_marker_with_no_holder_above_it_is_left_out_and_the_registry_forgets_a_replaced_scene()
    {
        // Stray is a second root beside Points, not a child of it, so a search up its parents
        // finds no holder.
        stage.Load(
            """{ "name": "Points", "components": { "SpawnPointsHolder": {} } }""",
            """{ "name": "Stray", "position": [3, 3], "components": { "SpawnPoint": {} } }""");
        stage.Runner.Step();
        Assert.Empty(stage.Get<SpawnPointsHolder>("Points").Points);
        // Replacing the scene must clear the static reference, or later code would draw points
        // from a holder that is gone.
        stage.Runner.Runtime.LoadScene(stage.Runner.Runtime.Content.ParseScene("""{ "objects": [] }"""));
        Assert.Null(GamePlay.spawnPoints);
    }
}
