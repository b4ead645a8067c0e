/*
 * Prints, for three differently seeded late waves, the bytes the current thread allocated per
 * frame in 40 successive windows of 30 frames.
 */
namespace Bowhold.Bench;
internal static class TmpWin
{
    public static void Run(bool skills)
    {
        for (var w = 1; w <= 3; w++)
        {
            using var late = new LateWave(300, 40, 500, false, (ulong)w, skills);
            var line = new List<string>();
            for (var win = 0; win < 40; win++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < 30; i++) late.Frame();
                // Whole-number division: 29 bytes in a window print as 0.
                line.Add(((GC.GetAllocatedBytesForCurrentThread() - before) / 30).ToString());
            }
            Console.WriteLine(string.Join(" ", line));
        }
    }
}
