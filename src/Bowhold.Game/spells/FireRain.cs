using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// The fire rain spell: from above the field it drops a fire ball every <see cref="spellCastDelay"/>
/// seconds, each aimed at a random point of the ground line, and removes itself with the last one.
/// It runs on while the game is paused.
/// </summary>
public sealed class FireRain : SkillBase, IReusableComponent
{
    // The clocks' calls, made once: an object used again sets its clocks with the same ones.
    private readonly Action shotFireBall;

    public FireRain() => shotFireBall = ShotFireBall;

    /// <summary>Balls start up to this far either side of the rain, and aim up to this far either side of the field's middle.</summary>
    private const float Spread = 7;

    /// <summary>The height of the line the balls aim at.</summary>
    private const float TargetLineY = -3;

    public ObjectTemplate? fireBall;
    /// <summary>The interval between two fire balls.</summary>
    [AtLeast(0)]
    [SkillParameter(SKILLTAG.CASTRELOAD, push: 3)]
    public float spellCastDelay = 1;
    [Above(0)]
    [SkillParameter(SKILLTAG.DAMAGE, push: 1)]
    public float attackDamage = 10;

    /// <summary>Fire balls still to drop.</summary>
    [AtLeast(1), AtMost(MostProjectiles)]
    [SkillParameter(SKILLTAG.PROJECTILES, push: 2)]
    public int projectiles = 10;

    /// <summary>The most fire balls a cast drops, as content gives it: a cast of a billion would rain for ever, and each cast adds its own rain.</summary>
    public const int MostProjectiles = 100;

    private readonly Clock clock = new();

    internal Clock DropClock => clock;

    /// <summary>A spent rain's object serves the next cast; its clock is set again when the cast sets it up.</summary>
    void IReusableComponent.ResetForReuse()
    {
        ResetParameters();
        clock.Clear();
    }

    /// <summary>The declared parameters, upgraded, and the drop timer set: the first ball falls one full period after the cast.</summary>
    public override void InitParameters()
    {
        base.InitParameters();
        clock.Init(spellCastDelay, shotFireBall, true);
    }

    // No pause check: the rain goes on while the game is paused.
    protected override void OnFrameStep(float frameTime) => clock.Tick(frameTime);

    /// <summary>Drops one fire ball; the drop that uses up the count also removes the rain, so every cast drops at least one.</summary>
    public void ShotFireBall()
    {
        projectiles -= 1;
        if (fireBall is not null)
        {
            var copy = Scene.CopyTemplateAsChild(fireBall, Transform);
            copy.Transform.MoveBy(new Vector3(Runtime.Random.Range(-Spread, Spread), 0, 0), Space.Self);
            copy.Transform.SetParent(null, keepWorldPlacement: true);
            if (copy.FindComponent<FireBall>() is { } ball)
            {
                ball.SetDamage(attackDamage);
                ball.SetTarget(new Vector3(Runtime.Random.Range(-Spread, Spread), TargetLineY, 1));
            }
        }
        if (projectiles <= 0) Scene.Destroy(SceneObject);
    }
}
