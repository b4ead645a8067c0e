namespace Bowhold.Bench;
internal static class TmpWin
{
    public static void Run(bool skills)
    {
        for (var r = 0; r < 2; r++)
        {
            using var late = new LateWave(300, 40, 500, false, (ulong)r + 1, skills);
            for (var i = 0; i < 400; i++) late.Frame();
            var probe = new AllocationProbe();
            probe.Frames(late.Runner, 180, LateWave.FrameTime, late.Upkeep);
            if (r == 1) probe.PrintTimes(180, Console.Out, 16);
        }
    }
}
