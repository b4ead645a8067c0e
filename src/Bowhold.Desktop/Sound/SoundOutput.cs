using Bowhold.Engine.Audio;
using Bowhold.Engine.Core;
using Bowhold.Engine.Persistence;
using Raylib_cs;

namespace Bowhold.Desktop.Sound;

/// <summary>
/// Plays the game's clips through the sound device. Each clip is one sound and a few aliases of it,
/// so that plays of the same clip overlap instead of restarting one another; each play has its own
/// volume, scaled by the player's effects volume. Muting silences everything.
/// </summary>
internal sealed class SoundOutput : IAudioOutput, IDisposable
{
    /// <summary>How many plays of one clip can sound at once; a further play takes the oldest voice.</summary>
    public const int VoicesPerClip = 4;

    private readonly Dictionary<SoundClip, ClipVoices> clips = new(ReferenceEqualityComparer.Instance);

    private SoundOutput()
    {
    }

    private float effectsVolume = 1;

    public bool IsMuted { get; private set; }

    /// <summary>Kept for music, which the game does not play yet.</summary>
    public float MusicVolume { get; private set; } = 1;

    /// <summary>
    /// Opens the sound device. A clip becomes a sound of the device the first time it plays, from the
    /// samples made in the background since the window opened (or made then, on the spot, when a clip
    /// plays before its turn came). Without a device the game runs silently and says so in one log line.
    /// </summary>
    public static IAudioOutput Open(DebugLog log)
    {
        using (new QuietNativeErrors())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write("No sound device was found: the game runs without sound.");
            return new SilentAudioOutput();
        }
        return new SoundOutput();
    }

    public void Play(SoundClip clip, float volume, double atTime)
    {
        var voices = VoicesOf(clip);
        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, Math.Clamp(volume * effectsVolume, 0, 1));
        Raylib.PlaySound(sound);
    }

    /// <summary>Follows the player's volumes and muting.</summary>
    public void Apply(PlayerSettings settings)
    {
        effectsVolume = settings.EffectsVolume;
        MusicVolume = settings.MusicVolume;
        if (IsMuted == settings.IsMuted) return;
        IsMuted = settings.IsMuted;
        Raylib.SetMasterVolume(IsMuted ? 0 : 1);
    }

    public void Dispose()
    {
        foreach (var voices in clips.Values) voices.Unload();
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private ClipVoices VoicesOf(SoundClip clip)
    {
        if (!clips.TryGetValue(clip, out var voices))
        {
            voices = ClipVoices.Create(clip.Samples);
            clips.Add(clip, voices);
        }
        return voices;
    }

    /// <summary>A clip's sound and its aliases, handed out in turn, a free one first.</summary>
    private sealed class ClipVoices
    {
        private readonly Raylib_cs.Sound[] voices;
        private int next;

        private ClipVoices(Raylib_cs.Sound[] voices)
        {
            this.voices = voices;
        }

        public static unsafe ClipVoices Create(float[] samples)
        {
            var pcm = new short[samples.Length];
            for (var i = 0; i < samples.Length; i++)
                pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            Raylib_cs.Sound sound;
            fixed (short* data = pcm)
            {
                var wave = new Raylib_cs.Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = SoundClip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            var voices = new Raylib_cs.Sound[VoicesPerClip];
            voices[0] = sound;
            for (var i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
            return new ClipVoices(voices);
        }

        public Raylib_cs.Sound Next()
        {
            for (var i = 0; i < voices.Length; i++)
            {
                var candidate = (next + i) % voices.Length;
                if (Raylib.IsSoundPlaying(voices[candidate])) continue;
                next = (candidate + 1) % voices.Length;
                return voices[candidate];
            }
            var oldest = voices[next];
            next = (next + 1) % voices.Length;
            return oldest;
        }

        public void Unload()
        {
            for (var i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
    }
}
