/*
 * Checks that RecordingAudioOutput holds no more plays than its capacity while PlayCount goes on
 * counting, and that Clear resets both.
 */
using Bowhold.Engine.Audio;

namespace Bowhold.Tests.Engine;

public sealed class SoundRecordingTests
{
    /// <summary>
    /// The tests tell clips apart by name alone, so the voices can stay empty.
    /// </summary>
    private static SoundClip Clip(string name) => new(name, 0.1f, 1, Array.Empty<SoundVoice>());

    [Theory]
    [InlineData(5, 3, new[] { "s2", "s3", "s4" })]     // past its capacity it keeps the latest, oldest first
    [InlineData(2, 3, new[] { "s0", "s1" })]           // within it, every play
    [InlineData(6, 3, new[] { "s3", "s4", "s5" })]     // the ring wrapped round exactly
    public void The_recording_keeps_the_latest_plays_in_order_and_counts_them_all(int played, int capacity, string[] kept)
    {
        var output = new RecordingAudioOutput(capacity);
        for (var i = 0; i < played; i++) output.Play(Clip("s" + i), 0.5f, i);
        Assert.Equal(kept, output.Plays.Select(p => p.Clip));
        Assert.Equal(kept.Length, output.Plays.Count);
        Assert.Equal(kept[^1], output.Plays[^1].Clip);
        // Dropped plays still count: five plays with room for three give a count of 5 and three
        // kept.
        Assert.Equal(played, output.PlayCount);
    }

    [Fact]
    public void A_cleared_recording_starts_over()
    {
        // Five plays into two places overwrite old ones before the clear, so leftovers or a stale
        // position would show below.
        var output = new RecordingAudioOutput(2);
        for (var i = 0; i < 5; i++) output.Play(Clip("s" + i), 1, i);
        output.Clear();
        output.Play(Clip("after"), 1, 9);
        Assert.Equal(["after"], output.Plays.Select(p => p.Clip));
        Assert.Equal(1, output.PlayCount);
    }
}
