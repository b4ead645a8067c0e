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

    private float attackDamage = 10;
    private float attackRange = 1;
    private int projectiles = 3;

    internal float AttackDamage => attackDamage;

    internal float AttackRange => attackRange;

    internal int Projectiles => projectiles;

    /// <summary>A spent master's object serves the next cast.</summary>
    void IReusableComponent.ResetForReuse()
    {
        ResetParameters();
        attackDamage = 10;
        attackRange = 1;
        projectiles = 3;
    }

    public override void InitParameters()
    {
        SetParameter(SKILLTAG.DAMAGE, attackDamage);
        SetParameter(SKILLTAG.PROJECTILES, projectiles);
        SetParameter(SKILLTAG.RANGE, attackRange);
        ReCalcAllUpgrades();
        attackDamage = GetParameter(SKILLTAG.DAMAGE);
        attackRange = GetParameter(SKILLTAG.RANGE);
        projectiles = (int)GetParameter(SKILLTAG.PROJECTILES);
    }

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
