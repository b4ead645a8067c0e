using System.Numerics;
using Bowhold.Engine.Audio;

namespace Bowhold.Game;

/// <summary>
/// Hits its target like any combatant; its spell, cast only while attacking, kicks the target back:
/// half a second at 6 units per second towards −x and 2 upwards, about 3 units back and 1 up.
/// </summary>
public sealed class Mushroom : Enemy
{
    private const float KickTime = 0.5f;
    private const float SpellVolume = 0.5f;

    public SoundClip? spellAudio;

    private Vector2 kickPower;

    public override void Spell()
    {
        kickPower = new Vector2(-6, 2);
        targetEnemy?.FindComponent<Enemy>()?.Kick(kickPower, KickTime);
        if (spellAudio is not null) GamePlay.audioManager?.Play(spellAudio, SpellVolume);
    }

    public override bool CheckStateToSpell() => state == EnemyState.ATTACK;
}
