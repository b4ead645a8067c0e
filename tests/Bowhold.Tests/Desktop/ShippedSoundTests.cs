/*
 * Checks the audio samples of the sound clips in the shipped content, with no playback. ClipNames
 * lists the clips, so the theory runs once per clip and tests its length, loudness and edges. The
 * fact then checks the required names against the same library and compares the clips pairwise
 * through Similar.
 */
using Bowhold.Desktop;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;

using Bowhold.Tests.Support;

namespace Bowhold.Tests.Desktop;

/// <summary>Every sound the game ships, as the synthesiser makes it from its definition in content/sounds.</summary>
public sealed class ShippedSoundTests
{
    /// <summary>
    /// Names that must be present. The check runs one way, so a clip in the content that is missing
    /// here fails nothing.
    /// </summary>
    private static readonly string[] GameSounds =
    {
        "ButtonClick", "ArrowHitHard", "BowReady", "BowShot", "BowShotLight", "BoxingHit", "Coins", "KnifeHit", "ShieldHit",
        "SwordHeavy", "SwordLight", "SwordMiddle", "Splash", "Thunder", "ThunderShort", "Ghost", "Defeat", "Victory",
    };

    public static TheoryData<string> ClipNames()
    {
        var names = new TheoryData<string>();
        foreach (var clip in ShippedContent.WithTrials.AssetsOf<SoundClip>()) names.Add(clip.Name);
        return names;
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void A_shipped_clip_lasts_its_length_and_is_heard_without_clipping(string name)
    {
        var clip = ShippedContent.WithTrials.FindAsset<SoundClip>(name)!;
        var samples = clip.Samples;

        Assert.Equal((int)Math.Ceiling(clip.Length * SoundClip.SampleRate), samples.Length);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        var peak = samples.Max(Math.Abs);
        var rms = Math.Sqrt(samples.Average(s => (double)s * s));
        // Reaching full scale briefly is allowed; staying there is not. Of 10,000 samples, 49 at
        // 0.99 or above pass and 50 fail.
        var nearFull = samples.Count(s => Math.Abs(s) >= 0.99f) / (double)samples.Length;
        Assert.True(peak >= 0.2f, $"{name}: peak {peak:0.###} is too quiet to hear");
        Assert.True(rms >= 0.02, $"{name}: loudness {rms:0.###} is too low");
        Assert.True(nearFull < 0.005, $"{name}: {nearFull:P1} of the samples sit at full scale, so it clips");
        Assert.True(Math.Abs(samples[0]) < 0.05f && Math.Abs(samples[^1]) < 0.05f, $"{name}: starts or ends with a click");
    }

    [Fact]
    public void The_game_ships_each_of_its_sounds_and_no_two_sound_the_same()
    {
        var clips = ShippedContent.WithTrials.AssetsOf<SoundClip>().ToList();

        Assert.Empty(GameSounds.Except(clips.Select(c => c.Name)));
        for (var a = 0; a < clips.Count; a++)
            for (var b = a + 1; b < clips.Count; b++)
                Assert.False(Similar(clips[a].Samples, clips[b].Samples), $"{clips[a].Name} and {clips[b].Name} sound alike");
    }

    /// <summary>Alike when one is nearly a copy of the other over the length they share.</summary>
    private static bool Similar(float[] a, float[] b)
    {
        var n = Math.Min(a.Length, b.Length);
        double difference = 0, energy = 0;
        for (var i = 0; i < n; i++)
        {
            // Measured against the energy of both clips, the difference ignores overall loudness.
            // A copy at 0.8 of the volume gives 0.04 / 1.64, about 0.024, and counts as alike; one
            // at half volume gives 0.25 / 1.25 = 0.2 and does not.
            difference += (a[i] - b[i]) * (double)(a[i] - b[i]);
            energy += a[i] * (double)a[i] + b[i] * (double)b[i];
        }
        // Lengths must also agree to within a hundredth of a second, so a shortened copy passes as
        // a different sound.
        return Math.Abs(a.Length - b.Length) < SoundClip.SampleRate / 100 && difference < 0.05 * energy;
    }
}
