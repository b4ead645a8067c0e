using System.Numerics;
using Bowhold.Engine.Animation;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Replays;

namespace Bowhold.Game;

/// <summary>
/// One wall of fire standing on the ground: it hurts every attacker inside its box at once and again
/// every pulse interval, burns for 10 seconds and dies down. The box is the wall's box collider,
/// scaled with the wall; the collider's own contacts play no part. It runs on while the game is paused.
/// </summary>
[RequiresComponent(typeof(BoxCollider))]
[RequiresComponent(typeof(AnimationController))]
public sealed class FireWall : Component, IReusableComponent
{
    // The clocks' calls, made once: an object used again sets its clocks with the same ones.
    private readonly Action resetAttack;
    private readonly Action stopFireWall;

    public FireWall()
    {
        resetAttack = ResetAttack;
        stopFireWall = StopFireWall;
    }

    private float attackDamage = 10;
    private float attackRange = 1;
    private float spellDelay = 1;
    private readonly float lifeTime = 10;
    private bool isReadyToShot = true;
    private readonly Clock clock = new();
    private readonly Clock lifeclock = new();
    private LayerMask enemylayerID;
    [NotHashed("the query's buffer, filled and read within one step")]
    private readonly Collider[] hitColliders = new Collider[10];
    private BoxCollider? boxCollider;
    private AnimationController? animator;
    private Vector2 boxPoint;
    private bool isAlive = true;
    private bool isNeedUpdateRange;

    internal float AttackDamage => attackDamage;

    internal float SpellDelay => spellDelay;

    internal Vector2 BoxPoint => boxPoint;

    internal bool IsAlive => isAlive;

    /// <summary>A spent wall's object serves the next wall.</summary>
    void IReusableComponent.ResetForReuse()
    {
        attackDamage = 10;
        attackRange = 1;
        spellDelay = 1;
        isReadyToShot = true;
        clock.Clear();
        lifeclock.Clear();
        enemylayerID = default;
        Array.Clear(hitColliders);
        boxCollider = null;
        animator = null;
        boxPoint = Vector2.Zero;
        isAlive = true;
        isNeedUpdateRange = false;
    }

    public void SetDamage(float n_damage) => attackDamage = n_damage;

    /// <summary>The pulse interval; the pulse timer takes it as its delay and its time left.</summary>
    public void SetSpellDelay(float delay)
    {
        spellDelay = delay;
        clock.SetDelay(delay);
    }

    /// <summary>Scales the wall and its damage box; the box centre is taken from here and the collider's offset added on the first pulse.</summary>
    public void SetAttackRange(float range)
    {
        var position = Transform.Position;
        boxPoint = new Vector2(position.X, position.Y);
        attackRange = range;
        Transform.LocalScale = new Vector3(range, range, 1);
        isNeedUpdateRange = true;
    }

    /// <summary>Ends the burning: plays the death, whose end removes the wall; no pulse from now on.</summary>
    public void StopFireWall()
    {
        animator?.Play("FireWallDeath");
        isAlive = false;
    }

    /// <summary>Removes the wall; called at the end of its "FireWallDeath" animation.</summary>
    public void DestroyFireWall() => Scene.Destroy(SceneObject);

    protected override void OnStart()
    {
        enemylayerID = Runtime.Layers.Mask(GameTags.Enemy);
        boxCollider = SceneObject.FindComponent<BoxCollider>();
        animator = SceneObject.FindComponent<AnimationController>();
        clock.Init(spellDelay, resetAttack, true);
        lifeclock.Init(lifeTime, stopFireWall, false);
    }

    // No pause check: walls go on burning, hurting and ageing while the game is paused.
    protected override void OnFixedStep(float fixedStepLength)
    {
        if (!isAlive) return;
        if (isNeedUpdateRange) UpdateRange();
        if (isReadyToShot)
        {
            isReadyToShot = false;
            Pulse();
        }
        clock.Tick(fixedStepLength);
        lifeclock.Tick(fixedStepLength);
    }

    /// <summary>Hurts every attacker collider in the box, at most ten.</summary>
    private void Pulse()
    {
        var size = (boxCollider?.Size ?? Vector2.Zero) * attackRange;
        var n = Scene.Physics.OverlapBox(boxPoint, size, enemylayerID, hitColliders);
        for (var i = 0; i < n; i++)
            hitColliders[i].SceneObject.FindComponent<Enemy>()?.Damage(attackDamage);
    }

    private void ResetAttack() => isReadyToShot = true;

    private void UpdateRange()
    {
        isNeedUpdateRange = false;
        if (boxCollider is not null) boxPoint += boxCollider.Offset * attackRange;
    }
}
