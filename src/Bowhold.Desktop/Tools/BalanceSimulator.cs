using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bowhold.Engine.Files;
using Bowhold.Game;

namespace Bowhold.Desktop.Tools;

/// <summary>What a simulation covers: every level with every profile and every seed, or one shard of that sweep.</summary>
/// <param name="Sweep">The sweep's identity (<see cref="SweepIdentity"/>), written beside every run.</param>
internal sealed record SimPlan(
    IReadOnlyList<string> Scenes, IReadOnlyList<ulong> Seeds, IReadOnlyList<UpgradeProfile> Profiles, int Jobs,
    string CsvPath, string? ReportPath, string? ContentFolder, Shard? Shard = null, string Sweep = "000000000000")
{
    /// <summary>How many runs the whole sweep holds, over every shard.</summary>
    public int SweepRuns => Scenes.Count * Profiles.Count * Seeds.Count;
}

/// <summary>One run of the plan, in the order the plan lists them.</summary>
internal sealed record SimRun(int Index, string Scene, UpgradeProfile Profile, ulong Seed);

/// <summary>
/// The balance simulator: plays whole levels headless with the automatic archer, each run in a child
/// process of its own (so that the game's process-wide state of one run never reaches another),
/// several at once across the cores. It shows its progress while it works, then prints every run,
/// the summary per level and profile, and how well the runs shared the machine, and writes the CSV.
/// </summary>
internal sealed class BalanceSimulator(ChildCommand child, TextWriter output, TextWriter error, bool isTerminal)
{
    /// <summary>The most runs at once: eight a processor, as each run is a process and a game of its own (a typo of --jobs 10000 is refused, not started).</summary>
    public static int MostJobs => Math.Max(64, 8 * Environment.ProcessorCount);

    /// <summary>A child's figures are one small JSON object.</summary>
    private static readonly ReadLimit ResultLimit = new("the figures of a run", 64 * ReadLimit.KiB);

    private readonly object progressLock = new();
    private int done;
    private int running;
    private int progressWidth;

    /// <summary>The CSV the plan writes.</summary>
    public static OutputTarget CsvOf(SimPlan plan) => new("sim --csv", "the table of runs", plan.CsvPath);

    /// <summary>The chart the plan draws, when it asks for one.</summary>
    public static OutputTarget ChartOf(SimPlan plan) => new("sim --report", "the balance report", plan.ReportPath);

    /// <summary>What the sweep reads, which its outputs may not replace: the content and the profiles.</summary>
    private static ReadPlaces ReadsOf(SimPlan plan) => new(
        (GameContent.SourceOf(plan.ContentFolder)?.Roots ?? []).Select(root => (root.Folder, $"the content folder {root.Display}")).ToList(),
        plan.Profiles.Where(p => p.File is not null).Select(p => (p.File!, $"the upgrade profile {p.Name}")).ToList());

