using Bowhold.Engine.Audio;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// A sound that an animation event plays at its frame, such as the twang at an archer's release or
/// the fizz of a wizard's bolt: the kinds that shoot make no sound of their own when they attack.
/// </summary>
public sealed class SoundCue : Component, IReusableComponent
{
    /// <summary>Its state is its settings, put back when an instance serves again.</summary>
    void IReusableComponent.ResetForReuse()
    {
    }

    public SoundClip? clip;
    [AtLeast(0), AtMost(1)]
    public float volume = 0.3f;

    public void PlaySound()
    {
        if (clip is not null) GamePlay.audioManager?.Play(clip, volume);
    }
}
