/*
 * Turns a clip definition into an array of samples, without keeping any state between calls.
 * Render allocates one mix buffer, lets RenderVoice add each voice to it, and only then applies
 * gain, the soft limit and short fades to the sum. RenderVoice runs sample by sample: pitch,
 * phase, waveform, Envelope, then the filters. Noise comes from a generator seeded by the clip's
 * name and the voice's position, so renaming a clip or reordering its voices changes its noise.
 */
namespace Bowhold.Engine.Audio;

/// <summary>
/// Generates the samples of a sound clip from its voices: oscillator, pitch sweep and vibrato,
/// attack-decay-sustain-release envelope, low- and high-pass filters, then a soft limit so that
/// stacked voices never clip harshly. The same definition always gives the same samples.
/// </summary>
public static class SoundSynthesizer
{
    private const float TwoPi = MathF.PI * 2;

    public static float[] Render(SoundClip clip)
    {
        var rate = SoundClip.SampleRate;
        // At least one sample, so that a clip of length zero still gives a valid array.
        var total = Math.Max(1, (int)MathF.Ceiling(clip.Length * rate));
        var mix = new float[total];
        for (var v = 0; v < clip.Voices.Count; v++)
            RenderVoice(clip.Voices[v], clip.Length, mix, NoiseSeed(clip.Name, v));

        // The fades last 1/500 of a second, or half the clip if that is shorter. They bring both
        // ends to zero, since a jump from or to silence is heard as a click. For a single sample
        // the edge is 0 and neither fade runs.
        var edge = Math.Min(total / 2, rate / 500);
        for (var i = 0; i < total; i++)
        {
            // Tanh keeps the sum between -1 and 1 however many voices overlap; quiet sums pass
            // almost unchanged.
            var value = MathF.Tanh(mix[i] * clip.Gain);
            if (i < edge) value *= i / (float)edge;
            if (i >= total - edge) value *= (total - 1 - i) / (float)Math.Max(1, edge);
            mix[i] = value;
        }
        return mix;
    }

    private static void RenderVoice(SoundVoice voice, float clipLength, float[] mix, uint noiseState)
    {
        var rate = (float)SoundClip.SampleRate;
        var start = (int)(voice.Start * rate);
        // A voice without a length of its own lasts until the end of the clip.
        var length = voice.Length > 0 ? voice.Length : clipLength - voice.Start;
        if (length <= 0 || start >= mix.Length) return;
        // A voice that runs past the end of the mix is cut there, but its sweep and envelope still
        // follow its full length.
        var count = Math.Min(mix.Length - start, (int)(length * rate));

        double phase = 0;
        var noiseValue = 0f;
        float low1 = 0, low2 = 0, highTrack = 0;
        for (var i = 0; i < count; i++)
        {
            var t = i / rate;
            var progress = t / length;
            // The sweep is geometric, so equal times give equal musical intervals: from 400 to 100
            // the frequency halfway is 200, not 250.
            var frequency = voice.FrequencyEnd > 0
                ? voice.Frequency * MathF.Pow(voice.FrequencyEnd / voice.Frequency, progress)
                : voice.Frequency;
            if (voice.VibratoDepth != 0)
                frequency *= 1 + voice.VibratoDepth * MathF.Sin(TwoPi * voice.VibratoRate * t);

            // Phase is summed step by step instead of computed from time, so a changing frequency
            // bends the wave without jumps. The wrap must be noted before the whole part is
            // removed, because noise draws a new level on it.
            phase += frequency / rate;
            var wrapped = phase >= 1;
            phase -= Math.Floor(phase);
            var p = (float)phase;

            float sample;
            switch (voice.Wave)
            {
                case Wave.Square: sample = p < voice.Duty ? 1 : -1; break;
                // Runs from -1 at phase 0 through 0 at 0.25 to 1 at 0.5, and back down.
                case Wave.Triangle: sample = 1 - 4 * MathF.Abs(p - 0.5f); break;
                case Wave.Saw: sample = 2 * p - 1; break;
                case Wave.Noise:
                    // Pitched noise: a new random level each period, so the frequency sets the colour.
                    if (wrapped || i == 0) noiseValue = NextNoise(ref noiseState);
                    sample = noiseValue;
                    break;
                default: sample = MathF.Sin(TwoPi * p); break;
            }

            sample *= Envelope(voice, t, length) * voice.Gain;

            if (voice.Lowpass > 0)
            {
                var cutoff = voice.LowpassEnd > 0 ? voice.Lowpass * MathF.Pow(voice.LowpassEnd / voice.Lowpass, progress) : voice.Lowpass;
                // The smoothing factor of a one-pole filter, with the cutoff held below half the
                // sample rate. Two such filters in series give a steeper slope than one.
                var a = 1 - MathF.Exp(-TwoPi * Math.Min(cutoff, rate * 0.45f) / rate);
                low1 += a * (sample - low1);
                low2 += a * (low1 - low2);
                sample = low2;
            }
            if (voice.Highpass > 0)
            {
                // The tracker follows the low part of the signal, and subtracting it leaves the
                // high part.
                var a = 1 - MathF.Exp(-TwoPi * Math.Min(voice.Highpass, rate * 0.45f) / rate);
                highTrack += a * (sample - highTrack);
                sample -= highTrack;
            }
            mix[start + i] += sample;
        }
    }

    /// <summary>Attack to full, decay to the sustain level, hold, then release to silence at the voice's end.</summary>
    internal static float Envelope(SoundVoice voice, float t, float length)
    {
        float level;
        if (voice.Attack > 0 && t < voice.Attack) level = t / voice.Attack;
        else if (voice.Decay > 0 && t < voice.Attack + voice.Decay) level = 1 - (1 - voice.Sustain) * ((t - voice.Attack) / voice.Decay);
        else level = voice.Sustain;
        // Release scales whatever level the attack or decay has reached, so it may overlap them.
        // With length 1 and release 0.2, the level at 0.9 is halved. A release longer than the
        // voice starts already partly faded.
        var releaseStart = length - voice.Release;
        if (voice.Release > 0 && t > releaseStart) level *= Math.Max(0, (length - t) / voice.Release);
        return level;
    }

    private static float NextNoise(ref uint state)
    {
        // An xorshift step: a state of zero would stay zero for ever, which is why NoiseSeed does
        // not return it. The result is spread over -1 to 1.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2 - 1;
    }

    private static uint NoiseSeed(string name, int voice)
    {
        // Hashes the name by hand because string.GetHashCode differs between runs on .NET. The
        // voice's index is mixed in last so that two noise voices of one clip do not sound the
        // same.
        var hash = 2166136261u;
        foreach (var c in name)
            hash = (hash ^ c) * 16777619u;
        hash = (hash ^ (uint)voice) * 16777619u;
        return hash == 0 ? 1 : hash;
    }
}
