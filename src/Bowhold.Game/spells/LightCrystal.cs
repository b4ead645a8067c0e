using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Replays;

namespace Bowhold.Game;

/// <summary>
/// The light crystal: it stands still and, whenever it is charged, strikes one attacker inside its
/// circle with a lightning bolt; after its last strike it removes itself. The circle collider's radius
/// is its range. It stands still while the game is paused, and its recharge waits too.
/// </summary>
[RequiresComponent(typeof(CircleCollider))]
public sealed class LightCrystal : SkillBase, IReusableComponent
{
    // The clocks' calls, made once: an object used again sets its clocks with the same ones.
    private readonly Action reloadCrystal;

    public LightCrystal() => reloadCrystal = ReloadCrystal;

    /// <summary>How far from its template's placement a crystal may stand, across and up or down.</summary>
    private const float ScatterX = 5;
    private const float ScatterY = 1;
    private const float StrikeVolume = 0.35f;

    public ObjectTemplate? thunder;
    /// <summary>Strikes left.</summary>
    [AtLeast(0), AtMost(MostProjectiles)]
    [SkillParameter(SKILLTAG.PROJECTILES, push: 4)]
    public int projectiles = 5;

    /// <summary>The most strikes a crystal has, as content gives it: one of a billion would never go, and each cast adds a crystal.</summary>
    public const int MostProjectiles = 100;

    /// <summary>The recharge period.</summary>
    [AtLeast(0)]
    [SkillParameter(SKILLTAG.CASTRELOAD, push: 3)]
    public float spellCastDelay = 2;

    private readonly Clock clock = new();
    private bool isReadyToShot = true;
    [NotHashed("the query's buffer, filled and read within one step")]
    private readonly Collider[] hitColliders = new Collider[10];
    private CircleCollider? circleCollider;
    private LayerMask enemylayerID;
    // Written back after the upgrades by SkillBase, which the analyser cannot see: not readonly.
#pragma warning disable IDE0044
    [SkillParameter(SKILLTAG.DAMAGE, push: 1)]
    private float attackDamage = 10;
#pragma warning restore IDE0044

    /// <summary>The strike range: the circle's radius on load, and the circle takes the upgraded value.</summary>
    [SkillParameter(SKILLTAG.RANGE, push: 2)]
    private float attackRange;

    internal bool IsReadyToShot => isReadyToShot;

    internal float AttackDamage => attackDamage;

    internal float AttackRange => attackRange;

    internal Clock RechargeClock => clock;

    /// <summary>A spent crystal's object serves the next cast; on load finds its circle again.</summary>
    void IReusableComponent.ResetForReuse()
    {
        ResetParameters();
        clock.Clear();
        isReadyToShot = true;
        Array.Clear(hitColliders);
        circleCollider = null;
        enemylayerID = default;
    }

    protected override void OnLoad()
    {
        circleCollider = SceneObject.FindComponent<CircleCollider>();
        enemylayerID = Runtime.Layers.Mask(GameTags.Enemy);
        attackRange = circleCollider?.Radius ?? 0;
        var x = Runtime.Random.Range(-ScatterX, ScatterX);
        var y = Runtime.Random.Range(-ScatterY, ScatterY);
        Transform.MoveBy(new Vector3(x, y, 0), Space.Self);
    }

    /// <summary>The declared parameters, upgraded; the circle grows to the range, and the recharge timer is set.</summary>
    public override void InitParameters()
    {
        base.InitParameters();
        if (circleCollider is not null) circleCollider.Radius = attackRange;
        clock.Init(spellCastDelay, reloadCrystal, true);
    }

    /// <summary>Charges the crystal; the recharge timer runs all the time, so a strike comes at most once per period.</summary>
    public void ReloadCrystal() => isReadyToShot = true;

    protected override void OnFrameStep(float frameTime)
    {
        if (GamePlay.isPause) return;
        if (isReadyToShot) TryStrike();
        clock.Tick(frameTime);
    }

    /// <summary>Strikes one attacker in range at random; with none in range the crystal stays charged.</summary>
    private void TryStrike()
    {
        var position = Transform.Position;
        var centre = new Vector2(position.X, position.Y);
        var n = Scene.Physics.OverlapCircle(centre, circleCollider?.Radius ?? 0, enemylayerID, hitColliders);
        if (n < 1) return;
        var point = hitColliders[Runtime.Random.Range(0, n)].ClosestPoint(centre);
        CreateThunder(new Vector3(point, 0));
    }

    /// <summary>Sends a bolt from the crystal to a world point; the strike that uses up the count removes the crystal.</summary>
    public void CreateThunder(Vector3 targetPosition)
    {
        isReadyToShot = false;
        projectiles -= 1;
        GamePlay.audioManager?.Play(SOUND.THUNDER_SHORT, StrikeVolume);
        if (thunder is not null && SpellObjects.CopyAtCaster(this, thunder).FindComponent<Thunder>() is { } bolt)
        {
            bolt.SetTarget(targetPosition);
            bolt.SetDamage(attackDamage);
        }
        if (projectiles <= 0) Scene.Destroy(SceneObject);
    }
}
