using System.Diagnostics;
using System.Globalization;
using Bowhold.Engine.Core;
using Bowhold.Game;

namespace Bowhold.Desktop;

/// <summary>How a headless run ended, in the figures it prints.</summary>
internal sealed record HeadlessReport(LEVELOUTCOME Outcome, int Wave, int Kills, float HeroHealth, double SimSeconds, double WallSeconds)
{
    /// <summary>Game time per second of the machine's time; a run too short to time counts as a millisecond.</summary>
    public double SpeedTimesRealtime => SimSeconds / Math.Max(WallSeconds, 1e-3);

    /// <summary>The report, one figure a line; everything but the two timings is the same for the same seed and inputs.</summary>
    public IEnumerable<string> Lines()
    {
        yield return $"outcome: {Outcome.ToString().ToLowerInvariant()}";
        yield return Line("wave", Wave);
        yield return Line("kills", Kills);
        yield return Line("hero_health", HeroHealth.ToString("0.##", CultureInfo.InvariantCulture));
        yield return Line("sim_seconds", SimSeconds.ToString("0.###", CultureInfo.InvariantCulture));
        yield return Line("wall_seconds", WallSeconds.ToString("0.###", CultureInfo.InvariantCulture));
        yield return Line("speed_x_realtime", SpeedTimesRealtime.ToString("0.#", CultureInfo.InvariantCulture));
    }

    private static string Line(string name, object value) => string.Create(CultureInfo.InvariantCulture, $"{name}: {value}");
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
        var ownFolder = settings.DataDir is null ? Path.Combine(Path.GetTempPath(), "bowhold-headless-" + Guid.NewGuid().ToString("N")) : null;
        try
        {
            var game = GameStartup.Prepare(settings with { DataDir = settings.DataDir ?? ownFolder }, output, error, environment);
            if (game is null) return 1;
            foreach (var line in Play(game.Runtime, settings).Lines()) output.WriteLine(line);
            return 0;
        }
        finally
        {
            if (ownFolder is not null && Directory.Exists(ownFolder)) Directory.Delete(ownFolder, recursive: true);
        }
    }

    /// <summary>Steps the loaded scene until the level ends, the frames run out or the game quits.</summary>
    public static HeadlessReport Play(GameRuntime runtime, RunSettings settings)
    {
        var autoArcher = settings.AutoPlay ? new AutoArcher(runtime) : null;
        var frameLimit = settings.Frames ?? DefaultFrameLimit;
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < frameLimit && GamePlay.levelOutcome == LEVELOUTCOME.RUNNING && !runtime.IsQuitRequested; frame++)
        {
            // The game may change its target frame rate (the hero asks for 60 when a level starts).
            var frameTime = 1f / Math.Max(1, runtime.Time.TargetFrameRate);
            if (autoArcher is not null) runtime.Pointer.Feed(autoArcher.NextSample(frameTime));
            runtime.RunFrame(frameTime);
        }
        var wall = clock.Elapsed.TotalSeconds;
        return new HeadlessReport(GamePlay.levelOutcome, GamePlay.wave, GamePlay.levelKills,
            GamePlay.GetResource(STATS.HEALTH), runtime.Time.Elapsed, wall);
    }
}
