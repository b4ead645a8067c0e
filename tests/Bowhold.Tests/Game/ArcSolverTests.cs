using System.Numerics;
using Bowhold.Game;

namespace Bowhold.Tests.Game;

/// <summary>The low arc onto a target, checked against an arrow stepped as the game steps it.</summary>
public sealed class ArcSolverTests
{
    private const float Step = 0.02f;
    private static readonly Vector2 Bow = new(-7.7f, -2);

    /// <summary>
    /// Steps an arrow as the game does (gravity off the upward speed, then the move) and returns how
    /// far above or below the target it passes when it comes level with it, the target moving as it
    /// says from the arrow's start; infinity when it never gets there.
    /// </summary>
    private static float Miss(float power, float gravity, float angle, in TargetMotion target, float delay)
    {
        var radians = angle * MathF.PI / 180;
        var velocity = new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * power;
        var at = Bow;
        var before = at - target.At(delay);
        for (var n = 1; n < 400; n++)
        {
            velocity.Y -= gravity * Step;
            at += velocity * Step;
            var now = at - target.At(delay + n * Step);
            if (now.X >= 0)
            {
                var share = -before.X / (now.X - before.X);
                return MathF.Abs(before.Y + (now.Y - before.Y) * share);
            }
            before = now;
        }
        return float.PositiveInfinity;
    }

    [Theory]
    [InlineData(3, 0, 17, 15)]
    [InlineData(8, -0.5f, 17, 15)]
    [InlineData(12, 2, 17, 15)]
    [InlineData(15, 3.5f, 17, 15)]
    [InlineData(17, 0, 17, 15)]
    [InlineData(5, 6, 17, 15)]         // steep: high and near
    [InlineData(4, 0.5f, 12, 30)]      // a weaker bow, a heavier arrow
    [InlineData(6, -1.5f, 17, 0.5f)]   // almost no gravity
    public void A_stationary_target_within_full_power_is_met_by_the_stepped_flight(float ahead, float up, float power, float gravity)
    {
        var solver = new ArcSolver(power, gravity, Step);
        var target = TargetMotion.Standing(Bow + new Vector2(ahead, up));

        Assert.True(solver.TrySolve(Bow, target, 0, out var shot));

        Assert.InRange(Miss(power, gravity, shot.Angle, target, 0), 0, 0.02f);
        Assert.Equal(target.Position, shot.Meeting);
    }

    [Theory]
    [InlineData(-1, 0)]        // behind the bow
    [InlineData(25, 0)]        // beyond the longest throw (power² / gravity = 19.3)
    [InlineData(10, 9)]        // above the highest the arrow gets at that distance
    [InlineData(2, 18)]
    public void What_full_power_cannot_reach_is_refused(float ahead, float up)
    {
        var solver = new ArcSolver(17, 15, Step);

        Assert.False(solver.TrySolve(Bow, TargetMotion.Standing(Bow + new Vector2(ahead, up)), 0, out _));
    }

    [Theory]
    [InlineData(14, -1, 0, 0.05f)]
    [InlineData(16, -2.5f, 0, 0.1f)]
    [InlineData(9, -0.9f, 0.3f, 0.05f)]        // stunned for a moment first
    [InlineData(12, 1, 0, 0)]                  // walking away
    public void A_walking_target_is_met_where_it_will_be_when_the_arrow_arrives(float ahead, float speed, float stillFor, float delay)
    {
        var solver = new ArcSolver(17, 15, Step);
        var target = new TargetMotion(Bow + new Vector2(ahead, 0), speed, stillFor);

        Assert.True(solver.TrySolve(Bow, target, delay, out var shot));

        Assert.InRange(Miss(17, 15, shot.Angle, target, delay), 0, 0.02f);
        Assert.Equal(target.At(delay + shot.FlightTime).X, shot.Meeting.X, 2);
        // Aimed where it stands now, the same shot would pass far from it.
        Assert.True(MathF.Abs(speed) * (shot.FlightTime - stillFor) < 0.3f
            || Miss(17, 15, Solve(solver, TargetMotion.Standing(target.Position)).Angle, target, delay) > 0.3f);
    }

    [Theory]
    [InlineData(0.5f, 0, 0, 0.3f, 0)]           // still stunned: not a step yet
    [InlineData(0.5f, 0, 0, 2, 1.5f)]           // stands half a second, then walks
    [InlineData(0, 1, 0.5f, 3, 2.5f)]           // walks, is stopped by an arrow for half a second, walks on
    [InlineData(0, 1, 0.5f, 1.2f, 1)]           // in the middle of that stop
    [InlineData(0.5f, 0.2f, 0.5f, 2, 1.3f)]     // the arrow's stop begins while it still stands: only its end counts
    public void A_target_walks_only_between_its_stands(float stillFor, float stopAt, float stopFor, float time, float walked)
    {
        var motion = new TargetMotion(Vector2.Zero, -1, stillFor, stopAt, stopFor);

        Assert.Equal(-walked, motion.At(time).X, 4);
    }

    private static ArcShot Solve(ArcSolver solver, TargetMotion target)
    {
        Assert.True(solver.TrySolve(Bow, target, 0, out var shot));
        return shot;
    }
}
