using BenchmarkDotNet.Running;

namespace Bowhold.Bench;

internal static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--quick")) return QuickRun.Run(lateWaveOnly: args.Contains("--late-wave"));
        if (args.Contains("--allocations")) return AllocationReport.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
