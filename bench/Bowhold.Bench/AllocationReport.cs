namespace Bowhold.Bench;

/// <summary>
/// `--allocations`: the late waves of the quick run, measured as the quick run measures them, each
/// frame traced by the allocation probe: the bytes per frame of every hook and phase that allocated,
/// the types of the objects the runtime sampled meanwhile, and the time each hook and phase took.
/// </summary>
internal static class AllocationReport
{
    public static int Run(string[] args)
    {
        LateWaveFigures.WarmUp();
        Report("steady late wave", seed => new LateWave(WaveKind.Steady, 300, seed), LateWaveFigures.SettleFrames);
        Report("late wave with every skill", seed => new LateWave(WaveKind.Steady, 300, seed, skills: true), LateWaveFigures.SettleFrames);
        Report("real late wave", seed => new LateWave(WaveKind.Real, 300, seed), LateWaveFigures.RealSettleFrames);
        Report("real late wave with every skill", seed => new LateWave(WaveKind.Real, 300, seed, skills: true), LateWaveFigures.RealSettleFrames);
        return 0;
    }

    private static void Report(string title, Func<ulong, LateWave> start, int settleFrames)
    {
        var probe = new AllocationProbe();
        using var types = new AllocationTypes();
        var frames = 0;
        // The first wave warms the code up; the others are traced.
        for (var wave = 0; wave <= LateWaveFigures.Waves; wave++)
        {
            using var late = start((ulong)(wave + 1));
            for (var i = 0; i < settleFrames; i++) late.Frame();
            var traced = wave == 0 ? new AllocationProbe() : probe;
            if (wave > 0) types.Begin();
            traced.Frames(late, LateWaveFigures.MeasuredFrames, LateWave.FrameTime);
            types.End();
            if (wave > 0) frames += LateWaveFigures.MeasuredFrames;
        }
        Console.WriteLine($"{title}: {probe.Total / (double)frames:0.0} B/frame");
        probe.Print(frames, Console.Out);
        foreach (var (type, samples) in types.Samples()) Console.WriteLine($"  sampled {samples,4}  {type}");
        Console.WriteLine($"{title}, time (each hook timed, so the sum is above a frame's):");
        probe.PrintTimes(frames, Console.Out);
    }
}
