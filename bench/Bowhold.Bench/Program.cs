/*
 * Runs the quick figures when the arguments contain --quick, otherwise hands the arguments to
 * BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Bowhold.Bench;

internal static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--quick")) return QuickRun.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
