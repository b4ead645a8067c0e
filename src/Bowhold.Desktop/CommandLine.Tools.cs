/*
 * Builds the sim and report commands, each with its options and an action that runs when the
 * command is invoked. The two meet in the CSV files: sim hands a plan to the simulator, which
 * plays the runs, and report reads the files back, merges their rows and prints a summary. Both
 * actions check their input step by step before the main work, and a check that fails ends the
 * command with exit code 1. They share the class's option builder and its output and error
 * writers.
 */
using System.CommandLine;
using Bowhold.Desktop.Tools;

namespace Bowhold.Desktop;

/// <summary>The designers' commands: the balance simulator and the balance report.</summary>
internal sealed partial class CommandLine
{
    /// <summary>
    /// The options declared here are captured by the action below, which reads their values from
    /// the parse result; an option that was not given falls back to its default there.
    /// </summary>
    private Command SimCommand()
    {
        var scenes = values.Texts("--scene", "NAME", "a level's scene name, or a list like Level1,Level2,Level3",
            "A level to play; give it several times or as a list (default: every level of the game's level list)", IsNotBlank, commaLists: true);
        var seeds = values.Text("--seeds", "LIST", SeedList.Form, "The seeds to play each level with (default 1-16)", text => SeedList.Parse(text) is not null);
        // Commas do not split this option, so a path such as a,b.sav stays one file, unlike the
        // scene list above.
        var upgrades = values.Texts("--upgrades", "FILE", "a save file (the gold, then the level of each upgrade), or none",
            "A permanent-upgrade profile to play with; give it several times to compare profiles (default: none)", IsNotBlank, commaLists: false);
        var jobs = values.WholeNumber("--jobs", "N", 1, "How many runs at once (default: the number of processors)");
        var csv = values.Text("--csv", "FILE", "a file to write the runs to", "Where to write every run as CSV (default sim.csv)", IsNotBlank);
        var report = values.Text("--report", "PATH", $"a file name ending in {PictureTarget.Extension}",
            "Also draw the balance report (win rate and waves per level and profile) into this PNG", PictureTarget.HasPictureName);
        // With 2/4, a machine plays the 2nd, 6th and 10th run of the sweep, and so on.
        var shard = values.Text("--shard", "K/N", Shard.Form,
            "Play only every N-th run of the sweep, from the K-th on, so that N machines share it; report merges their CSV files", text => Shard.Parse(text) is not null);
        var contentFolder = values.Text("--content", "PATH", "a content folder", "Use another content folder", IsNotBlank, hidden: true);
        var command = new Command("sim", "Play levels headless with the automatic archer over many seeds, several at once, and summarise how they went")
        {
            scenes, seeds, upgrades, jobs, csv, report, shard, contentFolder,
        };
        command.SetAction(result =>
        {
            var profiles = new List<UpgradeProfile>();
            // A missing or empty option becomes one profile, none, so the sweep has at least one
            // profile to play.
            foreach (var file in result.GetValue(upgrades) is { Length: > 0 } given ? given : [UpgradeProfile.NoneName])
            {
                var (profile, problem) = UpgradeProfile.Read(file);
                if (profile is null)
                {
                    error.WriteLine(problem);
                    return 1;
                }
                // Profiles are compared by name and not by path, so two files in different folders
                // can still clash here.
                if (profiles.Any(p => p.Name == profile.Name))
                {
                    error.WriteLine($"bowhold: sim --upgrades {file}: another profile is named \"{profile.Name}\" too; give the files different names");
                    return 1;
                }
                profiles.Add(profile);
            }
            // Only a number that was given is checked; without one the pattern does not match, and
            // the plan below takes the processor count.
            if (result.GetValue(jobs) is { } asked && asked > BalanceSimulator.MostJobs)
            {
                error.WriteLine($"bowhold: sim --jobs {asked}: more runs at once than this machine can hold (each is a game of its own; {Environment.ProcessorCount} processors, at most {BalanceSimulator.MostJobs})");
                return 1;
            }
            var folder = result.GetValue(contentFolder);
            if (SimScenes.Levels(result.GetValue(scenes) ?? [], folder, error) is not { } levels) return 1;
            // The option's own check has already refused text that SeedList cannot parse, which is
            // why null is ruled out here.
            var seedList = SeedList.Parse(result.GetValue(seeds) ?? "1-16")!;
            // The identity leaves out the shard and the number of jobs, so machines that play
            // different shares of one sweep arrive at the same one.
            var sweep = SweepIdentity.Of(levels, profiles, seedList, Bowhold.Engine.Replays.ContentHash.Of(GameContent.SourceOf(folder)!));
            var part = result.GetValue(shard) is { } shardText ? Shard.Parse(shardText) : null;
            var plan = new SimPlan(levels, seedList, profiles, result.GetValue(jobs) ?? Environment.ProcessorCount,
                result.GetValue(csv) ?? "sim.csv", result.GetValue(report), folder, part, sweep);
            // With more shards than runs, some shard would have nothing to play: a sweep of 32
            // runs accepts 32 shards and refuses 33.
            if (part is { } share && share.Count > plan.SweepRuns)
            {
                error.WriteLine($"bowhold: sim --shard {share}: the sweep holds {plan.SweepRuns} runs, fewer than its {share.Count} shards; split it in at most {plan.SweepRuns}");
                return 1;
            }
            // Output counts as a terminal only when it is the console's own writer and is not
            // redirected; the simulator's result becomes the exit code.
            return new BalanceSimulator(ChildCommand.OfThisProgram(), output, error, isTerminal: output == Console.Out && !Console.IsOutputRedirected).Run(plan);
        });
        return command;
    }

