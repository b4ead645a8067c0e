namespace Bowhold.Game;

/// <summary>Looses <c>projectiles</c> arrows per attack; its spell looses as many, faster and with double damage.</summary>
public sealed class Archer : BowShooter
{
    private const float SpellPowerScale = 1.5f;
    private const float SpellDamageScale = 2;

    public override void Attack()
    {
        for (var i = 0; i < projectiles; i++)
            ShootSpread()?.SetDamage(attackDamage);
    }

    public override void Spell()
    {
        for (var i = 0; i < projectiles; i++)
            ShootSpread(SpellPowerScale)?.SetDamage(attackDamage * SpellDamageScale);
    }

    public override bool CheckStateToSpell() => IsAttackingOrWalking;
}
