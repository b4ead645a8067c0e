using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// The fire wall spell: in its first frame step it stands its walls on the ground at random spots of
/// the 10 units beside it (towards the attackers), hands each its damage, pulse interval and size, and
/// removes itself. A spot with no ground within 10 units below gets no wall.
/// </summary>
public sealed class FireWallMaster : SkillBase, IReusableComponent
{
    /// <summary>How far beside the master the walls may stand, and how far down the ground is looked for.</summary>
    private const float Stretch = 10;
    private const float GroundReach = 10;

    public ObjectTemplate? fireWall;

    // Written back after the upgrades by SkillBase, which the analyser cannot see: not readonly.
#pragma warning disable IDE0044
    /// <summary>How many walls.</summary>
    [SkillParameter(SKILLTAG.PROJECTILES, push: 4)]
    private int projectiles = 1;

    /// <summary>Each wall's pulse interval.</summary>
    [SkillParameter(SKILLTAG.CASTRELOAD, push: 3)]
    private float spellCastDelay = 1;

    [SkillParameter(SKILLTAG.DAMAGE, push: 1)]
    private float attackDamage = 10;

    /// <summary>The scale of each wall and of its damage box.</summary>
    [SkillParameter(SKILLTAG.RANGE, push: 2)]
    private float attackRange = 1;
#pragma warning restore IDE0044

    private bool isAlive = true;

    internal int Projectiles => projectiles;

    internal float SpellCastDelay => spellCastDelay;

    internal float AttackDamage => attackDamage;

    internal float AttackRange => attackRange;

    /// <summary>A spent master's object serves the next cast.</summary>
    void IReusableComponent.ResetForReuse()
    {
        ResetParameters();
        isAlive = true;
    }

    // No pause check: a wall cast just before a pause is placed at once.
    protected override void OnFrameStep(float frameTime)
    {
        if (!isAlive) return;
        var origin = Transform.Position;
        var ground = Runtime.Layers.Mask(GameTags.Ground);
        for (var i = 0; i < projectiles; i++)
        {
            var r = Runtime.Random.Range(0f, Stretch);
            if (!Scene.Physics.RayCast(new Vector2(origin.X + r, origin.Y), new Vector2(0, -1), GroundReach, ground, out var hit)) continue;
            PlaceWall(hit.Point);
        }
        isAlive = false;
        Scene.Destroy(SceneObject);
    }

    private void PlaceWall(Vector2 point)
    {
        if (fireWall is null) return;
        var wall = Scene.CopyTemplate(fireWall, new Vector3(point, 0), 0).FindComponent<FireWall>();
        if (wall is null) return;
        wall.SetDamage(attackDamage);
        wall.SetSpellDelay(spellCastDelay);
        wall.SetAttackRange(attackRange);
    }
}
