using System.Numerics;
using Bowhold.Engine.Animation;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Replays;

namespace Bowhold.Game;

/// <summary>The states of a combatant; each plays the animation state of its name on entry (FLY is never entered).</summary>
public enum EnemyState
{
    IDLE = 0,
    WALK = 1,
    FALL = 2,
    ATTACK = 3,
    HIT = 4,
    DEATH = 5,
    SPELL = 6,
    FLY = 7,
}

/// <summary>
/// Every combatant on the field, attackers and summoned defenders alike; <see cref="isDefender"/>
/// picks the side. It falls until it stands on the ground, walks, stops to attack the first opponent
/// in range, casts when its timer allows, is stunned briefly when hit, and dies when its health is
/// gone; its body is removed five seconds later. Gravity, ground contact, knock-back and the range ray
/// run in fixed steps (also while the game is paused); the state machine runs in frame steps.
/// </summary>
[RequiresComponent(typeof(CapsuleCollider))]
[RequiresComponent(typeof(AnimationController))]
[PlaysAnimationStates(typeof(EnemyState), Except = new[] { nameof(EnemyState.FLY) })]
[ExpectsAnimationEvents("Attack", nameof(Attack))]
[ExpectsAnimationEvents("Spell", nameof(Spell), nameof(ResetAfterCastTimer))]
public class Enemy : SkillBase, IReusableComponent
{
    private const float GroundRayLength = 0.05f;
    private const float StandHeight = 0.04f;

    /// <summary>How far a body may walk along the ground before it looks down again, however flat the ground.</summary>
    private const float StandingStretch = 1;
    private const float AttackSoundVolume = 0.5f;

    public HealthBar? healthBar;

    /// <summary>Where the range ray starts.</summary>
    public Transform? attackChecker;

    public SoundClip? attackSound;

    /// <summary>Walking speed along world x; its sign sets the direction (negative walks towards the hero).</summary>
    public float moveSpeed;

    public bool isFly;
    public bool isDefender;
    public bool isCaster;
    [AtLeast(0)]
    [SkillParameter(SKILLTAG.RANGE, push: 3)]
    public float attackRange;
    [Above(0)]
    [SkillParameter(SKILLTAG.HP, push: 1)]
    public float maxHealth = 100;
    [Above(0)]
    [SkillParameter(SKILLTAG.DAMAGE, push: 2)]
    public float attackDamage = 20;
    [Whole, AtLeast(0)]
    public float exp = 1;
    [AtLeast(0)]
    public float damageDelay = 0.5f;
    [AtLeast(0)]
    [SkillParameter(SKILLTAG.CASTRELOAD, push: 4)]
    public float spellCastDelay = 5;

    private AnimationController? animator;
    private CapsuleCollider? capsuleCollider;
    private float damageTimer;
    private float spellCastTimer;
    private float destroyTimer = 5;
    private readonly float gravity = -5;
    private Vector3 speed;
    private bool isGrounded;
    private float groundHeight;
    protected LayerMask enemylayerID;
    private LayerMask groundLayer;
    protected EnemyState state = EnemyState.IDLE;
    private bool isAlive = true;
    private float health;
    // Only SkillBase reads and writes it, which the compiler cannot see: not readonly, and not unused.
#pragma warning disable IDE0044, CS0414
    [SkillParameter(SKILLTAG.ATTACKSPEED, push: 5)]
    private float attackSpeed = 1;
#pragma warning restore IDE0044, CS0414
    [SkillParameter(SKILLTAG.PROJECTILES, push: 6)]
    protected int projectiles = 1;
    private bool isEnemyInRange;
    protected Vector2 direction;
    private Vector2 force;
    private float forceTime;
    private ObjectRef targetEnemy;
    private Transform? waitZone;

    [NotHashed("what the last ground ray found, kept while it holds; the ground contact itself is isGrounded and groundHeight")]
    private StandingAnswer standing;

    [NotHashed("what the last range ray found, kept while it holds; the answer itself is isEnemyInRange and targetEnemy")]
    private RangeAnswer inRange;

    [NotHashed("where the range ray's last walk through the physics index began; it speeds the next one and changes no answer")]
    private SweepHint rangeHint;

    /// <summary>How far past the wait zone this defender waits; NaN when it stops there by chance.</summary>
    private float waitPlace = float.NaN;

