namespace Bowhold.Engine.Audio;

/// <summary>Where played sounds go: the host's mixer, or a recording sink headless.</summary>
public interface IAudioOutput
{
    /// <summary>Plays the clip once at the volume (1 = full), mixed over whatever is playing.</summary>
    void Play(SoundClip clip, float volume, double atTime);
}

/// <summary>One sound that was played: which clip, how loud, and when (simulated seconds).</summary>
public readonly record struct SoundPlay(string Clip, float Volume, double Time);

/// <summary>
/// Keeps the latest plays, so that tests can assert on the sounds the game made, and counts them all.
/// A long headless run plays sounds without end: beyond <see cref="Capacity"/> the oldest are let go,
/// and a play then costs nothing but its place in the ring.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public const int DefaultCapacity = 4096;

    private readonly List<SoundPlay> plays = new();
    private readonly RecentPlays recent;

    /// <summary>Where the oldest kept play is, once the ring is full.</summary>
    private int oldest;

    public RecordingAudioOutput(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        recent = new RecentPlays(this);
    }

    /// <summary>How many of the latest plays are kept.</summary>
    public int Capacity { get; }

    /// <summary>The latest plays, oldest first: every play, until there have been more than <see cref="Capacity"/>.</summary>
    public IReadOnlyList<SoundPlay> Plays => recent;

    /// <summary>Every play since the start or the last <see cref="Clear"/>, kept or not.</summary>
    public long PlayCount { get; private set; }

    public void Play(SoundClip clip, float volume, double atTime)
    {
        var play = new SoundPlay(clip.Name, volume, atTime);
        PlayCount++;
        if (plays.Count < Capacity)
        {
            plays.Add(play);
            return;
        }
        plays[oldest] = play;
        oldest = (oldest + 1) % Capacity;
    }

    public void Clear()
    {
        plays.Clear();
        oldest = 0;
        PlayCount = 0;
    }

    private sealed class RecentPlays(RecordingAudioOutput output) : IReadOnlyList<SoundPlay>
    {
        public int Count => output.plays.Count;

        public SoundPlay this[int index]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfNegative(index);
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
                return output.plays[(output.oldest + index) % Count];
            }
        }

        public IEnumerator<SoundPlay> GetEnumerator()
        {
            for (var i = 0; i < Count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>Plays nothing: for hosts without a sound device.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(SoundClip clip, float volume, double atTime)
    {
    }
}
