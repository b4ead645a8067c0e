using System.Diagnostics;
using System.Globalization;

namespace Bowhold.Bench;

/// <summary>
/// The first level played headless by the automatic archer as a player starts it from the command
/// line (`bowhold --headless --autoplay --scene Level1`): the shipped executable in a process of its
/// own, with its own runtime settings, compiling its code as it goes. Game time per second of the
/// machine's time as the run prints it; the median of three seeds. The game is the build beside the
/// benchmarks unless the quick run names another (<c>--game</c>: a player's build, whose code is
/// compiled ahead of time).
/// </summary>
internal static class HeadlessRunFigures
{
    private static readonly int[] Seeds = [1, 2, 3];

    public static IEnumerable<(string, string)> Measure(string? gamePath)
    {
        var speeds = Seeds.Select(seed => Play(gamePath, seed)).Order().ToList();
        yield return ("headless_autoplay_speed_x_realtime", QuickRun.Format(speeds[speeds.Count / 2]));
    }

    private static double Play(string? gamePath, int seed)
    {
        var game = gamePath ?? Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "bowhold.exe" : "bowhold");
        // A .dll is started through the dotnet host, as the first-frame figures start one.
        var isLibrary = game.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(isLibrary ? "dotnet" : game)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(Path.GetFullPath(game)) ?? AppContext.BaseDirectory,
        };
        if (isLibrary) start.ArgumentList.Add(Path.GetFullPath(game));
        foreach (var argument in new[] { "--headless", "--autoplay", "--scene", "Level1", "--seed", seed.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{game} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill();
            throw new InvalidOperationException($"{game} --headless --autoplay did not end within two minutes");
        }
        const string name = "speed_x_realtime: ";
        var line = output.Result.Split('\n').FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{game} printed no {name.TrimEnd(' ', ':')} (exit {process.ExitCode}): {error.Result}");
        return double.Parse(line[name.Length..], CultureInfo.InvariantCulture);
    }
}
