/*
 * Checks the dark ghost spell at two levels: a master cast with upgrades, which releases its
 * ghosts within one frame step, and single ghosts placed by hand, whose drift, hits and end are
 * followed. Each test loads the stage first, with any fighters it needs, then casts or places,
 * then advances the runner, by single fixed steps where an exact position or contact counts. A
 * ghost dies of age or of its tenth hit, and its object is destroyed only once the death has
 * played out.
 */
using System.Numerics;
using Bowhold.Game;
using Bowhold.Tests.Support;
using static Bowhold.Game.SKILLTAG;
using static Bowhold.Tests.Spells.SpellStage;

namespace Bowhold.Tests.Spells;

public sealed class DarkGhostTests : SpellStageTest
{
    /// <summary>
    /// Turns a count of fixed steps into seconds for the lifetime check; it does not set the
    /// runner's step, so the two must agree.
    /// </summary>
    private const float FixedStep = 0.02f;

    /// <summary>
    /// Without upgrades the master releases 3 ghosts, so 2 more make 5, while -3 and -5 both end at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 5)]
    [InlineData(-3, 0)]     // none left after the upgrades: the sound plays, no ghost
    [InlineData(-5, 0)]
    public void The_master_plays_the_ghost_sound_once_releases_its_ghosts_above_itself_and_removes_itself(int moreGhosts, int ghosts)
    {
        stage.Load();
        var master = stage.Cast<DarkGhostMaster>("DarkGhostMaster", upgrades: Add(PROJECTILES, moreGhosts));
        stage.Stage.Runner.Step();
        Assert.True(master.SceneObject.IsDestroyed);
        Assert.Equal(new[] { "GHOST@0.55" }, stage.SoundsPlayed());
        var released = stage.Live<DarkGhost>();
        Assert.Equal(ghosts, released.Count);
        Assert.All(released, g => Assert.InRange(g.Transform.Position.Y, -2.5f, 2.5f));
        Assert.All(released, g => Assert.Equal(Vector3.One, g.Transform.LocalScale));
        Assert.All(released, g => Assert.Equal(10, g.AttackDamage));
    }

    [Fact]
    public void Ghosts_rise_anywhere_up_to_five_units_above_the_master()
    {
        stage.Load();
        // 3 + 37 gives 40 ghosts, enough to show both ends of the range: were heights spread
        // evenly, all 40 would miss the lowest fifth with a chance of 0.8^40, about 0.01%.
        stage.Cast<DarkGhostMaster>("DarkGhostMaster", upgrades: Add(PROJECTILES, 37));
        stage.Stage.Runner.Step();

        var heights = stage.Live<DarkGhost>().Select(g => g.Transform.Position.Y).ToList();
        Assert.Equal(40, heights.Count);
        Assert.All(heights, y => Assert.InRange(y, -2.5f, 2.5f));
        Assert.Contains(heights, y => y < -1.5f);
        Assert.Contains(heights, y => y > 1.5f);
        Assert.All(stage.Live<DarkGhost>(), g => Assert.Equal(-6, g.Transform.Position.X, 3));
    }

