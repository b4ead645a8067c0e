using System.Diagnostics;

namespace Bowhold.Bench;

/// <summary>
/// The quick run's figures for a late wave of the first level: the cost of a frame (one fixed step
/// and one frame step) with 300 attackers of every kind, 40 defenders and 500 arrows, steady, churning
/// and with every skill on the field; how that cost grows when the attackers are twice as many on the
/// same stretch of ground; and the bytes a steady frame allocates, which must be none.
/// </summary>
/// <remarks>
/// The bytes are counted per window of frames and the median window is the figure, so that a list
/// growing once to hold more than ever before (the contacts of a denser crowd, the arrows stuck in a
/// combatant that never held so many) is not taken for a cost of every frame; anything a frame
/// allocates again and again shows in most windows.
/// </remarks>
internal static class LateWaveFigures
{
    public const int Defenders = 40;
    public const int Arrows = 500;

    /// <summary>Frames run before measuring: the crowd has closed in on the line and the first volleys and spells are out.</summary>
    public const int SettleFrames = 400;

    /// <summary>Measured frames of one wave.</summary>
    public const int MeasuredFrames = 180;

    /// <summary>Frames to an allocation window.</summary>
    public const int WindowFrames = 30;

    /// <summary>Waves measured per figure; the first wave of each kind only warms the code up.</summary>
    public const int Waves = 4;

    public static IEnumerable<(string, string)> Measure()
    {
        var steady = Run(seed => new LateWave(300, Defenders, Arrows, churn: false, seed));
        var churn = Run(seed => new LateWave(300, Defenders, Arrows, churn: true, seed));
        var doubled = Run(seed => new LateWave(600, Defenders, Arrows, churn: false, seed));
        var spells = Run(seed => new LateWave(300, Defenders, Arrows, churn: false, seed, skills: true));
        yield return ("late_wave_frame_us", QuickRun.Format(steady.Median));
        yield return ("late_wave_p95_us", QuickRun.Format(steady.P95));
        yield return ("late_wave_alloc_bytes", QuickRun.Format(steady.BytesPerFrame));
        yield return ("late_wave_churn_frame_us", QuickRun.Format(churn.Median));
        yield return ("late_wave_growth_600_over_300", QuickRun.Format(doubled.Median / steady.Median));
        yield return ("late_wave_spells_frame_us", QuickRun.Format(spells.Median));
        yield return ("late_wave_spells_alloc_bytes", QuickRun.Format(spells.BytesPerFrame));
        yield return ("late_wave_spells_casts_per_wave", QuickRun.Format(spells.CastsPerWave));
    }

    private static WaveFigures Run(Func<ulong, LateWave> start)
    {
        // Filled in place: growing a list would count among the frames' allocations.
        var times = new double[Waves * MeasuredFrames];
        var windows = new double[Waves * (MeasuredFrames / WindowFrames)];
        var measured = 0;
        var window = 0;
        var casts = 0;
        for (var wave = 0; wave <= Waves; wave++)
        {
            using var late = start((ulong)(wave + 1));
            for (var i = 0; i < SettleFrames; i++) late.Frame();
            var castsBefore = late.SkillCasts;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < MeasuredFrames; i++)
            {
                var started = Stopwatch.GetTimestamp();
                late.Frame();
                var elapsed = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
                late.EnsurePlaying();
                if (wave == 0) continue;
                times[measured++] = elapsed;
                if ((i + 1) % WindowFrames != 0) continue;
                var now = GC.GetAllocatedBytesForCurrentThread();
                windows[window++] = (now - before) / (double)WindowFrames;
                before = now;
            }
            if (wave > 0) casts += late.SkillCasts - castsBefore;
        }
        Array.Sort(times);
        Array.Sort(windows);
        return new WaveFigures(times[times.Length / 2], times[(int)(times.Length * 0.95)], windows[windows.Length / 2], casts / (double)Waves);
    }

    private readonly record struct WaveFigures(double Median, double P95, double BytesPerFrame, double CastsPerWave);
}
