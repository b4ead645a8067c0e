using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Game;

/// <summary>
/// The thunder blast spell: in its first frame step outside a pause it sends bolts from its own
/// position at attackers drawn at random from the whole field, however far, plays the thunder, and
/// removes itself 2 seconds of unpaused play later.
/// </summary>
public sealed class ThunderBlast : SkillBase, IReusableComponent
{
    // The clocks' calls, made once: an object used again sets its clocks with the same ones.
    private readonly Action destroyBlast;

    public ThunderBlast() => destroyBlast = DestroyBlast;

    private const float LifeTime = 2;
    private const float ThunderVolume = 0.4f;

    public ObjectTemplate? thunder;
    [Above(0)]
    [SkillParameter(SKILLTAG.DAMAGE, push: 1)]
    public float attackDamage = 30;

    /// <summary>How many bolts.</summary>
    // Written back after the upgrades by SkillBase, which the analyser cannot see: not readonly.
#pragma warning disable IDE0044
    [SkillParameter(SKILLTAG.PROJECTILES, push: 2)]
    private int projectiles = 3;
#pragma warning restore IDE0044
    private readonly Clock clock = new();
    private bool isBlasted;

    internal int Projectiles => projectiles;

    internal bool IsBlasted => isBlasted;

    /// <summary>A spent blast's object serves the next cast.</summary>
    void IReusableComponent.ResetForReuse()
    {
        ResetParameters();
        clock.Clear();
        isBlasted = false;
    }

    protected override void OnStart() => clock.Init(LifeTime, destroyBlast, false);

    protected override void OnFrameStep(float frameTime)
    {
        if (GamePlay.isPause) return;
        if (!isBlasted)
        {
            isBlasted = true;
            Blast();
        }
        clock.Tick(frameTime);
    }

    /// <summary>Sends every bolt at once; one attacker may be drawn several times. The thunder plays even with no attacker about.</summary>
    public void Blast()
    {
        // Counted, then each drawn by its place among them: no list of every attacker to grow.
        var attackers = Scene.CountObjectsWithTag(GameTags.Enemy);
        if (attackers > 0)
        {
            var position = Transform.Position;
            var from = new Vector2(position.X, position.Y);
            for (var i = 0; i < projectiles; i++)
            {
                var target = Scene.FindObjectWithTag(GameTags.Enemy, Runtime.Random.Range(0, attackers))!;
                var point = target.FindComponent<Collider>() is { } body ? body.ClosestPoint(from) : AsPoint(target.Transform.Position);
                CreateThunder(new Vector3(point, 0));
            }
        }
        GamePlay.audioManager?.Play(SOUND.THUNDER, ThunderVolume);
    }

    /// <summary>Sends one bolt from the blast to a world point.</summary>
    public void CreateThunder(Vector3 targetPosition)
    {
        if (thunder is null || SpellObjects.CopyAtCaster(this, thunder).FindComponent<Thunder>() is not { } bolt) return;
        bolt.SetTarget(targetPosition);
        bolt.SetDamage(attackDamage);
    }

    private void DestroyBlast() => Scene.Destroy(SceneObject);

    private static Vector2 AsPoint(Vector3 position) => new(position.X, position.Y);
}
