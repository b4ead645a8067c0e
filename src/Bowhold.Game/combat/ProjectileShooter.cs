using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// The combatants that shoot: a projectile template, the slot the projectiles leave from and a launch
/// speed. Whom a projectile hurts is its own template's side, not the shooter's.
/// </summary>
public abstract class ProjectileShooter : Enemy
{
    public ObjectTemplate? arrow;

    /// <summary>Where projectiles are created.</summary>
    public Transform? shootSlot;

    /// <summary>Launch speed; a negative one shoots towards −x with the angle mirrored, as attackers do.</summary>
    public float power = 10;

    /// <summary>A projectile made at the slot and then set free of the shooter where it stands, so it flies on its own.</summary>
    protected Arrow? CreateAtSlot()
    {
        if (arrow is null || shootSlot is null) return null;
        var copy = Scene.CopyTemplateAsChild(arrow, shootSlot);
        copy.Transform.SetParent(null, keepWorldPlacement: true);
        return copy.FindComponent<Arrow>();
    }

    /// <summary>One projectile from the slot with power <paramref name="p"/> at <paramref name="a"/> degrees.</summary>
    protected Arrow? Shoot(float p, float a)
    {
        var shot = CreateAtSlot();
        shot?.SetVelocity(p, a);
        return shot;
    }

    /// <summary>A random amount from −<paramref name="x"/> to +<paramref name="x"/>.</summary>
    protected float Spread(float x) => Runtime.Random.Range(-x, x);

    protected bool IsAttackingOrWalking => state is EnemyState.ATTACK or EnemyState.WALK;
}

/// <summary>
/// The bow-armed kinds: they aim at a set angle, and each shot spreads its power and its angle by a
/// share of themselves (with the defaults ±2.5 in power and ±5° in angle).
/// </summary>
public abstract class BowShooter : ProjectileShooter
{
    /// <summary>Launch angle in degrees; 0 points along +x, positive turns up.</summary>
    public float angle = -20;

    /// <summary>Relative random spread of power and angle.</summary>
    [AtLeast(0)]
    public float variation = 0.25f;

    /// <summary>One arrow with spread power and angle; the power's spread is drawn first and is that of the unscaled power.</summary>
    protected Arrow? ShootSpread(float powerScale = 1)
    {
        var p = power * powerScale + Spread(power * variation);
        var a = angle + Spread(angle * variation);
        return Shoot(p, a);
    }

    /// <summary>One arrow with spread power at a fixed angle, whatever <see cref="angle"/> holds.</summary>
    protected Arrow? ShootSpreadPowerAt(float fixedAngle) => Shoot(power + Spread(power * variation), fixedAngle);
}
