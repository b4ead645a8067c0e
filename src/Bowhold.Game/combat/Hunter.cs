namespace Bowhold.Game;

/// <summary>
/// Looses one arrow per attack and a fan of three as its spell. Its arrows keep their template's own
/// damage, whatever the hunter's damage and upgrades.
/// </summary>
public sealed class Hunter : BowShooter
{
    private const float FanStep = 15;

    public override void Attack() => ShootSpread();

    /// <summary>The first arrow as an attack, then two at exactly the set power, 15° and 30° lower.</summary>
    public override void Spell()
    {
        ShootSpread();
        Shoot(power, angle - FanStep);
        Shoot(power, angle - 2 * FanStep);
    }

    public override bool CheckStateToSpell() => IsAttackingOrWalking;
}