    public EnemyState State => state;

    public bool IsAlive => isAlive;

    public float Health => health;

    internal Vector3 Speed => speed;

    internal bool IsGrounded => isGrounded;

    internal bool IsEnemyInRange => isEnemyInRange;

    protected override void OnStart()
    {
        attackRange *= Runtime.Random.Range(0.95f, 1.05f);
        if (!isDefender) InitParameters();
        capsuleCollider = SceneObject.FindComponent<CapsuleCollider>();
        animator = SceneObject.FindComponent<AnimationController>();
        SetState(EnemyState.FALL);
        // After entering FALL: the first fall after creation moves sideways at full speed.
        speed = new Vector3(moveSpeed, 0, 0);
        enemylayerID = Runtime.Layers.Mask(isDefender ? GameTags.Enemy : GameTags.Defender);
        groundLayer = Runtime.Layers.Mask(GameTags.Ground);
        direction = isDefender ? new Vector2(1, 0) : new Vector2(-1, 0);
        waitZone = GamePlay.waitZone;
        if (isDefender && waitZone?.SceneObject.FindComponent<WaitZone>() is { } zone)
        {
            waitPlace = zone.TakePlace(this, out var rank);
            StandInRank(rank);
        }
    }

    void IReusableComponent.ResetForReuse() => ResetForReuse();

    /// <summary>
    /// A defender of a rank behind the first is drawn a little up the field and behind the ranks in
    /// front, so that between two others it shows above them; its body stays on the line.
    /// </summary>
    private void StandInRank(int rank)
    {
        if (rank <= 0 || SceneObject.FindComponent<Bowhold.Engine.Rendering.SpriteRenderer>() is not { } drawn) return;
        drawn.drawnOffset = new Vector2(0, rank * WaitZone.RankRise);
        drawn.sortingOrder -= rank;
    }

    /// <summary>
    /// Back to what a new combatant holds, for an instance that serves a later copy of its template
    /// once its body is gone (a wave of hundreds makes no garbage); a kind puts back its own state too.
    /// </summary>
    protected virtual void ResetForReuse()
    {
        ResetParameters();
        animator = null;
        capsuleCollider = null;
        damageTimer = 0;
        spellCastTimer = 0;
        destroyTimer = 5;
        speed = default;
        isGrounded = false;
        groundHeight = 0;
        enemylayerID = default;
        groundLayer = default;
        state = EnemyState.IDLE;
        isAlive = true;
        health = 0;
        isEnemyInRange = false;
        direction = default;
        force = default;
        forceTime = 0;
        targetEnemy.Clear();
        waitZone = null;
        standing = default;
        inRange = default;
        rangeHint = default;
        waitPlace = float.NaN;
    }

    /// <summary>The declared parameters, upgraded; a combatant starts at full health and waits a whole cast reload before its first cast.</summary>
    public override void InitParameters()
    {
        base.InitParameters();
        health = maxHealth;
        spellCastTimer = spellCastDelay;
    }

    /// <summary>The only way to change state: leave the old one, enter the new one.</summary>
    public void SetState(EnemyState newState)
    {
        if (newState == state) return;
        if (newState == EnemyState.FALL && isFly) newState = EnemyState.WALK;
        if (newState == state) return;
        StateOUT(newState);
        StateIN(newState);
        state = newState;
    }

    private void StateOUT(EnemyState newState)
    {
        if (state == EnemyState.ATTACK && animator is not null) animator.Speed = 1;
    }

    private void StateIN(EnemyState newState)
    {
        switch (newState)
        {
            case EnemyState.IDLE:
                animator?.Play("Idle");
                break;
            case EnemyState.WALK:
                speed.X = moveSpeed;
                animator?.Play("Walk");
                break;
            case EnemyState.FALL:
                speed.X = moveSpeed * 0.5f;
                animator?.Play("Fall");
                break;
            case EnemyState.ATTACK:
                animator?.Play("Attack");
                if (animator is not null) animator.Speed = GetParameter(SKILLTAG.ATTACKSPEED);
                break;
            case EnemyState.HIT:
                damageTimer = damageDelay;
                animator?.Play("Hit");
                break;
            case EnemyState.DEATH:
                speed.X = 0;
                if (capsuleCollider is not null) capsuleCollider.Enabled = false;
                isAlive = false;
                animator?.Play("Death");
                if (!isDefender) GrantDeathRewards();
                break;
            case EnemyState.SPELL:
                animator?.Play("Spell");
                break;
        }
    }

