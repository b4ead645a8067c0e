namespace Bowhold.Bench;

/// <summary>
/// `--allocations`: the late waves of the quick run, each frame traced by the allocation probe, with
/// the bytes per frame of every hook and phase that allocated.
/// </summary>
internal static class AllocationReport
{
    private const int SettleFrames = 50;
    private const int MeasuredFrames = 2000;

    public static int Run(string[] args)
    {
        Report("steady late wave", () => new LateWave(300, LateWaveFigures.Defenders, LateWaveFigures.Arrows, churn: false, seed: 1));
        return 0;
    }

    private static void Report(string title, Func<LateWave> start)
    {
        // The first wave warms the code up; the second is the one traced.
        for (var round = 0; round < 2; round++)
        {
            using var wave = start();
            for (var i = 0; i < SettleFrames; i++) wave.Frame();
            var probe = new AllocationProbe();
            using var types = new AllocationTypes();
            types.Begin();
            probe.Frames(wave.Runner, MeasuredFrames, LateWave.FrameTime, wave.Upkeep);
            types.End();
            if (round == 0) continue;
            Console.WriteLine($"{title}:");
            probe.Print(MeasuredFrames, Console.Out);
            foreach (var (type, samples) in types.Samples()) Console.WriteLine($"  sampled {samples,4}  {type}");
        }
    }
}
