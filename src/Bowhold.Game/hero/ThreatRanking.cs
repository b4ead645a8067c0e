namespace Bowhold.Game;

/// <summary>
/// How much an attacker threatens: the damage it does when it gets through, the sooner the more.
/// One held by a defender counts as if it were several seconds further away, as it is while the
/// defender stands.
/// </summary>
internal static class ThreatRanking
{
    /// <summary>Seconds a defender is reckoned to hold an attacker it fights.</summary>
    public const float HeldFor = 8;

    /// <summary>The slowest walk reckoned with, so an attacker that stands still still has a time to get through.</summary>
    private const float SlowestWalk = 0.1f;

    /// <summary>Seconds until the attacker would get through to the lose line.</summary>
    public static float TimeToGetThrough(in AttackerSighting attacker, float loseLineX)
    {
        var distance = MathF.Max(0, attacker.Centre.X - loseLineX);
        var walk = MathF.Max(MathF.Abs(attacker.Enemy.moveSpeed), SlowestWalk);
        return distance / walk + attacker.StillFor + (attacker.IsHeld ? HeldFor : 0);
    }

    public static float Threat(in AttackerSighting attacker, float loseLineX) =>
        attacker.Enemy.attackDamage / (TimeToGetThrough(attacker, loseLineX) + 1);
}
