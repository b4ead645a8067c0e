/*
 * Turns the command line into one kind of measurement and an exit code. The runtime settings are
 * compared first, and a difference ends the run with 1 unless `--any-runtime` is given. The first
 * matching mode then runs alone; without one, BenchmarkDotNet takes the arguments.
 */
using BenchmarkDotNet.Running;

namespace Bowhold.Bench;

internal static class Program
{
    public static int Main(string[] args)
    {
        var differences = ShippedRuntime.Differences();
        if (differences.Count > 0 && !args.Contains("--any-runtime"))
        {
            foreach (var difference in differences) Console.Error.WriteLine($"bench: {difference}");
            Console.Error.WriteLine("bench: the figures would not be the game's; nothing was measured.");
            return 1;
        }
        // The order of these tests decides between modes: `--count --quick` runs only the count.
        if (args.Contains("--count")) return CountedFrames.Run(args);
        if (args.Contains("--quick"))
            return QuickRun.Run(lateWaveOnly: args.Contains("--late-wave"), markdown: args.Contains("--markdown"), game: FirstFrameFigures.Value(args, "--game"));
        if (args.Contains("--allocations")) return AllocationReport.Run(args);
        if (args.Contains("--worst-frames")) return WorstFrames.Run(args);
        if (args.Contains("--first-frame")) return FirstFrameFigures.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
