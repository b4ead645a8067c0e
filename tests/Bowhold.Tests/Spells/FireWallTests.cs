/*
 * Checks the fire wall spell at two levels: a master that stands its walls on the ground within
 * one frame step, and single walls placed by hand, whose pulses, reach and end are read from the
 * health the fighters lose. Each test loads the stage with its fighters first, then casts or
 * places, then advances the runner. A wall pulses in its first fixed step, so one step is enough
 * to test its reach; longer runs cover the interval, the burning time and the death.
 */
using System.Numerics;
using Bowhold.Game;
using Bowhold.Tests.Support;
using static Bowhold.Game.SKILLTAG;
using static Bowhold.Tests.Spells.SpellStage;

namespace Bowhold.Tests.Spells;

public sealed class FireWallTests : SpellStageTest
{
    private const float Ground = GameStage.GroundTop;

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(-1, 0)]     // none left after the upgrades: no wall at all
    [InlineData(-4, 0)]
    public void The_master_stands_its_walls_on_the_ground_beside_it_and_removes_itself(int moreWalls, int walls)
    {
        stage.Load();
        var master = stage.Cast<FireWallMaster>("FireWallMaster", upgrades: Add(PROJECTILES, moreWalls));
        stage.Stage.Runner.Step();
        Assert.True(master.SceneObject.IsDestroyed);
        var placed = stage.Live<FireWall>();
        Assert.Equal(walls, placed.Count);
        Assert.All(placed, w => Assert.InRange(w.Transform.Position.X, -3f, 7f));
        Assert.All(placed, w => Assert.Equal(Ground, w.Transform.Position.Y, 4));
        Assert.All(placed, w => Assert.Equal(Vector3.One, w.Transform.LocalScale));
    }

    [Fact]
    public void A_spot_with_no_ground_within_ten_units_below_gets_no_wall()
    {
        stage.Load();
        // The master hangs half a unit beyond the ten it searches downwards. Five upgrades on top
        // of the one plain wall make six tries, all of which must come to nothing, and the master
        // is still removed.
        var master = stage.Cast<FireWallMaster>("FireWallMaster", new Vector3(0, Ground + 10.5f, 0), Add(PROJECTILES, 5));
        stage.Stage.Runner.Step();
        Assert.True(master.SceneObject.IsDestroyed);
        Assert.Empty(stage.Live<FireWall>());
    }

    [Fact]
    public void Walls_take_the_upgraded_damage_interval_and_size()
    {
        stage.Load();
        // From the plain 10 damage, 1 s and size 1 these give 15, 0.5 s and 2. Only width and
        // height grow; the depth stays 1, unlike a ghost's.
        stage.Cast<FireWallMaster>("FireWallMaster", upgrades: [Add(DAMAGE, 5), Percent(CASTRELOAD, -50), Add(RANGE, 1)]);
        stage.Stage.Runner.Step();
        var wall = Assert.Single(stage.Live<FireWall>());
        Assert.Equal(15, wall.AttackDamage);
        Assert.Equal(0.5f, wall.SpellDelay);
        Assert.Equal(new Vector3(2, 2, 1), wall.Transform.LocalScale);
    }

    [Fact]
    public void A_wall_pulses_at_once_then_about_every_interval_burns_ten_seconds_and_dies_down()
    {
        stage.Load(Fighter("A", "Attacker", 0));
        var wall = Wall(0, range: 1, delay: 1);
        stage.Stage.Runner.FixedStep();
        Assert.Equal(990, stage.Fighter("A").Health);           // the first pulse in the first fixed step
        // Brings the clock to 0.92 s, short of the second pulse; the next run takes it to 1.07 s,
        // just past it.
        stage.RunFor(0.9f);
        Assert.Equal(990, stage.Fighter("A").Health);
        stage.RunFor(0.15f);
        Assert.Equal(980, stage.Fighter("A").Health);
        stage.RunFor(9);
        Assert.False(wall.IsAlive);
        // Pulses at about 0, 1, up to 9 s make ten; an eleventh near 10 s depends on whether it
        // comes before the burning ends, hence the range.
        var pulses = (1000 - stage.Fighter("A").Health) / 10;
        Assert.InRange(pulses, 10, 11);
        stage.RunFor(1);
        Assert.Equal(pulses, (1000 - stage.Fighter("A").Health) / 10);      // no pulse while it dies down
        Assert.True(wall.SceneObject.IsDestroyed);                            // removed at the end of its death
    }

    [Fact]
    public void A_wall_dying_down_no_longer_pulses()
    {
        stage.Load(Fighter("A", "Attacker", 0));
        var wall = Wall(0, range: 1, delay: 0.25f);
        // Runs to about the end of the burning, then goes on frame by frame, so the health is read
        // as soon as the wall stops being alive. The frame limit keeps a wall that never dies from
        // looping forever.
        stage.RunFor(10);
        while (wall.IsAlive && stage.Stage.Runner.Runtime.Time.FrameCount < 700) stage.Stage.Runner.Step();
        Assert.False(wall.IsAlive);
        var health = stage.Fighter("A").Health;

        stage.RunFor(WallDeath - 0.1f);

        Assert.False(wall.SceneObject.IsDestroyed);                           // still on screen, dying down
        Assert.Equal(health, stage.Fighter("A").Health);
    }

    [Fact]
    public void An_interval_below_the_clock_floor_pulses_once_per_fixed_step()
    {
        stage.Load(Fighter("A", "Attacker", 0));
        Wall(0, range: 1, delay: 0.001f);
        for (var i = 0; i < 10; i++) stage.Stage.Runner.FixedStep();
        // Ten steps at 10 damage each make 100. A clock that caught up on missed intervals would
        // pulse about 20 times in each 0.02 s step.
        Assert.Equal(900, stage.Fighter("A").Health);
    }

    /// <summary>
    /// The plain box is 1.2 wide and 2 tall, centred 1 above the foot. Doubled, it reaches 1.2 to
    /// each side and from the foot to 4 up; with the offset left at 1 it would end at 3 and miss
    /// the fighter at y = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1.2f, GameStage.GroundTop + 0.04f, 1, false)]    // beside a wall of width 1.2
    [InlineData(1.2f, GameStage.GroundTop + 0.04f, 2, true)]     // a wall twice as big reaches it
    [InlineData(0, -0.6f, 1, false)]                             // above a wall 2 units tall
    [InlineData(0, -0.6f, 2, true)]                              // the box grows up from the foot: its offset is scaled too
    [InlineData(-0.85f, GameStage.GroundTop + 0.04f, 1, true)]   // its edge just inside the box
    [InlineData(0, 0.5f, 2, true)]                               // the top of a doubled wall, 4 units up: its offset doubles with it
    [InlineData(0, 1.2f, 2, false)]                              // just above that top
    public void The_damage_box_is_the_colliders_size_and_offset_scaled_by_the_walls_size(float x, float y, float range, bool hurt)
    {
        stage.Load(Fighter("A", "Attacker", x, y, """, "isFly": true"""));
        Wall(0, range, delay: 1);
        stage.Stage.Runner.FixedStep();
        Assert.Equal(hurt, stage.Fighter("A").Health < 1000);
    }

    [Fact]
    public void A_pulse_hurts_at_most_ten_attackers_and_never_a_defender()
    {
        // The attackers stand from -0.5 to 0.05, all inside the box, so only the limit of ten
        // spares any. The guard is loaded ahead of them: if it took one of the ten places, only
        // nine attackers would be hurt.
        var fighters = Enumerable.Range(0, 12).Select(i => Fighter($"A{i}", "Attacker", -0.5f + i * 0.05f)).ToList();
        fighters.Insert(0, Fighter("Guard", "Defender", 0));
        stage.Load(fighters.ToArray());
        Wall(0, range: 1, delay: 1);
        stage.Stage.Runner.FixedStep();
        var hurt = Enumerable.Range(0, 12).Select(i => stage.Fighter($"A{i}").Health < 1000).ToList();
        Assert.Equal(Enumerable.Repeat(true, 10).Concat(Enumerable.Repeat(false, 2)), hurt);    // the first ten the query reports
        Assert.Equal(1000, stage.Fighter("Guard").Health);
    }

    /// <summary>A wall set up as its master sets it up.</summary>
    private FireWall Wall(float x, float range, float delay)
    {
        var wall = stage.Stage.Copy("FireWall", new Vector3(x, Ground, 0)).FindComponent<FireWall>()!;
        // The pulse counts above divide lost health by this 10, so the two must change together.
        wall.SetDamage(10);
        wall.SetSpellDelay(delay);
        wall.SetAttackRange(range);
        return wall;
    }
}
