using System.Numerics;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Tests.Support;

/// <summary>
/// A shot a player aims by hand at a point of the field: a press in the hero's band, a full-power drag whose
/// slope sends the arrow through the point, and the release, all through the pointer. The angle is found by
/// flying the arrow in the game's own fixed steps from where the bow is once it is raised.
/// </summary>
public static class AimedShot
{
    /// <summary>Looses one arrow at <paramref name="target"/> and runs the frames of the press, the drag and the release.</summary>
    public static void At(HeadlessRunner runner, Vector3 target)
    {
        var hero = GamePlay.hero ?? throw new InvalidOperationException("No hero in the scene.");
        var pressAt = new Vector2(runner.Runtime.Time.ScreenWidth * 0.65f, runner.Runtime.Time.ScreenHeight * 0.5f);
        runner.PointerDown(pressAt);
        runner.Step();
        runner.PointerHold();
        runner.Step();      // the bow is raised to the shoulder
        var flight = new Flight(hero.ShotPowerMax, ArrowGravity(hero), runner.Runtime.Settings.FixedStepLength);
        var radians = flight.AngleThrough(hero.bow!.Transform.Position, target) * MathF.PI / 180;
        // A little past the drag of full power, so the shot is at full power; dragging down and back aims up.
        var dragTo = pressAt - new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * (hero.FullPowerDrag * 1.05f);
        runner.PointerMove(dragTo);
        runner.Step();
        runner.PointerUp();
        runner.Step();
    }

    private static float ArrowGravity(Hero hero)
    {
        var flight = hero.arrow?.Blueprint.Components.FirstOrDefault(c => c.Type.Type == typeof(Arrow));
        return flight?.ConstantSetting(nameof(Arrow.arrowGravity)) is float gravity ? gravity : new Arrow().arrowGravity;
    }

    /// <summary>An arrow's flight at a power, under a gravity, in fixed steps of a length, as the arrow moves itself.</summary>
    private readonly record struct Flight(float Power, float Gravity, float Step)
    {
        /// <summary>The lowest angle, in degrees, whose flight from <paramref name="origin"/> passes nearest the target.</summary>
        public float AngleThrough(Vector3 origin, Vector3 target)
        {
            var best = 0f;
            var nearest = float.MaxValue;
            for (var angle = -10f; angle <= 80f; angle += 0.05f)
            {
                var miss = Miss(origin, target, angle);
                if (miss >= nearest - 0.01f) continue;
                nearest = miss;
                best = angle;
            }
            return best;
        }

        private float Miss(Vector3 origin, Vector3 target, float angle)
        {
            var radians = angle * MathF.PI / 180;
            var velocity = new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * Power;
            var at = new Vector2(origin.X, origin.Y);
            var goal = new Vector2(target.X, target.Y);
            var nearest = Vector2.Distance(at, goal);
            for (var i = 0; i < 500 && at.Y > -6 && at.X < 12; i++)
            {
                velocity.Y -= Gravity * Step;
                at += velocity * Step;
                nearest = MathF.Min(nearest, Vector2.Distance(at, goal));
            }
            return nearest;
        }
    }
}
