using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// The dark ghosts spell: in its first frame step it plays the ghost sound, releases its ghosts at
/// random heights up to 5 units above its own position, and removes itself.
/// </summary>
public sealed class DarkGhostMaster : SkillBase, IReusableComponent
{
    private const float MaxLift = 5;
    private const float GhostVolume = 0.55f;

    public ObjectTemplate? darkGhost;

    // Written back after the upgrades by SkillBase, which the analyser cannot see: not readonly.
#pragma warning disable IDE0044
    [SkillParameter(SKILLTAG.DAMAGE, push: 1)]
    private float attackDamage = 10;

    /// <summary>The scale of each ghost.</summary>
    [SkillParameter(SKILLTAG.RANGE, push: 3)]
    private float attackRange = 1;

    /// <summary>How many ghosts.</summary>
    [SkillParameter(SKILLTAG.PROJECTILES, push: 2)]
    private int projectiles = 3;
#pragma warning restore IDE0044

    internal float AttackDamage => attackDamage;

    internal float AttackRange => attackRange;

    internal int Projectiles => projectiles;

    /// <summary>A spent master's object serves the next cast.</summary>
    void IReusableComponent.ResetForReuse() => ResetParameters();

    // No pause check: ghosts cast just before a pause are released at once.
    protected override void OnFrameStep(float frameTime)
    {
        GamePlay.audioManager?.Play(SOUND.GHOST, GhostVolume);
        for (var i = 0; i < projectiles; i++) Release();
        Scene.Destroy(SceneObject);
    }

    private void Release()
    {
        if (darkGhost is null) return;
        var copy = SpellObjects.CopyAtCaster(this, darkGhost);
        copy.Transform.MoveBy(new Vector3(0, Runtime.Random.Range(0f, MaxLift), 0), Space.Self);
        if (copy.FindComponent<DarkGhost>() is not { } ghost) return;
        ghost.SetDamage(attackDamage);
        ghost.SetRange(attackRange);
    }
}
