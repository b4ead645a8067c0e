using Bowhold.Engine.Audio;

namespace Bowhold.Game;

/// <summary>
/// Shrugs off its first two hits over its whole life: each one plays the "Spell" animation and the
/// dodge sound instead of hurting or stunning it. From the third hit on it is hurt as usual.
/// </summary>
public sealed class Skeleton : Enemy
{
    private const float SpellVolume = 0.5f;

    public SoundClip? spellAudio;

    private int spellCount = 2;

    protected override void ResetForReuse()
    {
        base.ResetForReuse();
        spellCount = 2;
    }

    /// <summary>Dodges while dodges are left, even two hits in one frame; the hit's size does not matter.</summary>
    public override bool OnDamage(float value)
    {
        if (spellCount <= 0) return true;
        spellCount -= 1;
        SetState(EnemyState.SPELL);
        if (spellAudio is not null) GamePlay.audioManager?.Play(spellAudio, SpellVolume);
        return false;
    }
}
