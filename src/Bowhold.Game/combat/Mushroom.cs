using System.Numerics;
using Bowhold.Engine.Audio;

namespace Bowhold.Game;

/// <summary>
/// Hits its target like any combatant; its spell, cast only while attacking, kicks the target away:
/// half a second at 6 units per second along the mushroom's facing and 2 upwards, about 3 units back
/// and 1 up. An attacker's kick sends a defender towards −x; a defender's sends an attacker towards +x,
/// never past the mushroom towards the hero.
/// </summary>
public sealed class Mushroom : Enemy
{
    private const float KickTime = 0.5f;
    private const float KickSpeed = 6;
    private const float KickLift = 2;
    private const float SpellVolume = 0.5f;

    public SoundClip? spellAudio;

    private Vector2 kickPower;

    protected override void ResetForReuse()
    {
        base.ResetForReuse();
        kickPower = default;
    }

    public override void Spell()
    {
        kickPower = new Vector2(KickSpeed * direction.X, KickLift);
        TargetEnemy?.FindComponent<Enemy>()?.Kick(kickPower, KickTime);
        if (spellAudio is not null) GamePlay.audioManager?.Play(spellAudio, SpellVolume);
    }

    public override bool CheckStateToSpell() => state == EnemyState.ATTACK;
}
