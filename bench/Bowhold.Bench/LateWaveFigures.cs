using System.Diagnostics;

namespace Bowhold.Bench;

/// <summary>
/// The quick run's figures for late waves of the first level (see <see cref="LateWave"/>): the cost of a
/// frame (one fixed step and one frame step) with 300 attackers of every kind, 40 defenders and 500
/// arrows, steady, churning, played for real and with every skill on the field; how that cost grows
/// with twice and four times the attackers on the same stretch of ground; and the bytes the frames
/// allocate, which must be none.
/// </summary>
/// <remarks>
/// Each kind of wave is played five times from a fresh level: the first only lets the runtime compile
/// the code, the other four are measured after their settling frames. Times are per frame: the median,
/// the 95th percentile, the mean, and the worst window (the highest mean of 30 frames in a row, where a
/// cost that comes only now and then shows). Bytes are counted on every thread over every measured
/// frame, so that nothing a frame allocates now and then hides among frames that allocate nothing.
/// </remarks>
internal static class LateWaveFigures
{
    public const int Defenders = 40;
    public const int Arrows = 500;

    /// <summary>Frames run before measuring: the crowd has closed in on the line and the first volleys and spells are out.</summary>
    public const int SettleFrames = 400;

    /// <summary>
    /// Frames a real wave runs before measuring: long enough for the pools of spent arrows, bolts, drops
    /// and bodies to have grown to what the wave needs, which the spells' volleys take a while to reach.
    /// </summary>
    public const int RealSettleFrames = 1500;

    /// <summary>Measured frames of one wave.</summary>
    public const int MeasuredFrames = 240;

    /// <summary>Frames to a window of the worst-window figure.</summary>
    public const int WindowFrames = 30;

    /// <summary>Waves measured per figure; the first wave of each kind only warms the code up.</summary>
    public const int Waves = 4;

    /// <summary>The kinds of wave the figures measure: each kind, its attackers, and whether every skill is on the field.</summary>
    private static readonly (WaveKind Kind, int Attackers, bool Skills)[] Kinds =
    [
        (WaveKind.Steady, 300, false), (WaveKind.Churning, 300, false), (WaveKind.Steady, 600, false), (WaveKind.Steady, 1200, false),
        (WaveKind.Steady, 300, true), (WaveKind.Real, 300, false), (WaveKind.Real, 300, true),
    ];

    /// <summary>Longest the warm-up waits for the runtime to finish compiling what the waves ran.</summary>
    private static readonly TimeSpan LongestCompilerWait = TimeSpan.FromSeconds(5);

    /// <summary>How long the runtime must have compiled nothing for the warm-up to count it done.</summary>
    private static readonly TimeSpan CompilerQuiet = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// A late wave comes minutes into a level, when the runtime has long since compiled the game's code
    /// in its optimised form; it compiles a method so only once the method has run a while, and waits
    /// for a pause in its other compiling before it starts counting. So before any wave is measured, one
    /// wave of every kind is played through and the runtime is given the time to catch up. (Without it,
    /// the code that every kind shares was still partly unoptimised in the first kinds' measured frames.)
    /// </summary>
    public static void WarmUp()
    {
        foreach (var (kind, attackers, skills) in Kinds)
        {
            using var late = new LateWave(kind, attackers, seed: 99, skills);
            var frames = (kind == WaveKind.Real ? RealSettleFrames : SettleFrames) + MeasuredFrames;
            for (var i = 0; i < frames; i++) late.Frame();
        }
        WaitForCompiler();
    }

