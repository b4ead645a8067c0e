using System.Numerics;

namespace Bowhold.Game;

/// <summary>A solved shot: the bow's angle in degrees, the arrow's time in the air, and where it meets the target.</summary>
public readonly record struct ArcShot(float Angle, float FlightTime, Vector2 Meeting);

/// <summary>
/// How a target moves while a shot is on its way, counted from now: it stands until
/// <see cref="StillFor"/> has passed, walks along x at <see cref="SpeedX"/>, and stands again for
/// <see cref="StopFor"/> from <see cref="StopAt"/> (the stun of an arrow already on its way to it).
/// </summary>
public readonly record struct TargetMotion(Vector2 Position, float SpeedX, float StillFor = 0, float StopAt = 0, float StopFor = 0)
{
    public static TargetMotion Standing(Vector2 position) => new(position, 0);

    /// <summary>Where the target is <paramref name="time"/> seconds from now.</summary>
    public Vector2 At(float time)
    {
        var walking = MathF.Max(0, time - StillFor);
        // The second stand overlaps the walk only where both fall before the time asked for.
        var stopFrom = MathF.Max(StopAt, StillFor);
        var stopTo = MathF.Min(StopAt + StopFor, time);
        if (stopTo > stopFrom) walking -= stopTo - stopFrom;
        return Position + new Vector2(SpeedX * walking, 0);
    }
}

/// <summary>
/// The flight of an arrow as the game steps it, and the low arc that lands it on a target. Each
/// fixed step first takes gravity off the upward speed and then moves the arrow, so after n steps
/// of length s it has risen by vy·t − g·t·(t + s)/2 at t = n·s; the solver uses exactly that, so a
/// shot lands where the game puts it and not where a smooth curve would.
/// </summary>
public sealed class ArcSolver
{
    /// <summary>The angles tried: straight down or up is never a useful shot from the bow.</summary>
    private const float LowestAngle = -80 * MathF.PI / 180;
    private const float HighestAngle = 80 * MathF.PI / 180;
    private const int BisectionSteps = 40;
    private const int MostLeadPasses = 8;

    /// <summary>Seconds of flight within which the lead is settled.</summary>
    private const float SettledFlight = 1e-4f;

    /// <param name="power">The arrow's speed as it leaves the bow (the hero's full power).</param>
    /// <param name="gravity">The arrow's own downward acceleration.</param>
    /// <param name="fixedStep">The length of the fixed step that moves arrows.</param>
    public ArcSolver(float power, float gravity, float fixedStep)
    {
        Power = power;
        Gravity = gravity;
        FixedStep = fixedStep;
    }

    public float Power { get; }

    public float Gravity { get; }

    public float FixedStep { get; }

    /// <summary>
    /// The low arc from <paramref name="from"/> onto a target that moves as <paramref name="target"/>
    /// says, the arrow leaving <paramref name="delay"/> seconds from now; false when the target is
    /// not ahead or full power cannot reach the place where it would be met.
    /// </summary>
    public bool TrySolve(Vector2 from, in TargetMotion target, float delay, out ArcShot shot)
    {
        shot = default;
        var flight = 0f;
        var meeting = target.At(delay);
        var angle = 0f;
        // Where the target is met depends on the flight time, which depends on where it is met:
        // a few passes settle it, the target being far slower than the arrow.
        for (var pass = 0; pass < MostLeadPasses; pass++)
        {
            meeting = target.At(delay + flight);
            if (!TryLowAngle(meeting.X - from.X, meeting.Y - from.Y, out angle)) return false;
            var previous = flight;
            flight = (meeting.X - from.X) / (Power * MathF.Cos(angle));
            if (MathF.Abs(flight - previous) < SettledFlight) break;
        }
        shot = new ArcShot(angle * 180 / MathF.PI, flight, meeting);
        return true;
    }

    /// <summary>
    /// Where an arrow loosed with <paramref name="power"/> at <paramref name="angleDegrees"/> is, from where it
    /// left the bow, after <paramref name="steps"/> fixed steps of <paramref name="fixedStep"/> under
    /// <paramref name="gravity"/>: its velocity is made as the arrow's is, and each step takes gravity off it
    /// before moving, so after n steps it has risen by vy·t − g·t·(t + s)/2.
    /// </summary>
    public static Vector2 FlightAfter(float power, float angleDegrees, float gravity, float fixedStep, int steps)
    {
        const float degreesToRadians = 0.01745329f;
        var time = steps * fixedStep;
        var velocity = new Vector2(MathF.Cos(angleDegrees * degreesToRadians) * power, MathF.Sin(angleDegrees * degreesToRadians) * power);
        return new Vector2(velocity.X * time, velocity.Y * time - gravity * time * (time + fixedStep) / 2);
    }

    /// <summary>How far above its start the arrow is when it has come <paramref name="distance"/> ahead, at an angle in radians.</summary>
    public float HeightAt(float distance, float angle)
    {
        var cos = MathF.Cos(angle);
        var time = distance / (Power * cos);
        return Power * MathF.Sin(angle) * time - Gravity * time * (time + FixedStep) / 2;
    }

    /// <summary>
    /// The angle (radians) of the lower arc that passes through the point <paramref name="distance"/>
    /// ahead and <paramref name="height"/> up. The height reached at a distance grows with the angle up
    /// to the angle of the highest reach there, so bisection below that angle finds the low arc.
    /// </summary>
    private bool TryLowAngle(float distance, float height, out float angle)
    {
        angle = 0;
        if (distance <= 0) return false;
        var high = MathF.Min(MathF.Atan(Power * Power / (Gravity * distance)), HighestAngle);
        if (HeightAt(distance, high) < height) return false;
        var low = LowestAngle;
        if (HeightAt(distance, low) > height) return false;
        for (var i = 0; i < BisectionSteps; i++)
        {
            var middle = (low + high) / 2;
            if (HeightAt(distance, middle) < height) low = middle;
            else high = middle;
        }
        angle = (low + high) / 2;
        return true;
    }
}
