using Bowhold.Desktop;
using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Bench;

/// <summary>
/// The whole first level as the balance simulator plays it: headless, the automatic archer at the
/// bow, until the level is lost or won, here in this process. Game time per second of the machine's
/// time, and the heaviest second of fixed steps; each the median of three runs.
/// </summary>
internal static class LevelRunFigures
{
    private const int Runs = 3;
    private const string Scene = "Level1";

    public static IEnumerable<(string, string)> Measure()
    {
        var folder = ContentLocator.Find() ?? throw new InvalidOperationException("the game's content folder was not found");
        var content = DesktopGame.Module.LoadContentOrThrow(folder, "content");
        var reports = Enumerable.Range(1, Runs).Select(seed => Play(content, (ulong)seed)).ToList();
        yield return ("sim_speed_x_realtime", QuickRun.Format(Median(reports.Select(r => r.SpeedTimesRealtime))));
        yield return ("heaviest_fixed_step_ms", QuickRun.Format(Median(reports.Select(r => r.HeaviestFixedStepMs))));
    }

    private static HeadlessReport Play(ContentLibrary content, ulong seed)
    {
        GameState.Reset();
        using var runner = new HeadlessRunner(DesktopGame.Module, content, seed);
        runner.LoadScene(Scene);
        var report = HeadlessPlay.Play(runner.Runtime, new RunSettings { Headless = true, AutoPlay = true, Scene = Scene, Seed = seed });
        GameState.Reset();
        return report;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
