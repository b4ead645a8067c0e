using System.Globalization;

namespace Bowhold.Bench;

/// <summary>
/// `--count KIND ATTACKERS FRAMES`: one late wave (steady, churning or real, seed 1), its settling
/// frames and then FRAMES more, and nothing else. Run under an instruction counter twice, with FRAMES 0
/// and with FRAMES N, the difference is what N frames cost, which a machine busy with other work does
/// not change (`valgrind --tool=callgrind`, with `--any-runtime` and DOTNET_TieredCompilation=0 so that
/// the compiler does the same work in both runs).
/// </summary>
internal static class CountedFrames
{
    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--count");
        if (at < 0 || at + 3 >= args.Length || !Enum.TryParse<WaveKind>(args[at + 1], ignoreCase: true, out var kind)
            || !int.TryParse(args[at + 2], CultureInfo.InvariantCulture, out var attackers) || !int.TryParse(args[at + 3], CultureInfo.InvariantCulture, out var frames))
        {
            Console.Error.WriteLine("bench: --count takes a kind of wave (steady, churning, real), a number of attackers and a number of frames");
            return 1;
        }
        using var wave = new LateWave(kind, attackers, seed: 1, skills: args.Contains("--skills"));
        var settle = kind == WaveKind.Real ? LateWaveFigures.RealSettleFrames : LateWaveFigures.SettleFrames;
        for (var i = 0; i < settle + frames; i++) wave.Frame();
        Console.WriteLine($"{kind} wave, {attackers} attackers: {settle} settling frames and {frames} counted; log: {wave.Runner.LogLines.Count} lines, last: {wave.Runner.LogLines.LastOrDefault()}");
        return 0;
    }
}
