using System.Diagnostics;
using Bowhold.Engine.Replays;

namespace Bowhold.Bench;

/// <summary>
/// What the state hash costs where it costs most: once a frame (a run with --hash-every 1) in the real
/// late wave (deaths, bodies, drops) with every skill on the field. The figures are the median hash, its cost against the median
/// frame of the same wave, and the bytes a hash allocates, which must be none.
/// </summary>
internal static class StateHashFigures
{
    private const int Hashes = 200;

    public static IEnumerable<(string, string)> Measure()
    {
        using var late = new LateWave(WaveKind.Real, 300, seed: 1, skills: true);
        var runtime = late.Runner.Runtime;
        // The first hash of each kind of component makes its plan; that is start-up, not a frame's
        // cost: the settling frames are hashed too, so every kind the wave makes has been met.
        for (var i = 0; i < LateWaveFigures.RealSettleFrames; i++)
        {
            late.Frame();
            StateHash.Of(runtime);
        }

        var frames = new double[Hashes];
        var hashes = new double[Hashes];
        long allocated = 0;
        var objects = runtime.CurrentScene.Objects.Count;
        for (var i = 0; i < Hashes; i++)
        {
            var started = Stopwatch.GetTimestamp();
            late.Frame();
            frames[i] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
            var before = GC.GetAllocatedBytesForCurrentThread();
            started = Stopwatch.GetTimestamp();
            StateHash.Of(runtime);
            hashes[i] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(frames);
        Array.Sort(hashes);
        var hash = hashes[Hashes / 2];
        yield return ("state_hash_late_wave_objects", objects.ToString(System.Globalization.CultureInfo.InvariantCulture));
        yield return ("state_hash_late_wave_us", QuickRun.Format(hash));
        yield return ("state_hash_over_frame", QuickRun.Format(hash / frames[Hashes / 2]));
        yield return ("state_hash_alloc_bytes", QuickRun.Format(allocated / (double)Hashes));
    }
}