    public int Run(SimPlan plan)
    {
        if (!OutputTargets.AreWritable(error, ReadsOf(plan), CsvOf(plan), ChartOf(plan))) return 1;
        var runs = Plan(plan);
        var rows = new SimRow?[runs.Count];
        var problems = new string?[runs.Count];
        var clock = Stopwatch.StartNew();
        // One thread per job, each taking the next run: the threads only wait for their child processes.
        var next = -1;
        var workers = Enumerable.Range(0, Math.Min(plan.Jobs, runs.Count)).Select(_ => new Thread(() =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < runs.Count;)
            {
                lock (progressLock) running++;
                (rows[i], problems[i]) = RunOne(runs[i], plan);
                Finished(runs[i], rows[i], runs.Count);
            }
        })).ToList();
        foreach (var worker in workers) worker.Start();
        foreach (var worker in workers) worker.Join();
        var wall = clock.Elapsed.TotalSeconds;
        EndProgress();

        foreach (var problem in problems.Where(p => p is not null)) error.WriteLine(problem);
        var finished = rows.Where(r => r is not null).Select(r => r!).ToList();
        PrintRuns(finished);
        output.WriteLine();
        var groups = BalanceSummary.Groups(finished);
        BalanceSummary.Print(groups, output);
        output.WriteLine();
        var sum = finished.Sum(r => r.RunSeconds);
        output.WriteLine(Line("runs", $"{finished.Count} of {runs.Count}"));
        if (plan.Shard is { Count: > 1 } shard) output.WriteLine(Line("shard", $"{shard} of sweep {plan.Sweep} ({plan.SweepRuns} runs in all)"));
        output.WriteLine(Line("jobs", plan.Jobs));
        output.WriteLine(Line("sum_of_run_seconds", sum.ToString("0.##", CultureInfo.InvariantCulture)));
        output.WriteLine(Line("wall_seconds", wall.ToString("0.##", CultureInfo.InvariantCulture)));
        output.WriteLine(Line("parallel_speedup", (sum / Math.Max(wall, 1e-3)).ToString("0.##", CultureInfo.InvariantCulture)));

        var status = problems.Any(p => p is not null) ? 1 : 0;
        if (!WriteCsv(CsvOf(plan), finished)) return 1;
        output.WriteLine(Line("csv", plan.CsvPath));
        if (plan.ReportPath is { } report && finished.Count > 0)
        {
            if (!BalanceChart.Save(groups, ChartOf(plan), error)) return 1;
            output.WriteLine(Line("report", report));
        }
        return status;
    }

    /// <summary>The plan's runs in the sweep's order, numbered in the whole sweep; a shard keeps its own.</summary>
    private static List<SimRun> Plan(SimPlan plan)
    {
        var runs = new List<SimRun>();
        var index = 0;
        var shard = plan.Shard ?? Shard.Whole;
        foreach (var scene in plan.Scenes)
            foreach (var profile in plan.Profiles)
                foreach (var seed in plan.Seeds)
                {
                    if (shard.Plays(index)) runs.Add(new SimRun(index, scene, profile, seed));
                    index++;
                }
        return runs;
    }

    /// <summary>Runs one level in a child process with a data folder of its own, holding the profile's save.</summary>
    private (SimRow?, string?) RunOne(SimRun run, SimPlan plan)
    {
        var contentFolder = plan.ContentFolder;
        var folder = Path.Combine(Path.GetTempPath(), "bowhold-sim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            if (run.Profile.SaveLines is { } save) File.WriteAllLines(Path.Combine(folder, HeroUpgradesData.SaveFileName), save);
            var resultPath = Path.Combine(folder, "result.json");
            var start = new ProcessStartInfo(child.FileName)
            {
                // No terminal reaches the child: it neither reads the keyboard nor writes a terminal's control codes over the progress line.
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var word in child.LeadingArguments) start.ArgumentList.Add(word);
            foreach (var word in new[] { "--headless", "--autoplay", "--seed", run.Seed.ToString(CultureInfo.InvariantCulture), "--scene", run.Scene,
                         "--data-dir", folder, "--result", resultPath })
                start.ArgumentList.Add(word);
            if (contentFolder is not null)
            {
                start.ArgumentList.Add("--content");
                start.ArgumentList.Add(contentFolder);
            }

            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            process.StandardInput.Close();
            // Both outputs are read as the child writes them, so that neither pipe fills and stops it.
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var seconds = clock.Elapsed.TotalSeconds;
            if (process.ExitCode != 0 || !File.Exists(resultPath))
            {
                var why = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? $"exit status {process.ExitCode}";
                return (null, $"bowhold: sim: {Name(run)} failed: {why}");
            }
            var row = Row(run, JsonDocument.Parse(GuardedFile.ReadAllText(resultPath, ResultLimit)).RootElement, seconds);
            return (row with { Sweep = plan.Sweep, Shard = plan.Shard ?? Shard.Whole, Run = run.Index }, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or JsonException)
        {
            return (null, $"bowhold: sim: {Name(run)} could not be run: {e.Message}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static SimRow Row(SimRun run, JsonElement result, double runSeconds)
    {
        int Whole(string name) => result.GetProperty(name).GetInt32();
        double Number(string name) => result.GetProperty(name).GetDouble();
        return new SimRow(run.Scene, run.Profile.Name, run.Seed, result.GetProperty("outcome").GetString() ?? "", Whole("wave"), Whole("kills"),
            Whole("gold"), Whole("skills"), Number("hero_health"), Number("sim_seconds"), Number("wall_seconds"), Number("speed_x_realtime"),
            Number("heaviest_fixed_step_ms"), Math.Round(runSeconds, 3));
    }

    private void Finished(SimRun run, SimRow? row, int total)
    {
        lock (progressLock)
        {
            done++;
            running--;
            var what = row is null ? "failed" : $"{row.Outcome} at wave {row.Wave}";
            var line = $"sim: {done}/{total} runs done, {running} running; {Name(run)}: {what}";
            if (!isTerminal)
            {
                output.WriteLine(line);
                return;
            }
            // One line rewritten in place; spaces wipe what a longer line left behind.
            output.Write("\r" + line.PadRight(progressWidth));
            progressWidth = Math.Max(progressWidth, line.Length);
            output.Flush();
        }
    }

    private void EndProgress()
    {
        if (!isTerminal || progressWidth == 0) return;
        output.Write("\r" + new string(' ', progressWidth) + "\r");
    }

    private void PrintRuns(IEnumerable<SimRow> rows)
    {
        var table = new TextTable("level", "profile", "seed", "outcome", "wave", "kills", "gold", "skills", "sim_seconds", "wall_seconds", "heaviest_fixed_step_ms");
        foreach (var r in rows)
        {
            table.Add(r.Scene, r.Profile, Text(r.Seed), r.Outcome, Text(r.Wave), Text(r.Kills), Text(r.Gold), Text(r.Skills),
                r.SimSeconds.ToString("0.0", CultureInfo.InvariantCulture), r.WallSeconds.ToString("0.00", CultureInfo.InvariantCulture),
                r.HeaviestFixedStepMs.ToString("0.000", CultureInfo.InvariantCulture));
        }
        table.Print(output);
    }

    private bool WriteCsv(OutputTarget target, IEnumerable<SimRow> rows) => OutputTargets.Write(target, stream =>
    {
        using var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false), leaveOpen: true) { NewLine = "\n" };
        writer.WriteLine(SimRow.Header);
        foreach (var row in rows) writer.WriteLine(row.ToCsv());
    }, error);

    private static string Name(SimRun run) => $"{run.Scene} ({run.Profile.Name}) seed {run.Seed}";

    private static string Text(IFormattable value) => value.ToString(null, CultureInfo.InvariantCulture);

    private static string Line(string name, object value) => string.Create(CultureInfo.InvariantCulture, $"{name}: {value}");
}
