namespace Bowhold.Engine.Audio;

/// <summary>Where played sounds go: the host's mixer, or a recording sink headless.</summary>
public interface IAudioOutput
{
    /// <summary>Plays the clip once at the volume (1 = full), mixed over whatever is playing.</summary>
    void Play(SoundClip clip, float volume, double atTime);
}

/// <summary>One sound that was played: which clip, how loud, and when (simulated seconds).</summary>
public readonly record struct SoundPlay(string Clip, float Volume, double Time);

/// <summary>Keeps every play, so that tests can assert on the sounds the game made.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<SoundPlay> plays = new();

    public IReadOnlyList<SoundPlay> Plays => plays;

    public void Play(SoundClip clip, float volume, double atTime) => plays.Add(new SoundPlay(clip.Name, volume, atTime));

    public void Clear() => plays.Clear();
}

/// <summary>Plays nothing: for hosts without a sound device.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(SoundClip clip, float volume, double atTime)
    {
    }
}