    private void GrantDeathRewards()
    {
        GamePlay.levelKills += 1;
        GamePlay.ChangeResource(STATS.EXP, exp);
        var spawner = GamePlay.itemSpawner;
        if (spawner is not null && spawner.IsItemDrop()) spawner.SpawnRandomItem(Transform.Position);
    }

    protected override void OnFrameStep(float frameTime)
    {
        if (GamePlay.isPause)
        {
            if (animator is not null) animator.Enabled = false;
            return;
        }
        if (animator is not null) animator.Enabled = true;
        StateUPDATE(frameTime);
    }

    private void StateUPDATE(float frameTime)
    {
        switch (state)
        {
            case EnemyState.IDLE:
                if (isEnemyInRange) SetState(EnemyState.ATTACK);
                break;
            case EnemyState.WALK:
                Move(frameTime);
                if (IsCanCast()) SetState(EnemyState.SPELL);
                else if (isEnemyInRange) SetState(EnemyState.ATTACK);
                if (isDefender) WaitPastTheWaitZone();
                break;
            case EnemyState.FALL:
                Move(frameTime);
                if (isGrounded) SetState(isAlive ? EnemyState.WALK : EnemyState.DEATH);
                break;
            case EnemyState.ATTACK:
                if (IsCanCast()) SetState(EnemyState.SPELL);
                if (!isEnemyInRange) SetState(EnemyState.WALK);
                break;
            case EnemyState.HIT:
                if (damageTimer > 0) damageTimer -= frameTime;
                if (damageTimer <= 0 && isAlive) SetState(EnemyState.WALK);
                break;
            case EnemyState.DEATH:
                if (destroyTimer > 0) destroyTimer -= frameTime;
                else Scene.Destroy(SceneObject);
                break;
        }
    }

    /// <summary>
    /// Past the wait zone a defender stops at the place the zone gave it, or, given none, at random
    /// (3 in 200 per frame); at once more than 4 units past it.
    /// </summary>
    private void WaitPastTheWaitZone()
    {
        if (waitZone is null) return;
        var x = Transform.Position.X;
        var w = waitZone.Position.X;
        if (x <= w) return;
        var stops = float.IsNaN(waitPlace) ? Runtime.Random.Range(0, 200) < 3 : x >= w + waitPlace;
        if (stops || x > w + WaitZone.Depth) SetState(EnemyState.IDLE);
    }

    private void Move(float frameTime) => Transform.MoveBy(new Vector3(speed.X * frameTime, 0, 0), Space.World);

    /// <summary>Counts the cast timer down and says whether a cast starts now.</summary>
    public bool IsCanCast()
    {
        if (!isCaster) return false;
        if (spellCastTimer > 0)
        {
            spellCastTimer -= Runtime.Time.FrameTime;
            return false;
        }
        if (!CheckStateToSpell()) return false;
        spellCastTimer = GetParameter(SKILLTAG.CASTRELOAD);
        return true;
    }

    protected override void OnFixedStep(float fixedStepLength)
    {
        // No pause check: falls, knock-backs and the range ray go on while the game is paused.
        if (!CheckGroundHit()) GravityCalc(fixedStepLength);
        GravityUpdate(fixedStepLength);
        if (isAlive) CheckAttackRange();
    }

