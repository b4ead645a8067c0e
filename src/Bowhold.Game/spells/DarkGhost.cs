using System.Numerics;
using Bowhold.Engine.Animation;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Game;

/// <summary>
/// A dark ghost: it drifts straight ahead a fixed distance every fixed step, hurts every attacker it
/// passes through, and dies after 10 hits or 6.5 seconds, whichever comes first. It keeps no list of
/// whom it hit: each entry into it is a hit. It runs on while the game is paused.
/// </summary>
[RequiresComponent(typeof(Collider))]
[RequiresComponent(typeof(AnimationController))]
public sealed class DarkGhost : Component, IReusableComponent
{
    // The clocks' calls, made once: an object used again sets its clocks with the same ones.
    private readonly Action killGhost;

    public DarkGhost() => killGhost = KillGhost;

    private const string DeathState = "DarkGhostDeath";

    private AnimationController? animator;

    /// <summary>World units per fixed step along the ghost's own x axis, whatever the step's length.</summary>
    private float speed = 0.05f;

    private float attackDamage = 10;
    private float attackRange = 1;
    private int hitCount = 10;
    private bool isAlive = true;
    private readonly float lifeTime = 6.5f;
    private readonly Clock clock = new();

    internal float AttackDamage => attackDamage;

    internal int HitCount => hitCount;

    internal bool IsAlive => isAlive;

    /// <summary>A spent ghost's object serves the next ghost.</summary>
    void IReusableComponent.ResetForReuse()
    {
        animator = null;
        speed = 0.05f;
        attackDamage = 10;
        attackRange = 1;
        hitCount = 10;
        isAlive = true;
        clock.Clear();
    }

    public void SetDamage(float n_damage) => attackDamage = n_damage;

    /// <summary>Sizes the ghost: its scale on all three axes.</summary>
    public void SetRange(float n_range)
    {
        attackRange = n_range;
        Transform.LocalScale = Vector3.One * attackRange;
    }

    /// <summary>Removes the ghost; called at the end of its "DarkGhostDeath" animation.</summary>
    public void DestroyGhost() => Scene.Destroy(SceneObject);

    protected override void OnStart()
    {
        animator = SceneObject.FindComponent<AnimationController>();
        clock.Init(lifeTime, killGhost, false);
        // Ghosts set out at the hero's feet, inside the lose zone, which takes whatever meets it.
        SpellObjects.KeepOutOfTheZones(SceneObject.FindComponent<Collider>());
    }

    // No pause check: ghosts drift, hit and age while the game is paused.
    protected override void OnFixedStep(float fixedStepLength)
    {
        Transform.MoveBy(new Vector3(speed, 0, 0), Space.Self);
        clock.Tick(fixedStepLength);
    }

    protected override void OnTriggerContact(Collider other)
    {
        if (!isAlive || !other.SceneObject.CompareTag(GameTags.Enemy)) return;
        hitCount -= 1;
        other.SceneObject.FindComponent<Enemy>()?.Damage(attackDamage);
        if (hitCount <= 0) KillGhost();
    }

    /// <summary>
    /// Stops the ghost and plays its death; the end of its lifetime, or its last hit. The lifetime can
    /// end while a ghost killed by hits is still dying: the death then goes on, it does not start over.
    /// </summary>
    private void KillGhost()
    {
        speed = 0;
        isAlive = false;
        if (animator is not null && animator.CurrentState != DeathState) animator.Play(DeathState);
    }
}
