using System.Numerics;
using Bowhold.Engine.Animation;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Game;

/// <summary>
/// Every arrow of the game, the hero's and the archers'. It flies a ballistic arc under its own
/// gravity, pointing along its velocity, and reacts to its first collision: it hurts a combatant of
/// the other side and sticks in it, or sticks in the ground; then it is removed shortly after.
/// </summary>
[PlaysAnimationStates("Death")]
public sealed class Arrow : Component, IReusableComponent
{
    private const float DegreesToRadians = 0.01745329f;

    /// <summary>The arrow belongs to the hero's side: it hurts attackers ("Enemy") and not defenders.</summary>
    public bool isDefender;

    public float arrowGravity = 15;

    /// <summary>Time the arrow stays once stopped; 0.5 s after hitting a combatant.</summary>
    [AtLeast(0)]
    public float hitTimer = 1.5f;

    private float damage = 10;
    private Vector3 velocity;
    private bool isDisable;
    private Collider? hitbox;
    private AnimationController? animator;
    private bool isHit;
    private float liveTimer = 5;

    internal Vector3 Velocity => velocity;

    internal float Damage => damage;

    internal bool IsStopped => isDisable;

    /// <summary>Velocity from a power and an angle in degrees; a negative power flies towards −x.</summary>
    public void SetVelocity(float power, float angle)
    {
        velocity.X = MathF.Cos(angle * DegreesToRadians) * power;
        velocity.Y = MathF.Sin(angle * DegreesToRadians) * power;
    }

    public void SetDamage(float n_damage) => damage = n_damage;

    /// <summary>A spent arrow's instance serves the next arrow of its template: its flight starts over.</summary>
    void IReusableComponent.ResetForReuse()
    {
        damage = 10;
        velocity = Vector3.Zero;
        isDisable = false;
        hitbox = null;
        animator = null;
        isHit = false;
        liveTimer = 5;
    }

    public void DestroyArrow() => Scene.Destroy(SceneObject);

    protected override void OnStart()
    {
        hitbox = SceneObject.FindComponent<Collider>();
        animator = SceneObject.FindComponent<AnimationController>();
        // It flies through the bodies of its own side: the physics world need not tell it of them.
        if (hitbox is not null) hitbox.ExcludedLayers = Runtime.Layers.Mask(isDefender ? GameTags.Defender : GameTags.Enemy);
    }

    protected override void OnFixedStep(float fixedStepLength)
    {
        if (GamePlay.isPause) return;
        if (!isDisable)
        {
            velocity.Y -= arrowGravity * fixedStepLength;
            // Turned along the new velocity, then moved by it.
            Transform.TurnAlongAndMoveBy(new Vector2(velocity.X, velocity.Y), velocity * fixedStepLength);
        }
        if (isHit)
        {
            if (hitTimer > 0) hitTimer -= fixedStepLength;
            else DestroyArrow();
        }
        if (liveTimer > 0) liveTimer -= fixedStepLength;
        else DestroyArrow();
    }

    protected override void OnCollisionContact(Collider other)
    {
        if (isDisable) return;
        var target = other.SceneObject;
        if (target.CompareTag(GameTags.Projectile)) return;
        if (target.CompareTag(GameTags.Enemy))
        {
            if (!isDefender) return;
            GamePlay.audioManager?.Play(SOUND.BOW_SHOT, 0.55f);
            HitCombatant(target);
        }
        else if (target.CompareTag(GameTags.Defender))
        {
            if (isDefender) return;
            HitCombatant(target);
        }
        else if (target.CompareTag(GameTags.Ground))
        {
            GamePlay.audioManager?.Play(SOUND.ARROW_HIT_HARD, 0.1f);
            Stop();
        }
    }

    private void HitCombatant(SceneObject target)
    {
        target.FindComponent<Enemy>()?.Damage(damage);
        Transform.SetParent(target.Transform, keepWorldPlacement: true);
        hitTimer = 0.5f;
        Stop();
    }

    private void Stop()
    {
        animator?.Play("Death");
        isDisable = true;
        isHit = true;
        if (hitbox is not null) hitbox.Enabled = false;
        velocity.Y = 0;
    }
}
