using System.Numerics;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Replays;

namespace Bowhold.Game;

/// <summary>Hits its target like any combatant; its spell, cast only while attacking, strikes every opponent along its reach.</summary>
public sealed class Warrior : Enemy
{
    private const float SpellVolume = 0.5f;

    public SoundClip? spellAudio;

    /// <summary>
    /// The opponents of the strike under way; kept between strikes, so it grows to the largest crowd met
    /// and then allocates no more. Made with room for a crowd at the front, so that a strike in a late
    /// wave does not grow it in the middle of play.
    /// </summary>
    [NotHashed("filled and emptied within one strike")]
    private readonly List<Enemy> struck = new(StruckRoom);

    private const int StruckRoom = 512;

    protected override void ResetForReuse()
    {
        base.ResetForReuse();
        struck.Clear();
    }

    public override void Spell()
    {
        AttackAllEnemyInRange();
        if (spellAudio is not null) GamePlay.audioManager?.Play(spellAudio, SpellVolume);
    }

    public override bool CheckStateToSpell() => state == EnemyState.ATTACK;

    /// <summary>
    /// Hurts every opponent along the reach, in the order the ray meets them. The reach is the
    /// <see cref="Enemy.attackRange"/> field, with its random factor, not the range parameter.
    /// </summary>
    /// <remarks>
    /// Every opponent the ray meets is gathered first and hurt after the ray is done: a blow may kill,
    /// and a death drops items and changes colliders, which the world must not see while it hands out hits.
    /// </remarks>
    private void AttackAllEnemyInRange()
    {
        var origin = attackChecker?.Position ?? Transform.Position;
        var gather = new StrikeTargets(struck);
        Scene.Physics.RayCastInOrder(new Vector2(origin.X, origin.Y), direction, attackRange, enemylayerID, ref gather);
        try
        {
            foreach (var opponent in struck) opponent.Damage(attackDamage);
        }
        finally
        {
            struck.Clear();
        }
    }

    /// <summary>Takes every hit of the strike's ray, nearest first, that belongs to a combatant.</summary>
    private readonly struct StrikeTargets(List<Enemy> into) : IRayHitVisitor
    {
        public bool Visit(in RayHit hit)
        {
            if (hit.Collider?.SceneObject.FindComponent<Enemy>() is { } opponent) into.Add(opponent);
            return true;
        }
    }
}
