using System.Numerics;
using Bowhold.Engine.Animation;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Game;

/// <summary>
/// A fire ball of the fire rain: it flies straight at its target at a constant speed, hurts the first
/// attacker it touches, stops on that or on the ground and bursts. Its lifetime ends it after 5 s
/// whatever happened. It runs on while the game is paused.
/// </summary>
[RequiresComponent(typeof(Collider))]
[RequiresComponent(typeof(AnimationController))]
public sealed class FireBall : Component, IReusableComponent
{
    // The clocks' calls, made once: an object used again sets its clocks with the same ones.
    private readonly Action destroyFireBall;

    public FireBall() => destroyFireBall = DestroyFireBall;

    private const float LifeTime = 5;

    private float damage;
    private AnimationController? animator;
    private Vector2 velocity;
    private readonly float speed = 10;
    private bool isAlive = true;
    private readonly Clock clock = new();

    internal float Damage => damage;

    internal Vector2 Velocity => velocity;

    internal bool IsAlive => isAlive;

    public void SetDamage(float n_damage) => damage = n_damage;

    /// <summary>A burst ball's instance serves the next ball of the rain.</summary>
    void IReusableComponent.ResetForReuse()
    {
        damage = 0;
        animator = null;
        velocity = Vector2.Zero;
        isAlive = true;
        clock.Clear();
    }

    /// <summary>Aims the ball at a point (z is ignored): its velocity and its rotation, 0 when falling straight down.</summary>
    public void SetTarget(Vector3 targetPosition)
    {
        var position = Transform.Position;
        var d = new Vector2(position.X - targetPosition.X, position.Y - targetPosition.Y);
        var angle = SpellObjects.SignedAngle(new Vector2(-1, 0), d);
        var radians = angle * Spell.DegreesToRadians;
        velocity = new Vector2(speed * MathF.Cos(radians), speed * MathF.Sin(radians));
        Transform.EulerAngles = new Vector3(0, 0, angle + 90);
    }

    /// <summary>Removes the ball; the end of its lifetime, or of its burst.</summary>
    public void DestroyFireBall() => Scene.Destroy(SceneObject);

    protected override void OnStart()
    {
        animator = SceneObject.FindComponent<AnimationController>();
        // It falls through the defenders: the physics world need not tell it of them.
        if (SceneObject.FindComponent<Collider>() is { } body) body.ExcludedLayers = Runtime.Layers.Mask(GameTags.Defender);
        clock.Init(LifeTime, destroyFireBall, false);
    }

    // No pause check: balls fly on while the game is paused.
    protected override void OnFixedStep(float fixedStepLength)
    {
        Transform.MoveBy(new Vector3(velocity * fixedStepLength, 0), Space.World);
        clock.Tick(fixedStepLength);
    }

    protected override void OnCollisionContact(Collider other)
    {
        if (!isAlive) return;
        var target = other.SceneObject;
        if (target.CompareTag(GameTags.Enemy))
        {
            target.FindComponent<Enemy>()?.Damage(damage);
            StopMove();
        }
        else if (target.CompareTag(GameTags.Ground))
        {
            StopMove();
        }
    }

    /// <summary>Ends the flight where the ball is and plays its burst.</summary>
    private void StopMove()
    {
        isAlive = false;
        animator?.Play("FireBallDeath");
        velocity = Vector2.Zero;
    }
}
