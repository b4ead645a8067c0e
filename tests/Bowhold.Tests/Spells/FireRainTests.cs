/*
 * Checks the fire rain spell from both ends: the rain, which drops balls on a clock until its
 * count is used up, and single balls placed by hand, whose flight, hit and removal are followed.
 * Each test loads the stage before it casts or places anything. The rain tests gather balls in a
 * tally while time runs, since early balls are gone before late ones fall; the ball tests look at
 * one object directly, before and after its burst.
 */
using System.Numerics;
using Bowhold.Game;
using Bowhold.Tests.Support;
using static Bowhold.Game.SKILLTAG;
using static Bowhold.Tests.Spells.SpellStage;

namespace Bowhold.Tests.Spells;

public sealed class FireRainTests : SpellStageTest
{
    /// <summary>
    /// Each row holds the upgrades, the balls expected and the period expected. The plain spell has
    /// 10 balls at 1 s, so the last row gives 10 + 2 = 12 balls at half the period. The count stops
    /// at one, not at zero.
    /// </summary>
    public static TheoryData<SkillUpgrade[], int, float> Counts => new()
    {
        { [], 10, 1f },                                         // a ball a second; the tenth, at 10 s, ends the rain
        { [Add(PROJECTILES, -10)], 1, 1f },                     // none left after the upgrades: one ball all the same
        { [Add(PROJECTILES, -14)], 1, 1f },
        { [Add(PROJECTILES, 2), Percent(CASTRELOAD, -50)], 12, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void A_cast_drops_its_balls_one_period_apart_and_the_last_drop_ends_the_rain(SkillUpgrade[] upgrades, int balls, float period)
    {
        var lastDrop = balls * period;
        stage.Load();
        var rain = stage.Cast<FireRain>("FireRain", upgrades: upgrades);
        var tally = new Tally<FireBall>();
        // The two runs bracket the last drop by 0.05 s on either side: with 12 balls at 0.5 s it
        // is due at 6 s, so the tally is read at 5.95 s and 6.05 s.
        stage.RunWatching(lastDrop - 0.05f, tally);
        Assert.Equal(balls - 1, tally.Count);
        Assert.False(rain.SceneObject.IsDestroyed);
        stage.RunWatching(0.1f, tally);
        Assert.Equal(balls, tally.Count);
        Assert.True(rain.SceneObject.IsDestroyed);
        Assert.InRange(tally.Items[0].Time, period - 0.01f, period + 0.02f);     // the first ball a full period after the cast
    }

    [Fact]
    public void A_period_below_the_clock_floor_drops_one_ball_per_frame_step()
    {
        stage.Load();
        // Taking off 100% leaves a period of zero, yet the rain still drops one ball a frame, from
        // the first frame on: five frames, five balls.
        stage.Cast<FireRain>("FireRain", upgrades: Percent(CASTRELOAD, -100));
        var tally = new Tally<FireBall>();
        stage.RunWatching(5 / 60f, tally);
        Assert.Equal(5, tally.Count);
    }

    [Fact]
    public void Balls_start_up_to_seven_units_either_side_of_the_rain_and_carry_its_damage()
    {
        stage.Load();
        stage.Cast<FireRain>("FireRain", upgrades: [Percent(DAMAGE, 50), Percent(CASTRELOAD, -100)]);
        var tally = new Tally<FireBall>();
        stage.RunWatching(10 / 60f, tally);
        Assert.All(tally.Items, b => Assert.InRange(b.Position.X, -7f, 7f));
        // The tally keeps where a ball was first seen, so even balls that have been falling for
        // several frames count as starting at 6.
        Assert.All(tally.Items, b => Assert.Equal(6, b.Position.Y, 3));
        Assert.All(tally.Items, b => Assert.Equal(15, b.Item.Damage));
        Assert.True(tally.Items.Select(b => b.Position.X).Distinct().Count() > 5);
    }

    [Fact]
    public void Balls_fall_from_across_fourteen_units_each_towards_a_spot_of_its_own_on_the_same_stretch()
    {
        stage.Load();
        stage.Cast<FireRain>("FireRain", upgrades: [Add(PROJECTILES, 35), Percent(CASTRELOAD, -100)]);
        var tally = new Tally<FireBall>();
        // In 45 frames, 0.75 s, the oldest ball covers at most 7.5 of the nine units down to y =
        // -3. This matters because a stopped ball has zero velocity, and the aim below divides by
        // it.
        stage.RunWatching(45 / 60f, tally);     // none has reached the ground yet

        var starts = tally.Items.Select(b => b.Position.X).ToList();
        // Where each flight meets the line y = -3, nine units below the rain.
        var aims = tally.Items.Select(b => b.Position.X + b.Item.Velocity.X * 9 / -b.Item.Velocity.Y).ToList();
        Assert.Equal(45, starts.Count);
        // A ball starting at x = -2 with velocity (6, -8) meets the line at -2 + 6 * 9 / 8 = 4.75.
        // The extra 0.01 allows for float rounding.
        Assert.All(aims, x => Assert.InRange(x, -7.01f, 7.01f));
        Assert.Contains(starts, x => x < -5);
        Assert.Contains(starts, x => x > 5);
        Assert.Contains(aims, x => x < -5);
        Assert.Contains(aims, x => x > 5);
        // If start and aim were drawn evenly and apart from each other, about 28 of the 45 pairs
        // would differ by more than 3, so asking for over 10 leaves wide room.
        Assert.True(starts.Zip(aims).Count(p => MathF.Abs(p.First - p.Second) > 3) > 10);   // not straight down: aimed apart from where they start
    }

    [Theory]
    [InlineData(0, 5, 0, -3, 0, -10, 0)]                        // straight down: rotation 0
    [InlineData(0, 2, 5, -3, 7.0711f, -7.0711f, 45)]            // down to the right
    [InlineData(0, 2, -5, -3, -7.0711f, -7.0711f, -45)]
    [InlineData(0, 0, 10, 0, 10, 0, 90)]                        // level towards +x
    public void A_ball_flies_at_ten_units_a_second_towards_its_target_turned_along_its_flight(
        float x, float y, float targetX, float targetY, float vx, float vy, float rotation)
    {
        stage.Load();
        var ball = stage.Stage.Copy("FireBall", new Vector3(x, y, 0)).FindComponent<FireBall>()!;
        // The target lies at another depth on purpose: if z counted towards the distance, the
        // speed in the plane would fall below ten and the velocity checks would fail.
        ball.SetTarget(new Vector3(targetX, targetY, 1));
        Assert.Equal(vx, ball.Velocity.X, 3);
        Assert.Equal(vy, ball.Velocity.Y, 3);
        Assert.Equal(rotation, ball.Transform.RotationZ, 3);
        stage.Stage.Runner.FixedStep();
        Assert.Equal(x + vx * 0.02f, ball.Transform.Position.X, 3);
        Assert.Equal(y + vy * 0.02f, ball.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_ball_hurts_only_the_first_of_two_attackers_it_touches_stops_and_bursts_away()
    {
        stage.Load(Fighter("A", "Attacker", 0), Fighter("B", "Attacker", 0.1f));
        stage.RunFor(0.1f);
        var ball = Drop(0, -1, 25);
        stage.RunFor(0.2f);
        // The two attackers overlap and either may be touched first, so their health is summed: a
        // loss of 25 means one hit, 50 would mean two.
        var lost = 2000 - stage.Fighter("A").Health - stage.Fighter("B").Health;
        Assert.Equal(25, lost);
        Assert.False(ball.IsAlive);
        Assert.Equal(Vector2.Zero, ball.Velocity);
        var stoppedAt = ball.Transform.Position;
        // Counted from the drop, this ends 0.05 s before a full burst and the last run 0.05 s
        // after it, so the hit has to come almost at once.
        stage.RunFor(FireBallBurst - 0.25f);
        Assert.Equal(stoppedAt, ball.Transform.Position);       // the ground under the body does nothing more
        Assert.Equal(25, 2000 - stage.Fighter("A").Health - stage.Fighter("B").Health);
        stage.RunFor(0.1f);
        Assert.True(ball.SceneObject.IsDestroyed);              // removed by the end of its burst
    }

    [Fact]
    public void A_ball_passes_through_defenders_and_stops_on_the_ground()
    {
        stage.Load(Fighter("Guard", "Defender", 0));
        stage.RunFor(0.1f);
        var ball = Drop(0, 0, 25);
        stage.RunFor(0.4f);
        Assert.Equal(1000, stage.Fighter("Guard").Health);
        Assert.False(ball.IsAlive);
        Assert.InRange(ball.Transform.Position.Y, GameStage.GroundTop - 0.6f, GameStage.GroundTop + 0.4f);
    }

    [Fact]
    public void A_ball_that_meets_nothing_is_removed_after_five_seconds_of_fixed_steps()
    {
        stage.Load();
        var ball = stage.Stage.Copy("FireBall", new Vector3(0, 0, 0)).FindComponent<FireBall>()!;
        // Aimed upwards, away from the ground; at ten units a second it covers only 50 of the 100
        // units in its five seconds, so it does not reach the target either.
        ball.SetTarget(new Vector3(0, 100, 0));
        stage.RunFor(4.95f);
        Assert.False(ball.SceneObject.IsDestroyed);
        Assert.True(ball.IsAlive);
        stage.RunFor(0.1f);
        Assert.True(ball.SceneObject.IsDestroyed);
    }

    private FireBall Drop(float x, float y, float damage)
    {
        var ball = stage.Stage.Copy("FireBall", new Vector3(x, y, 0)).FindComponent<FireBall>()!;
        ball.SetDamage(damage);
        // The target lies straight below and under the ground, so the ball falls at full speed
        // until something stops it.
        ball.SetTarget(new Vector3(x, -10, 0));
        return ball;
    }
}
