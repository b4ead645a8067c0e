using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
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
        // Each run is a game of its own, also when a tool runs several in one process.
        GameState.Reset();
        var start = settings;
        InputTape? tape = null;
        if (InputTape.IsAsked(settings) && (tape = InputTape.Open(settings, output, error, environment, out start)) is null) return 1;
        using var _ = tape;
        var ownFolder = start.DataDir is null ? Path.Combine(Path.GetTempPath(), "bowhold-headless-" + Guid.NewGuid().ToString("N")) : null;
        try
        {
            start = start with { DataDir = start.DataDir ?? ownFolder };
            var game = GameStartup.Prepare(start, output, error, environment);
            if (game is null) return 1;
            tape?.Started(game, start);
            var report = Play(game.Runtime, start, tape);
            foreach (var line in report.Lines()) output.WriteLine(line);
            if (settings.ResultPath is { } resultPath && !WriteResult(report, resultPath, error)) return 1;
            return tape is null || tape.Finish(error) ? 0 : 1;
        }
        finally
        {
            if (ownFolder is not null && Directory.Exists(ownFolder)) Directory.Delete(ownFolder, recursive: true);
        }
    }

    /// <summary>Writes the report as one JSON object of the same names, whole or not at all.</summary>
    private static bool WriteResult(HeadlessReport report, string path, TextWriter error)
    {
        var part = path + ".tmp";
        try
        {
            using (var stream = File.Create(part))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                foreach (var (name, value) in HeadlessReport.Names.Zip(report.Values()))
                {
                    json.WritePropertyName(name);
                    if (name == "outcome") json.WriteStringValue(value);
                    else json.WriteRawValue(value);
                }
                json.WriteEndObject();
            }
            File.Move(part, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"bowhold: --result {path}: the figures could not be written ({e.Message})");
            return false;
        }
    }

    /// <summary>Steps the loaded scene until the level ends, the frames run out or the game quits.</summary>
    public static HeadlessReport Play(GameRuntime runtime, RunSettings settings, InputTape? tape = null)
    {
        var autoArcher = settings.AutoPlay ? new AutoArcher(runtime) : null;
        var frameLimit = settings.Frames ?? DefaultFrameLimit;
        var meter = runtime.StepMeter ??= new FixedStepMeter();
        var clock = Stopwatch.StartNew();
        if (tape is { IsReplaying: true })
        {
            // A replay plays every recorded frame, the one that ended the level included, and no more.
            while (tape.FeedNext(out var recordedFrameTime)) runtime.RunFrame(recordedFrameTime);
        }
        for (var frame = 0; tape is not { IsReplaying: true } && frame < frameLimit && GamePlay.levelOutcome == LEVELOUTCOME.RUNNING && !runtime.IsQuitRequested; frame++)
        {
            // The game may change its target frame rate (the hero asks for 60 when a level starts).
            var frameTime = 1f / Math.Max(1, runtime.Time.TargetFrameRate);
            if (autoArcher is not null) runtime.Pointer.Feed(autoArcher.NextSample(frameTime));
            runtime.RunFrame(frameTime);
        }
        var wall = clock.Elapsed.TotalSeconds;
        return new HeadlessReport(GamePlay.levelOutcome, GamePlay.wave, GamePlay.levelKills, GamePlay.levelGold,
            GamePlay.skillPanel?.skillList.Count ?? 0, GamePlay.GetResource(STATS.HEALTH), runtime.Time.Elapsed, wall, meter.HeaviestStepMs);
    }
}
