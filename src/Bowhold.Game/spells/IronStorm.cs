using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// The iron storm spell: three volleys of defenders' arrows from the storm's own position, one arrow
/// every 0.05 s, each volley aimed near one random direction between level and 65 degrees below level
/// towards the attackers. The storm pauses between volleys (1.5 s after the first, 0.75 s after the
/// second) and removes itself at the end of the pause after the third. It goes on making arrows while
/// the game is paused; the arrows themselves wait for the pause to end.
/// </summary>
public sealed class IronStorm : SkillBase, IReusableComponent
{
    // The clocks' calls, made once: an object used again sets its clocks with the same ones.
    private readonly Action shot;
    private readonly Action reloadStack;

    public IronStorm()
    {
        shot = Shot;
        reloadStack = ReloadStack;
    }

    /// <summary>The range parameter less this is the spread either side of a volley's direction.</summary>
    private const float SpreadBase = 25;
    private const float LowestAngle = -65;
    private const float MaxStartShift = 1;
    /// <summary>The first volley's power; later volleys draw theirs from 2 below it up to it.</summary>
    private const float BasePower = 10;
    private const float PowerDrop = 2;

    public ObjectTemplate? arrow;
    [Above(0)]
    [SkillParameter(SKILLTAG.DAMAGE, push: 1)]
    public float attackDamage = 10;

    /// <summary>Volleys still to fire, the current one included: always three, whatever the upgrades.</summary>
    private int projectiles = 3;

    /// <summary>Arrows per volley: the projectile parameter counts these, not the volleys.</summary>
    // Written back after the upgrades by SkillBase, which the analyser cannot see: not readonly.
#pragma warning disable IDE0044
    [SkillParameter(SKILLTAG.PROJECTILES, push: 2)]
    private int arrowInStack = 10;
#pragma warning restore IDE0044

    private int arrowInStackCurrent = 10;

    /// <summary>The range parameter; once read back, the spread either side of a volley's direction (the parameter less 25).</summary>
    [SkillParameter(SKILLTAG.RANGE, push: 3)]
    private float attackRange = 30;

    private readonly float delayShot = 0.05f;
    private readonly float delayStack = 0.75f;
    private readonly Clock clockShot = new();
    private readonly Clock clockReload = new();
    private float power = BasePower;
    private float angle;

    internal int ArrowInStack => arrowInStack;

    internal float AttackRange => attackRange;

    internal float Power => power;

    internal float Angle => angle;

    /// <summary>A spent storm's object serves the next cast.</summary>
    void IReusableComponent.ResetForReuse()
    {
        ResetParameters();
        projectiles = 3;
        arrowInStackCurrent = 10;
        power = BasePower;
        angle = 0;
        clockShot.Clear();
        clockReload.Clear();
    }

    /// <summary>The declared parameters, upgraded; the first volley is full, and the range becomes the spread.</summary>
    public override void InitParameters()
    {
        base.InitParameters();
        arrowInStackCurrent = arrowInStack;
        attackRange -= SpreadBase;
    }

    protected override void OnStart()
    {
        angle = Runtime.Random.Range(LowestAngle, 0f);
        clockShot.Init(delayShot, shot, false);
        // Idle, with its full delay still on it: the reset after the first volley adds a second one,
        // so the first pause is twice as long as the later ones.
        clockReload.Init(delayStack, reloadStack, false);
        clockReload.Stop();
    }

    // No pause check: the storm keeps to its schedule while the game is paused.
    protected override void OnFrameStep(float frameTime)
    {
        clockShot.Tick(frameTime);
        clockReload.Tick(frameTime);
    }

    /// <summary>Fires one arrow of the volley; after the last the pause between volleys begins.</summary>
    private void Shot()
    {
        arrowInStackCurrent -= 1;
        if (arrow is not null)
        {
            var copy = SpellObjects.CopyAtCaster(this, arrow);
            copy.Transform.MoveBy(new Vector3(Runtime.Random.Range(0f, MaxStartShift), 0, 0), Space.Self);
            var f = Runtime.Random.Range(0.95f, 1.05f);
            var g = Runtime.Random.Range(-attackRange, attackRange);
            if (copy.FindComponent<Arrow>() is { } shot)
            {
                shot.SetVelocity(power * f, angle + g);
                shot.SetDamage(attackDamage);
            }
        }
        if (arrowInStackCurrent > 0)
        {
            clockShot.Reset();
            return;
        }
        clockShot.Stop();
        clockReload.Reset();
    }

    /// <summary>At the end of a pause: the next volley with a new direction and power, or, after the last, the end of the storm.</summary>
    private void ReloadStack()
    {
        if (projectiles < 2)
        {
            clockShot.Stop();
            clockReload.Stop();
            Scene.Destroy(SceneObject);
            return;
        }
        projectiles -= 1;
        clockShot.Reset();
        clockReload.Stop();
        arrowInStackCurrent = arrowInStack;
        angle = Runtime.Random.Range(LowestAngle, 0f);
        power = BasePower + Runtime.Random.Range(-PowerDrop, 0f);
    }
}
