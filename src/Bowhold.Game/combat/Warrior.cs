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

    /// <summary>Room for every opponent a strike can reach; a line of combatants never holds more.</summary>
    [NotHashed("the ray's buffer, filled and read within one strike")]
    private readonly RayHit[] strikeHits = new RayHit[32];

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
    private void AttackAllEnemyInRange()
    {
        var origin = attackChecker?.Position ?? Transform.Position;
        var count = Scene.Physics.RayCastAll(new Vector2(origin.X, origin.Y), direction, attackRange, enemylayerID, strikeHits);
        for (var i = 0; i < count; i++)
            strikeHits[i].Collider?.SceneObject.FindComponent<Enemy>()?.Damage(attackDamage);
    }
}
