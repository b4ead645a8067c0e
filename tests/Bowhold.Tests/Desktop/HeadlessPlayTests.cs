using System.Globalization;
using Bowhold.Desktop;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Desktop;

/// <summary>The headless run on a small field (<see cref="RunnerField"/>).</summary>
public sealed class HeadlessPlayTests : GameStateTest
{
    private readonly TestContent content = new();

    public HeadlessPlayTests()
    {
        RunnerField.Write(content);
    }

    public override void Dispose()
    {
        content.Dispose();
        base.Dispose();
    }

    /// <summary>The lines one headless run printed on standard output, its exit status, and the game's log lines (standard error).</summary>
    private (int Status, List<string> Lines, List<string> Log) Run(string scene, ulong seed = 1, int? frames = null, bool autoPlay = false)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var settings = new RunSettings { Headless = true, Scene = scene, Seed = seed, Frames = frames, AutoPlay = autoPlay, ContentFolder = content.Folder };
        var status = HeadlessPlay.Run(settings, output, error, _ => null);
        static List<string> LinesOf(StringWriter writer) => writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).ToList();
        return (status, LinesOf(output), LinesOf(error));
    }

    /// <summary>
    /// Only lines with a colon and a space count, so "kills: 3" becomes "kills" and "3", while a
    /// log line such as "Enemy:0" is passed over. A name printed twice makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Figures(List<string> lines) =>
        lines.Where(l => l.Contains(": ", StringComparison.Ordinal)).ToDictionary(l => l[..l.IndexOf(':')], l => l[(l.IndexOf(':') + 2)..]);

    /// <summary>
    /// The order matters: the last lines of a run are compared with these names one by one.
    /// </summary>
    private static readonly string[] ReportNames =
        { "outcome", "wave", "kills", "gold", "skills", "hero_health", "sim_seconds", "wall_seconds", "speed_x_realtime", "heaviest_fixed_step_ms" };

    /// <summary>The figures that measure the machine, not the game.</summary>
    private static readonly string[] Timings = { "wall_seconds", "speed_x_realtime", "heaviest_fixed_step_ms" };

    [Theory]
    [InlineData("Field", null, "lose", "1", "0", "0", 15, 30)]             // four runners through at about 22 s, the first wave still on
    [InlineData("Field", 60, "running", "0", "0", "100", 1, 1)]            // the frames ran out first
    [InlineData("Unpaid", null, "win", "200", "0", "100", 1600, 1800)]     // nothing ever comes: won once the 200th wave has begun
    public void A_headless_run_plays_until_the_level_ends_or_the_frames_run_out_and_prints_how_it_stands(
        string scene, int? frames, string outcome, string wave, string kills, string heroHealth, double leastSeconds, double mostSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (status, lines, log) = Run(scene, frames: frames);
        var elapsed = clock.Elapsed.TotalSeconds;

        Assert.Equal(0, status);
        // Standard output holds the figures and nothing else; the game's log lines go to standard error.
        Assert.Equal(ReportNames, lines.Select(l => l[..l.IndexOf(':')]));
        var figures = Figures(lines);
        Assert.Equal(new[] { outcome, wave, kills, heroHealth }, new[] { figures["outcome"], figures["wave"], figures["kills"], figures["hero_health"] });
        double Figure(string name) => double.Parse(figures[name], CultureInfo.InvariantCulture);
        // The run's own time lies within the call's, and the speed is the game time over it (both as printed, rounded).
        var wall = Figure("wall_seconds");
        var sim = Figure("sim_seconds");
        Assert.InRange(wall, 0, elapsed + 0.0005);
        if (sim > 100) Assert.True(wall > 0, $"{sim} s of game time took no time at all");
        Assert.InRange(Figure("speed_x_realtime"), sim / Math.Max(wall + 0.0005, 1e-3) - 0.05, sim / Math.Max(wall - 0.0005, 1e-3) + 0.05);
        Assert.True(Figure("speed_x_realtime") > 1);
        Assert.True(double.Parse(figures["heaviest_fixed_step_ms"], CultureInfo.InvariantCulture) > 0);
        Assert.InRange(double.Parse(figures["sim_seconds"], CultureInfo.InvariantCulture), leastSeconds, mostSeconds);
        Assert.Equal(outcome == "win" ? 1 : 0, log.Count(l => l == "Enemy:0"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_seed_gives_the_same_run(bool autoPlay)
    {
        var first = Run("Field", seed: 7, autoPlay: autoPlay).Lines;
        var second = Run("Field", seed: 7, autoPlay: autoPlay).Lines;

        static IEnumerable<string> Steady(List<string> lines) => lines.Where(l => !Timings.Any(t => l.StartsWith(t + ":", StringComparison.Ordinal)));
        Assert.Equal(Steady(first), Steady(second));
        // Ten names less three timings leaves seven lines. The count keeps two empty outputs from
        // passing as equal, and shows that the run printed nothing besides its report.
        Assert.Equal(ReportNames.Length - Timings.Length, Steady(first).Count());
    }

    [Fact]
    public void The_automatic_archer_shoots_runners_down_and_holds_out_longer()
    {
        var idle = Figures(Run("Field").Lines);
        var played = Figures(Run("Field", autoPlay: true).Lines);
        Assert.NotEqual("0", played["kills"]);
        // Compared as numbers, since as text "10" would sort before "9".
        Assert.True(int.Parse(played["wave"], CultureInfo.InvariantCulture) > int.Parse(idle["wave"], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_scene_that_does_not_exist_stops_the_run_with_one_line()
    {
        var error = new StringWriter();
        var status = HeadlessPlay.Run(new RunSettings { Headless = true, Scene = "Nowhere", ContentFolder = content.Folder }, TextWriter.Null, error, _ => null);
        Assert.Equal(1, status);
        Assert.StartsWith("Scene \"Nowhere\" refused: there is no such scene", error.ToString(), StringComparison.Ordinal);
    }
}
