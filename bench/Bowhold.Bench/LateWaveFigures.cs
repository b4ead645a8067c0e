using System.Diagnostics;

namespace Bowhold.Bench;

/// <summary>
/// The quick run's figures for a late wave of the first level: the cost of a frame (one fixed step
/// and one frame step) with 300 attackers, 40 defenders and 500 arrows, steady and churning, and how
/// that cost grows when the attackers are twice as many on the same stretch of ground.
/// </summary>
internal static class LateWaveFigures
{
    public const int Defenders = 40;
    public const int Arrows = 500;

    /// <summary>Frames run before measuring, so that the wave has settled on the ground.</summary>
    public const int SettleFrames = 400;

    /// <summary>Measured frames of one wave: with the settling, within the 5 seconds an arrow lives.</summary>
    public const int MeasuredFrames = 180;

    /// <summary>Waves measured per figure; the first wave of each kind only warms the code up.</summary>
    public const int Waves = 4;

    public static IEnumerable<(string, string)> Measure()
    {
        var steady = Run(300, churn: false);
        var churn = Run(300, churn: true);
        var doubled = Run(600, churn: false);
        yield return ("late_wave_frame_us", QuickRun.Format(steady.Median));
        yield return ("late_wave_p95_us", QuickRun.Format(steady.P95));
        yield return ("late_wave_alloc_bytes", QuickRun.Format(steady.BytesPerFrame));
        yield return ("late_wave_churn_frame_us", QuickRun.Format(churn.Median));
        yield return ("late_wave_growth_600_over_300", QuickRun.Format(doubled.Median / steady.Median));
    }

    private static (double Median, double P95, double BytesPerFrame) Run(int attackers, bool churn)
    {
        // Filled in place: growing a list would count among the frames' allocations.
        var times = new double[Waves * MeasuredFrames];
        var measured = 0;
        long bytes = 0;
        for (var wave = 0; wave <= Waves; wave++)
        {
            using var late = new LateWave(attackers, Defenders, Arrows, churn, seed: (ulong)(wave + 1));
            for (var i = 0; i < SettleFrames; i++) late.Frame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < MeasuredFrames; i++)
            {
                var start = Stopwatch.GetTimestamp();
                late.Frame();
                var elapsed = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                if (wave > 0) times[measured++] = elapsed;
            }
            if (wave > 0) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(times);
        return (times[times.Length / 2], times[(int)(times.Length * 0.95)], bytes / (double)times.Length);
    }
}
