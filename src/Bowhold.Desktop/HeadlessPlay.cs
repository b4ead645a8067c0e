using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bowhold.Desktop.Running;
using Bowhold.Desktop.Tools;
using Bowhold.Engine.Core;
using Bowhold.Game;

namespace Bowhold.Desktop;

/// <summary>How a headless run ended, in the figures it prints.</summary>
internal sealed record HeadlessReport(
    LEVELOUTCOME Outcome, int Wave, int Kills, int Gold, int Skills, float HeroHealth, double SimSeconds, double WallSeconds, double HeaviestFixedStepMs)
{
    /// <summary>The names of the figures, in the order they are printed.</summary>
    public static readonly string[] Names =
        { "outcome", "wave", "kills", "gold", "skills", "hero_health", "sim_seconds", "wall_seconds", "speed_x_realtime", "heaviest_fixed_step_ms" };

    /// <summary>Game time per second of the machine's time; a run too short to time counts as a millisecond.</summary>
    public double SpeedTimesRealtime => SimSeconds / Math.Max(WallSeconds, 1e-3);

    /// <summary>The report, one figure a line; everything but the timings is the same for the same seed and inputs.</summary>
    public IEnumerable<string> Lines() => Names.Zip(Values(), (name, value) => $"{name}: {value}");

    /// <summary>The figures as text, in the order of <see cref="Names"/>.</summary>
    public IEnumerable<string> Values()
    {
        yield return Outcome.ToString().ToLowerInvariant();
        yield return Number(Wave);
        yield return Number(Kills);
        yield return Number(Gold);
        yield return Number(Skills);
        yield return HeroHealth.ToString("0.##", CultureInfo.InvariantCulture);
        yield return SimSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        yield return WallSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        yield return SpeedTimesRealtime.ToString("0.#", CultureInfo.InvariantCulture);
        yield return HeaviestFixedStepMs.ToString("0.####", CultureInfo.InvariantCulture);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The game with no window and no display: the same scene and rules, stepped at the target frame time
/// as fast as the machine allows, until the level is won or lost or the frames run out; then the
/// report. Without --data-dir it keeps its saves in a fresh folder of its own, so a run neither
/// depends on the player's bought upgrades nor touches their save.
/// </summary>
internal static class HeadlessPlay
{
    /// <summary>Without --frames a run ends after two hours of game time, so a level that can never end still does.</summary>
    public const int DefaultFrameLimit = 60 * 60 * 60 * 2;

    public static int Run(RunSettings settings, TextWriter output, TextWriter error, Func<string, string?> environment)
    {
        using var run = RunStart.Open(settings, ownDataFolder: true, output, error, environment);
        if (run is null) return 1;
        run.Begin();
        var report = Play(run.Game.Runtime, run.Settings, run.Tape);
        foreach (var line in report.Lines()) output.WriteLine(line);
        if (settings.ResultPath is { } resultPath && !WriteResult(report, resultPath, error)) return 1;
        return run.Tape is null || run.Tape.Finish(error) ? 0 : 1;
    }

    /// <summary>Writes the report as one JSON object of the same names, whole or not at all.</summary>
    private static bool WriteResult(HeadlessReport report, string path, TextWriter error) =>
        OutputTargets.Write(GameStartup.Figures(path), stream =>
        {
            using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            json.WriteStartObject();
            foreach (var (name, value) in HeadlessReport.Names.Zip(report.Values()))
            {
                json.WritePropertyName(name);
                if (name == "outcome") json.WriteStringValue(value);
                else json.WriteRawValue(value);
            }
            json.WriteEndObject();
        }, error);

    /// <summary>Steps the loaded scene until the level ends, the frames run out or the game quits; a replay plays its recording to the end.</summary>
    public static HeadlessReport Play(GameRuntime runtime, RunSettings settings, InputTape? tape = null)
    {
        var meter = runtime.StepMeter ??= new FixedStepMeter();
        // Nothing draws the widgets: they are laid out only when a press comes.
        runtime.WidgetsShown = false;
        var clock = Stopwatch.StartNew();
        var source = FrameSource.For(settings, runtime, tape, window: null);
        new RunLoop(runtime, source, new HeadlessHost(), new RunEnd(settings.Frames ?? DefaultFrameLimit, AtLevelEnd: true)).Run();
        var wall = clock.Elapsed.TotalSeconds;
        return new HeadlessReport(GamePlay.levelOutcome, GamePlay.wave, GamePlay.levelKills, GamePlay.levelGold,
            GamePlay.skillPanel?.skillList.Count ?? 0, GamePlay.GetResource(STATS.HEALTH), runtime.Time.Elapsed, wall, meter.HeaviestStepMs);
    }

    /// <summary>No window: every turn runs, stepping by the target frame time, which the game may change (the hero asks for 60 when a level starts).</summary>
    private sealed class HeadlessHost : IFrameHost
    {
        public FrameTurn BeginFrame(FrameSource source) => FrameTurn.Run;

        public float FrameTime(GameRuntime runtime) => 1f / Math.Max(1, runtime.Time.TargetFrameRate);

        public void FrameRan(bool last)
        {
        }

        public void SourceEnded()
        {
        }
    }
}