    /// <summary>
    /// Looks a short way straight down, nearest first, for the first collider tagged "Ground". The
    /// ground lies on its layer (the content check holds it to that), so the bodies of a crowd
    /// standing around the feet, hundreds in a late wave, are not looked at.
    /// </summary>
    /// <remarks>
    /// A body standing on flat ground need not look again while it stays at the same height on the
    /// same stretch of it and nothing on the ground's layer changes: the ray would find the same ground
    /// at the same distance (see <see cref="PhysicsWorld.OnlyFlatTopBelow"/>), so the last answer is
    /// taken as it is. That holds as long as nothing on the ground's layer changes its tag, which the
    /// game never does.
    /// </remarks>
    private bool CheckGroundHit()
    {
        var origin = Transform.Position;
        var from = new Vector2(origin.X, origin.Y);
        float distance;
        Collider? ground = null;
        var physics = Scene.Physics;
        if (standing.Holds(from, physics.ChangesOn(groundLayer)))
        {
            distance = standing.Distance;
        }
        else
        {
            var finder = new GroundFinder();
            physics.RayCastInOrder(from, new Vector2(0, -1), GroundRayLength, groundLayer, ref finder);
            standing = default;
            if (!finder.Found) return false;
            distance = finder.Distance;
            ground = finder.Ground;
        }
        groundHeight = distance;
        speed.Y = 0;
        Transform.MoveBy(new Vector3(0, StandHeight - groundHeight, 0), Space.World);
        isGrounded = true;
        // Set down where it stood (the correction too small to move it), it will stand there at the next step too.
        if (ground is not null && Transform.Position.Y == from.Y
            && physics.OnlyFlatTopBelow(from, GroundRayLength, groundLayer, ground, StandingStretch, out var fromX, out var toX))
            standing = new StandingAnswer(from.Y, fromX, toX, physics.ChangesOn(groundLayer), distance);
        return true;
    }

    /// <summary>Stops the ground ray at its first hit on a collider tagged "Ground".</summary>
    private struct GroundFinder : IRayHitVisitor
    {
        public bool Found;
        public float Distance;
        public Collider? Ground;

        public bool Visit(in RayHit hit)
        {
            if (hit.Collider is not { } collider || !collider.SceneObject.CompareTag(GameTags.Ground)) return true;
            Found = true;
            Distance = hit.Distance;
            Ground = collider;
            return false;
        }
    }

    /// <summary>What the ground ray found, and where and while it holds: at this height, over this stretch, until the ground's layer changes.</summary>
    private readonly record struct StandingAnswer(float Y, float FromX, float ToX, long GroundChanges, float Distance)
    {
        public bool Holds(Vector2 from, long groundChanges) =>
            GroundChanges == groundChanges && groundChanges != 0 && from.Y == Y && from.X >= FromX && from.X <= ToX;
    }

    private void GravityCalc(float fixedStepLength)
    {
        isGrounded = false;
        if (isFly && isAlive) return;
        speed.Y += gravity * fixedStepLength;
        if (isAlive) SetState(EnemyState.FALL);
    }

    private void GravityUpdate(float fixedStepLength)
    {
        if (forceTime > 0)
        {
            forceTime -= fixedStepLength;
            Transform.MoveBy(new Vector3(force * fixedStepLength, 0), Space.World);
            speed.Y = 0;
        }
        Transform.MoveBy(new Vector3(0, speed.Y * fixedStepLength, 0), Space.World);
    }

    /// <remarks>
    /// A combatant that looks from the same place as far as before, while nothing on the opponents'
    /// layer has changed within its reach, would meet the same body: most of a late wave's crowd stands
    /// still, fighting or waiting, so the last answer is taken as it is (see <see cref="PhysicsWorld.ChangesNear"/>).
    /// </remarks>
    private void CheckAttackRange()
    {
        var physics = Scene.Physics;
        var from = RangeOrigin();
        var range = GetParameter(SKILLTAG.RANGE);
        Collider? opponent;
        if (from != inRange.From)
        {
            // On the move: the answer would not be kept, so it is not counted for.
            opponent = OpponentAhead(physics, from, range);
            inRange = new RangeAnswer(null, from, range, 0, null);
        }
        else if (OpponentChanges(physics, from, range) is var changes && inRange.Holds(physics, from, range, changes))
        {
            opponent = inRange.Opponent;
        }
        else
        {
            opponent = OpponentAhead(physics, from, range);
            inRange = new RangeAnswer(physics, from, range, changes, opponent);
        }
        isEnemyInRange = opponent is not null;
        targetEnemy = new ObjectRef(opponent?.SceneObject);
    }

    /// <summary>What the range ray found, and while it holds: from this place, this far, in this world, until the opponents' layer changes within its reach.</summary>
    private readonly record struct RangeAnswer(PhysicsWorld? World, Vector2 From, float Range, long OpponentChanges, Collider? Opponent)
    {
        public bool Holds(PhysicsWorld world, Vector2 from, float range, long opponentChanges) =>
            OpponentChanges == opponentChanges && opponentChanges != 0 && ReferenceEquals(World, world) && From == from && Range == range;
    }