    [Fact]
    public void Ghosts_take_the_upgraded_damage_and_size()
    {
        stage.Load();
        stage.Cast<DarkGhostMaster>("DarkGhostMaster", upgrades: [Percent(DAMAGE, 50), Add(RANGE, 0.5f)]);
        stage.Stage.Runner.Step();
        Assert.All(stage.Live<DarkGhost>(), g => Assert.Equal(15, g.AttackDamage));
        Assert.All(stage.Live<DarkGhost>(), g => Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), g.Transform.LocalScale));
    }

    [Fact]
    public void A_ghost_drifts_a_twentieth_of_a_unit_each_fixed_step_and_dies_of_age_after_six_and_a_half_seconds()
    {
        stage.Load();
        var ghost = Ghost(0, 3);
        var steps = 0;
        // The cap of 1000 steps, 20 s, ends the loop for a ghost that never dies, and the range
        // check below then fails.
        while (ghost.IsAlive && steps < 1000)
        {
            stage.Stage.Runner.FixedStep();
            steps++;
            if (ghost.IsAlive) Assert.Equal(0.05f * steps, ghost.Transform.Position.X, 3);
        }
        // 6.5 s is 325 steps of 0.02 s; the range admits 325 or 326.
        Assert.InRange(steps * FixedStep, 6.49f, 6.53f);       // as the 0.02 s steps add up in floats
        var diedAt = ghost.Transform.Position.X;
        Assert.Equal(0.05f * steps, diedAt, 3);
        stage.Stage.Runner.FixedStep();
        Assert.Equal(diedAt, ghost.Transform.Position.X);       // at rest while it dies
        stage.RunFor(GhostDeath + 0.05f);
        Assert.True(ghost.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_ghost_drifts_along_its_own_axis()
    {
        stage.Load();
        var ghost = Ghost(0, 3);
        // Turned by 90 degrees, its own x axis points up, so ten steps of 0.05 lift it from 3 to
        // 3.5.
        ghost.Transform.RotationZ = 90;
        for (var i = 0; i < 10; i++) stage.Stage.Runner.FixedStep();
        Assert.Equal(new Vector3(0, 3.5f, 0), ghost.Transform.Position, new Vector3Tolerance(1e-4f));
    }

    [Fact]
    public void A_ghost_hurts_each_attacker_it_passes_through_and_its_tenth_hit_is_its_last()
    {
        // The attackers stand from x = 1 to 14.2. A full life carries the ghost from -2 to 14.25,
        // past A10 at 13, so it is the hit limit that spares the last two. The guard stands first
        // in its path: if it used up a hit, only nine attackers would be hurt.
        var fighters = Enumerable.Range(0, 12).Select(i => Fighter($"A{i}", "Attacker", 1 + i * 1.2f)).ToList();
        fighters.Add(Fighter("Guard", "Defender", -0.5f));
        stage.Load(fighters.ToArray());
        stage.RunFor(0.1f);
        var ghost = Ghost(-2, -2.4f);
        ghost.SetDamage(25);
        stage.RunFor(7);
        var hurt = Enumerable.Range(0, 12).Select(i => 1000 - stage.Fighter($"A{i}").Health).ToList();
        Assert.Equal(Enumerable.Repeat(25f, 10).Concat(Enumerable.Repeat(0f, 2)), hurt);
        Assert.Equal(1000, stage.Fighter("Guard").Health);
        Assert.True(ghost.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_ghost_keeps_no_list_each_entry_is_a_hit()
    {
        stage.Load(Fighter("A", "Attacker", 0, settings: """, "isFly": true"""));
        stage.RunFor(0.1f);
        var a = stage.Fighter("A");
        var ghost = Ghost(0, -2.4f);
        // Three entries at 10 damage each take 1000 to 970, and HitCount runs down from 10 to 7.
        PassThrough(a, ghost, times: 3);
        Assert.Equal(970, a.Health);
        Assert.Equal(7, ghost.HitCount);
    }

    [Fact]
    public void The_lifetime_ending_while_a_ghost_killed_by_hits_is_dying_does_not_start_its_death_over()
    {
        stage.Load(Fighter("A", "Attacker", 0, settings: """, "isFly": true"""));
        stage.RunFor(0.1f);
        var a = stage.Fighter("A");
        var ghost = Ghost(0, -2.4f);
        stage.RunFor(6);
        PassThrough(a, ghost, times: 10);      // ten hits in 0.4 s of fixed steps: killed at 6.38 s, its death not yet under way
        Assert.False(ghost.IsAlive);
        // A death started over at 6.5 s would end about 0.08 s after this run does, leaving the
        // object undestroyed.
        stage.RunFor(GhostDeath + 0.02f);      // the lifetime ends 0.1 s into the death
        Assert.True(ghost.SceneObject.IsDestroyed);
    }

    /// <summary>Puts the attacker into the ghost for a fixed step and out again for another, as often as told.</summary>
    private void PassThrough(Enemy attacker, DarkGhost ghost, int times)
    {
        for (var entry = 0; entry < times; entry++)
        {
            // The ghost drifts on between entries, so its x is read afresh each time. The step
            // spent at x = 20 ends the contact; without it the next entry would not be a new one.
            attacker.Transform.Position = new Vector3(ghost.Transform.Position.X, -2.96f, 0);
            stage.Stage.Runner.FixedStep();
            attacker.Transform.Position = new Vector3(20, -2.96f, 0);
            stage.Stage.Runner.FixedStep();
        }
    }

    private DarkGhost Ghost(float x, float y)
    {
        var ghost = stage.Stage.Copy("DarkGhost", new Vector3(x, y, 0)).FindComponent<DarkGhost>()!;
        ghost.SetRange(1);
        return ghost;
    }
}
