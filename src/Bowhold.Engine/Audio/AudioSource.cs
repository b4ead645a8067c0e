using Bowhold.Engine.Core;

namespace Bowhold.Engine.Audio;

/// <summary>A source of sound on a scene object: plays clips once, on top of what is already playing.</summary>
public sealed class AudioSource : Component
{
    /// <summary>The source's own volume; each play is scaled by it.</summary>
    [AtLeast(0), AtMost(1)]
    public float volume = 1f;

    /// <summary>Plays the clip once at <paramref name="playVolume"/> × the source's volume; an absent clip plays nothing.</summary>
    public void PlayOnce(SoundClip? clip, float playVolume)
    {
        if (clip is null) return;
        Runtime.Audio.Play(clip, volume * playVolume, Runtime.Time.Elapsed);
    }
}