    /// <summary>The changes on the opponents' layer that may have reached the stretch the range ray looks along.</summary>
    private long OpponentChanges(PhysicsWorld physics, Vector2 from, float range)
    {
        var reach = from.X + direction.X * range;
        return physics.ChangesNear(enemylayerID, MathF.Min(from.X, reach), MathF.Max(from.X, reach));
    }

    private Vector2 RangeOrigin()
    {
        var origin = attackChecker?.Position ?? Transform.Position;
        return new Vector2(origin.X, origin.Y);
    }

    /// <summary>
    /// The opponent the last range check found, while its object is still that combatant: an attack
    /// struck between two range checks never reaches a later copy built from the same instances.
    /// </summary>
    protected SceneObject? TargetEnemy => targetEnemy.Target;

    /// <summary>
    /// The nearest opponent's body ahead within range: the nearest collider on the opponents' layer
    /// that a ray from the reach point along the facing meets. The ray walks the opponents' layer of
    /// the physics world's index from the reach point on, sorted along the field, and stops at the
    /// first body nothing nearer can come before, so a crowd on the same ground line costs the few
    /// bodies in front of it.
    /// </summary>
    internal Collider? OpponentAhead() => OpponentAhead(Scene.Physics, RangeOrigin(), GetParameter(SKILLTAG.RANGE));

    private Collider? OpponentAhead(PhysicsWorld physics, Vector2 from, float range) =>
        physics.RayCast(from, direction, range, enemylayerID, ref rangeHint, out var hit) ? hit.Collider : null;

    /// <summary>The opponent this combatant would take without looking, when its last range answer holds where it is now.</summary>
    internal bool TryKeptOpponent(out Collider? opponent)
    {
        var physics = Scene.Physics;
        opponent = inRange.Opponent;
        var from = RangeOrigin();
        var range = GetParameter(SKILLTAG.RANGE);
        return inRange.Holds(physics, from, range, OpponentChanges(physics, from, range));
    }

    /// <summary>The distance to the ground this combatant would take without looking, when its last answer holds where it is now.</summary>
    internal bool TryStandingAnswer(out float distance)
    {
        var origin = Transform.Position;
        distance = standing.Distance;
        return standing.Holds(new Vector2(origin.X, origin.Y), Scene.Physics.ChangesOn(groundLayer));
    }

    /// <summary>The hit of an attack, called by the "Attack" animation: hurts the target and plays the attack sound.</summary>
    public virtual void Attack()
    {
        TargetEnemy?.FindComponent<Enemy>()?.Damage(GetParameter(SKILLTAG.DAMAGE));
        if (attackSound is not null) GamePlay.audioManager?.Play(attackSound, AttackSoundVolume);
    }

    /// <summary>The effect of a spell, called by the "Spell" animation; a plain combatant has none.</summary>
    public virtual void Spell()
    {
    }

    /// <summary>Whether the current state allows a cast to start; a plain combatant never casts.</summary>
    public virtual bool CheckStateToSpell() => false;

    /// <summary>Asked first by <see cref="Damage"/>: false cancels the hit.</summary>
    public virtual bool OnDamage(float value) => true;

    /// <summary>The one way combatants are hurt. Attacks and spells are not interrupted; a second hit does not restart a stun.</summary>
    public void Damage(float value)
    {
        if (!OnDamage(value) || !isAlive) return;
        if (state != EnemyState.ATTACK && state != EnemyState.SPELL) SetState(EnemyState.HIT);
        health -= value;
        if (health > 0)
        {
            healthBar?.SetHealthPercent(health / GetParameter(SKILLTAG.HP));
            return;
        }
        healthBar?.SceneObject.SetActive(false);
        isAlive = false;
        SetState(EnemyState.DEATH);
    }

    public void SetEnemyInRange(bool isInRange) => isEnemyInRange = isInRange;

    /// <summary>Starts a knock-back: the combatant slides along <paramref name="kickPower"/> for <paramref name="delay"/> seconds.</summary>
    public void Kick(Vector2 kickPower, float delay)
    {
        force = kickPower;
        forceTime = delay;
    }

    /// <summary>Ends a spell, called at the end of the "Spell" animation.</summary>
    public void ResetAfterCastTimer()
    {
        if (isAlive) SetState(EnemyState.WALK);
    }

    public void SetGrounded(bool mode) => isGrounded = mode;
}