    private Command ReportCommand()
    {
        var files = new Argument<string[]>("CSV") { Description = "CSV files written by sim", Arity = ArgumentArity.OneOrMore };
        var picture = values.Text("--out", "PATH", $"a file name ending in {PictureTarget.Extension}",
            "Draw the chart into this PNG (without it, only the table is printed)", PictureTarget.HasPictureName);
        var command = new Command("report", "Print the win rate and waves reached per level and upgrade profile from sim's CSV files, and draw them") { files, picture };
        // The argument takes one or more words, so a mistyped option could otherwise pass as the
        // name of a CSV file.
        RefuseOptionsAsWords(command, files);
        command.SetAction(result =>
        {
            var chart = new OutputTarget("report --out", "the balance report", result.GetValue(picture));
            var inputs = new ReadPlaces([], (result.GetValue(files) ?? []).Select(file => (file, $"the CSV {file}")).ToList());
            // Checked before any CSV is read, so an unusable chart path ends the command before a
            // table is printed.
            if (!OutputTargets.AreWritable(error, inputs, chart)) return 1;
            var tables = new List<(string File, List<SimRow> Rows)>();
            foreach (var file in result.GetValue(files) ?? [])
            {
                var (read, problem) = SimRow.ReadCsv(file);
                // One unreadable file ends the whole report, because a summary of the remaining
                // files would look complete.
                if (problem is not null)
                {
                    error.WriteLine("bowhold: report " + problem);
                    return 1;
                }
                tables.Add((file, read));
            }
            var (rows, mergeProblem) = SweepMerge.Combine(tables);
            if (mergeProblem is not null)
            {
                error.WriteLine("bowhold: report: " + mergeProblem);
                return 1;
            }
            if (rows.Count == 0)
            {
                error.WriteLine("bowhold: report: the files hold no runs");
                return 1;
            }
            var groups = BalanceSummary.Groups(rows);
            BalanceSummary.Print(groups, output);
            // The table is already printed at this point, so a chart that fails to save still
            // leaves it on the output, with exit code 1.
            if (chart.Path is not { } path) return 0;
            if (!BalanceChart.Save(groups, chart, error)) return 1;
            output.WriteLine($"report: {path}");
            return 0;
        });
        return command;
    }
}
