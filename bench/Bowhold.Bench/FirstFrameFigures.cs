using System.Diagnostics;
using System.Globalization;

namespace Bowhold.Bench;

/// <summary>
/// How soon the game shows its first frame against a bare Raylib-cs window, measured in the same run:
/// both report the time from the start of their process to the end of their first frame
/// (<c>startup_ms</c>), and the runs alternate, so a machine busy with other work weighs on both
/// alike. Without a display of its own the measurement starts an X server without a screen (Xvfb)
/// and stops it at the end.
/// </summary>
/// <remarks>
/// <c>bench --first-frame [--game PATH] [--runs N]</c>: the game is the build beside the benchmarks
/// unless <c>--game</c> names another (a published <c>bowhold</c>). It exits 1 when the median ratio
/// is above the goal.
/// </remarks>
internal static class FirstFrameFigures
{
    public const double Goal = 1.6;
    private const int DefaultRuns = 9;

    /// <summary>Runs in the quick run: fewer than alone, the quick run has much else to measure.</summary>
    public const int QuickRuns = 5;

    public static int Run(string[] args)
    {
        var runs = Value(args, "--runs") is { } n ? int.Parse(n, CultureInfo.InvariantCulture) : DefaultRuns;
        var figures = Measure(Value(args, "--game"), runs);
        foreach (var (name, value) in figures) Console.WriteLine($"{name}: {value}");
        var ratio = double.Parse(figures[^1].Value, CultureInfo.InvariantCulture);
        if (ratio <= Goal) return 0;
        Console.Error.WriteLine($"bench: first_frame_ratio_vs_bare_window {Format(ratio)} is above its goal of {Format(Goal)}");
        return 1;
    }

    /// <summary>The two start-up times and their ratio, the ratio last.</summary>
    public static List<(string Name, string Value)> Measure(string? game, int runs)
    {
        if (BareWindowProgram() is not { } bare)
            throw new InvalidOperationException("the bare window program was not built (bench/BareWindow)");
        using var display = OwnDisplay.IfNeeded();
        var data = Path.Combine(Path.GetTempPath(), "bowhold-first-frame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var bareTimes = new List<double>();
            var gameTimes = new List<double>();
            var ratios = new List<double>();
            Start(bare, [], display);       // once each before counting: the files are in the machine's cache for both
            Start(Game(game), GameArguments(data), display);
            for (var i = 0; i < runs; i++)
            {
                var bareMs = Start(bare, [], display);
                var gameMs = Start(Game(game), GameArguments(data), display);
                bareTimes.Add(bareMs);
                gameTimes.Add(gameMs);
                ratios.Add(gameMs / bareMs);
            }
            return
            [
                ("bare_window_first_frame_ms", Format(Median(bareTimes))),
                ("game_first_frame_ms", Format(Median(gameTimes))),
                ("first_frame_ratio_vs_bare_window", Format(Median(ratios))),
            ];
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string[] GameArguments(string data) => ["--frames", "1", "--report-frame-time", "--data-dir", data];

    /// <summary>The game to start: a program file as it is, or a .dll through the dotnet host.</summary>
    private static (string File, string[] Before) Game(string? path)
    {
        var program = path ?? Path.Combine(AppContext.BaseDirectory, "bowhold.dll");
        return program.EndsWith(".dll", StringComparison.Ordinal) ? (DotnetHost(), [program]) : (program, []);
    }

    private static (string File, string[] Before)? BareWindowProgram()
    {
        // bench/Bowhold.Bench/bin/CONFIGURATION/TFM/ -> bench/BareWindow/bin/CONFIGURATION/TFM/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var configuration = here.Parent?.Name;
        var bench = here.Parent?.Parent?.Parent?.Parent;
        if (bench is null || configuration is null) return null;
        var program = Path.Combine(bench.FullName, "BareWindow", "bin", configuration, tfm, "BareWindow.dll");
        return File.Exists(program) ? (DotnetHost(), [program]) : null;
    }

    /// <summary>Runs one program to its end; the start-up time it reports.</summary>
    private static double Start((string File, string[] Before) program, string[] args, OwnDisplay? display)
    {
        var start = new ProcessStartInfo(program.File, [.. program.Before, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null) start.Environment["DISPLAY"] = display.Name;
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program.File} did not end within a minute");
        }
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("startup_ms: ", StringComparison.Ordinal))
                return double.Parse(line["startup_ms: ".Length..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"{program.File} reported no startup_ms (exit {process.ExitCode}): {errors.Result}");
    }

    public static string? Value(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static string Format(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>An X server of the measurement's own, when the environment has no display.</summary>
    private sealed class OwnDisplay : IDisposable
    {
        private readonly Process server;

        private OwnDisplay(Process server, string name)
        {
            this.server = server;
            Name = name;
        }

        public string Name { get; }

        public static OwnDisplay? IfNeeded()
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started");
            var number = server.StandardOutput.ReadLineAsync();
            if (!number.Wait(TimeSpan.FromSeconds(10)) || number.Result is not { Length: > 0 } line)
            {
                server.Kill();
                throw new InvalidOperationException("Xvfb gave no display number within ten seconds");
            }
            return new OwnDisplay(server, ":" + line.Trim());
        }

        public void Dispose()
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(10_000);
            server.Dispose();
        }
    }
}