    /// <summary>Waits until the runtime has compiled nothing for a while (or for so long at most).</summary>
    private static void WaitForCompiler()
    {
        var waited = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (quiet.Elapsed < CompilerQuiet && waited.Elapsed < LongestCompilerWait)
        {
            Thread.Sleep(50);
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == compiled) continue;
            compiled = now;
            quiet.Restart();
        }
    }

    public static IEnumerable<(string, string)> Measure()
    {
        WarmUp();
        var steady = Run(WaveKind.Steady, 300);
        var churn = Run(WaveKind.Churning, 300);
        var doubled = Run(WaveKind.Steady, 600);
        var fourfold = Run(WaveKind.Steady, 1200);
        var spells = Run(WaveKind.Steady, 300, skills: true);
        var real = Run(WaveKind.Real, 300);
        var realSpells = Run(WaveKind.Real, 300, skills: true);
        foreach (var figure in steady.Figures("late_wave")) yield return figure;
        yield return ("late_wave_churn_frame_us", QuickRun.Format(churn.Median));
        yield return ("late_wave_growth_600_over_300", QuickRun.Format(doubled.Median / steady.Median));
        yield return ("late_wave_1200_frame_us", QuickRun.Format(fourfold.Median));
        yield return ("late_wave_growth_1200_over_300", QuickRun.Format(fourfold.Median / steady.Median));
        foreach (var figure in spells.Figures("late_wave_spells")) yield return figure;
        yield return ("late_wave_spells_casts_per_wave", QuickRun.Format(spells.CastsPerWave));
        foreach (var figure in real.Figures("late_wave_real")) yield return figure;
        yield return ("late_wave_real_deaths_per_second", QuickRun.Format(real.DeathsPerSecond));
        foreach (var figure in realSpells.Figures("late_wave_real_spells")) yield return figure;
        yield return ("late_wave_real_spells_casts_per_wave", QuickRun.Format(realSpells.CastsPerWave));
    }

    private static WaveFigures Run(WaveKind kind, int attackers, bool skills = false)
    {
        var settle = kind == WaveKind.Real ? RealSettleFrames : SettleFrames;
        // Filled in place: growing a list would count among the frames' allocations.
        var times = new double[Waves * MeasuredFrames];
        var windows = new double[Waves * (MeasuredFrames / WindowFrames)];
        var measured = 0;
        var window = 0;
        var casts = 0;
        var deaths = 0;
        long bytes = 0;
        for (var wave = 0; wave <= Waves; wave++)
        {
            // The last wave's level is collected and its finalizers run before this one: what they
            // allocate on their own thread is not this wave's.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            using var late = new LateWave(kind, attackers, (ulong)(wave + 1), skills);
            for (var i = 0; i < settle; i++) late.Frame();
            var castsBefore = late.SkillCasts;
            var deathsBefore = late.Deaths;
            var windowTime = 0.0;
            var before = GC.GetTotalAllocatedBytes(precise: true);
            for (var i = 0; i < MeasuredFrames; i++)
            {
                late.Look();
                var started = Stopwatch.GetTimestamp();
                late.PlayFrame();
                var elapsed = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
                late.EnsurePlaying();
                if (wave == 0) continue;
                times[measured++] = elapsed;
                windowTime += elapsed;
                if ((i + 1) % WindowFrames != 0) continue;
                windows[window++] = windowTime / WindowFrames;
                windowTime = 0;
            }
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            if (wave == 0) continue;
            bytes += allocated;
            casts += late.SkillCasts - castsBefore;
            deaths += late.Deaths - deathsBefore;
        }
        var mean = times.Average();
        Array.Sort(times);
        return new WaveFigures(times[times.Length / 2], times[(int)(times.Length * 0.95)], mean, windows.Max(),
            bytes / (double)times.Length, casts / (double)Waves, deaths / (Waves * MeasuredFrames * LateWave.FrameTime));
    }

    private readonly record struct WaveFigures(
        double Median, double P95, double Mean, double WorstWindow, double BytesPerFrame, double CastsPerWave, double DeathsPerSecond)
    {
        public IEnumerable<(string, string)> Figures(string prefix)
        {
            yield return ($"{prefix}_frame_us", QuickRun.Format(Median));
            yield return ($"{prefix}_p95_us", QuickRun.Format(P95));
            yield return ($"{prefix}_mean_us", QuickRun.Format(Mean));
            yield return ($"{prefix}_worst_window_us", QuickRun.Format(WorstWindow));
            yield return ($"{prefix}_alloc_bytes", QuickRun.Format(BytesPerFrame));
        }
    }
}
