/*
 * Both casts copy the inherited projectile template and hand each bolt the wizard's attack damage,
 * but the attack launches from the shoot slot, while the spell picks its own positions and so
 * needs no slot.
 */
using System.Numerics;

namespace Bowhold.Game;

/// <summary>
/// Shoots <c>projectiles</c> small, nearly level bolts per attack; its spell rains
/// <c>projectiles</c> + 2 bolts steeply down anywhere over the field from x = −5 to x = 8.
/// </summary>
public sealed class Wizard : ProjectileShooter
{
    private const float PowerSpread = 2;
    private const float AngleSpread = 2;
    private const float RainPowerSpread = 3;
    private const float RainAngle = -80;
    private const float RainLeft = -5;
    private const float RainRight = 8;
    private const float RainHeight = 5;
    private const float RainDamageScale = 1.5f;

    private readonly Vector3 scale = new(0.5f, 0.5f, 1);
    private Vector3 position;

    protected override void ResetForReuse()
    {
        base.ResetForReuse();
        position = default;
    }

    public override void Attack()
    {
        for (var i = 0; i < projectiles; i++)
        {
            // Null when the template or slot is unset, or the copy carries no Arrow; that round
            // then draws no random numbers.
            var bolt = CreateAtSlot();
            if (bolt is null) continue;
            bolt.Transform.LocalScale = scale;
            bolt.SetVelocity(power + Spread(PowerSpread), Spread(AngleSpread));
            bolt.SetDamage(attackDamage);
        }
    }

    public override void Spell()
    {
        if (arrow is null) return;
        for (var i = 0; i < projectiles + 2; i++)
        {
            position = new Vector3(Runtime.Random.Range(RainLeft, RainRight), RainHeight, 0);
            var bolt = Scene.CopyTemplate(arrow, position, 0).FindComponent<Arrow>();
            // With a null bolt the power draw is skipped too, though x was already drawn; a power
            // of 10 gives 7 to 13.
            bolt?.SetVelocity(power + Spread(RainPowerSpread), RainAngle);
            // Attack damage 10 becomes 15 per bolt.
            bolt?.SetDamage(attackDamage * RainDamageScale);
        }
    }

    public override bool CheckStateToSpell() => IsAttackingOrWalking;
}
