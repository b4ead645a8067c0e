using System.Globalization;
using Bowhold.Desktop;
using Bowhold.Desktop.Tools;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Tools;

/// <summary>The balance simulator and report: seeds, profiles, the CSV, the summary, and whole runs in child processes.</summary>
public sealed class SimTests : IDisposable
{
    /// <summary>
    /// The child processes read this folder too, so it has to stay on disk until the simulator has
    /// returned; it goes when the test is disposed.
    /// </summary>
    private readonly TestContent content = RunnerField.Write(new TestContent());
    private readonly ScratchFolder folder = new();

    public void Dispose()
    {
        content.Dispose();
        folder.Dispose();
    }

    private string PathOf(string name) => folder.PathOf(name);

    [Theory]
    [InlineData("7", new ulong[] { 7 })]
    [InlineData("1-4", new ulong[] { 1, 2, 3, 4 })]
    [InlineData("1,3,5-7", new ulong[] { 1, 3, 5, 6, 7 })]
    [InlineData("3-5,4-6", new ulong[] { 3, 4, 5, 6 })]                                   // each seed once
    [InlineData("18446744073709551614-18446744073709551615", new[] { 18446744073709551614UL, 18446744073709551615UL })]   // the last seed ends the range
    [InlineData("5-3", null)]
    [InlineData("1-", null)]
    [InlineData("1,,2", null)]
    [InlineData("-1", null)]
    [InlineData("1-1000000", null)]                                                    // more runs than any simulation needs
    public void Seeds_are_one_a_range_or_a_list(string text, ulong[]? seeds)
    {
        // A refused text gives null, which the conditional call passes on to be compared with the
        // null in the table. Overlaps are merged: "3-5,4-6" gives 3, 4, 5, 6. A range may end at
        // the largest ulong, where a counter stepping once more would wrap to 0.
        Assert.Equal(seeds, SeedList.Parse(text)?.ToArray());
    }

    [Fact]
    public void A_profile_whose_file_name_holds_control_characters_is_refused_as_no_table_can_show_it()
    {
        // sim printed the name raw in its tables, and wrote a CSV that report then refused
        var path = PathOf("strong\u001b[31m.sav");
        File.WriteAllText(path, "500\n1\n2\n3\n4\n5\n6\n7\n8\n9\n");

        var (profile, refusal) = UpgradeProfile.Read(path);

        Assert.Null(profile);
        Assert.Equal($"bowhold: sim --upgrades {PathOf("strong")}\\x1B[31m.sav: a profile is named by its file, and \"strong\\x1B[31m\" holds control characters, which no table can show; rename the file", refusal);
    }

    [Theory]
    [InlineData("500\n1\n2\n3\n4\n5\n6\n7\n8\n9\n", null)]
    [InlineData("500\n1\n2\n3\n4\n5\n6\n7\n8\n9\n\n\n", null)]                                                        // blank lines at the end
    [InlineData("500\n1\n2\n", "expected 10 lines (the gold, then the level of each of the 9 upgrades), found 3")]
    [InlineData("500\n1\n2\nthree\n4\n5\n6\n7\n8\n9\n", "(4): \"three\" is not a whole number of 0 or more")]
    [InlineData("500\n1\n2\n-3\n4\n5\n6\n7\n8\n9\n", "(4): \"-3\" is not a whole number of 0 or more")]
    [InlineData("500\n\u001b[2J\n2\n3\n4\n5\n6\n7\n8\n9\n", "(2): \"\\x1B[2J\" is not a whole number of 0 or more")]          // the line was quoted raw: the terminal cleared
    // a save as the game writes it, with its check line: a player's own save was refused as eleven lines
    [InlineData("500\n1\n2\n3\n4\n5\n6\n7\n8\n9\nCHECK\n", null)]
    [InlineData("500\n1\n2\n3\n4\n5\n6\n7\n8\n9\ncrc32 00000000\n", "(11): the check line does not match the lines it covers: the file was changed after it was written")]
    [InlineData("500\n1\n2\n3\n4\n5\n6\n7\n8\n9\n10\n", "expected 10 lines (the gold, then the level of each of the 9 upgrades), found 11")]
    public void An_upgrade_profile_is_a_save_of_ten_whole_numbers(string text, string? problem)
    {
        var path = PathOf("strong.sav");
        var tenLines = text.Split('\n').Take(10).ToList();
        File.WriteAllText(path, text.Replace("CHECK", Bowhold.Game.UpgradeSaveFile.CheckLine(tenLines), StringComparison.Ordinal));

        var (profile, refusal) = UpgradeProfile.Read(path);

        if (problem is null)
        {
            Assert.Null(refusal);
            Assert.Equal("strong", profile!.Name);
            Assert.Equal(tenLines, profile.SaveLines!.Take(10));
        }
        else
        {
            Assert.Null(profile);
            Assert.Equal(problem.StartsWith('(') ? $"bowhold: sim --upgrades {path}{problem}" : $"bowhold: sim --upgrades {path}: {problem}", refusal);
        }
    }

    /// <summary>
    /// Two figures follow from the wave, so that rows differ: wave 9 gives 27 and 92.25. The
    /// fractions are exact in binary, which lets the tests compare doubles without a tolerance. The
    /// 20.25 is what the summary tests expect back as the mean speed.
    /// </summary>
    private static SimRow Row(string scene, string profile, ulong seed, string outcome, int wave) =>
        new(scene, profile, seed, outcome, wave, wave * 3, 7, 2, 12.5, wave * 10.25, 0.5, 20.25, 0.125, 0.75);

    [Fact]
    public void The_csv_reads_back_what_it_holds_names_with_commas_included()
    {
        // The second row holds what a plain split at commas would break, a comma and quotation
        // marks inside names, and a seed too large for a signed 64-bit number or for an exact
        // double.
        var rows = new[] { Row("Level1", "none", 1, "lose", 9), Row("Level, the second", "say \"hi\"", 18446744073709551615UL, "win", 200) };
        var path = PathOf("runs.csv");
        File.WriteAllLines(path, rows.Select(r => r.ToCsv()).Prepend(SimRow.Header));

        var (read, problem) = SimRow.ReadCsv(path);

        Assert.Null(problem);
        Assert.Equal(rows, read);
    }

    [Theory]
    [InlineData("", "(1): not a CSV of the balance simulator (its first line should be \"" + SimRow.Header + "\")")]
    [InlineData(SimRow.EarlierHeader + "\nLevel1,none,1,lose,9\n", "(2): expected 14 cells separated by commas")]                  // a file of the form before sweeps were split
    [InlineData(SimRow.EarlierHeader + "\nLevel1,none,1,lose,nine,27,7,2,12.5,92,0.5,20,0.1,0.7\n", "(2): wave: expected a whole number from 0, found \"nine\"")]
    [InlineData(SimRow.EarlierHeader + "\nLevel1,none,1,lose,9,27,7,2,12.5,92,0.5,1e999,0.1,0.7\n", "(2): speed_x_realtime: expected a number, found \"1e999\"")]     // read as infinity, it made the mean speed "Infinity"
    [InlineData(SimRow.EarlierHeader + "\nLevel1,none,1,lose,9,27,7,2,12.5,NaN,0.5,20,0.1,0.7\n", "(2): sim_seconds: expected a number, found \"NaN\"")]
    [InlineData(SimRow.EarlierHeader + "\nLevel1,none,1,lost,9,27,7,2,12.5,92,0.5,20,0.1,0.7\n", "(2): outcome: expected one of win, lose, running, found \"lost\"")]   // a misspelt outcome was counted as a loss
    [InlineData(SimRow.EarlierHeader + "\nLevel1,none,1,lose,-5,27,7,2,12.5,92,0.5,20,0.1,0.7\n", "(2): wave: expected a whole number from 0, found \"-5\"")]              // the table's least wave was -5
    [InlineData(SimRow.EarlierHeader + "\nLevel1,none,1,lose,9,27,7,2,12.5,92,-0.5,20,0.1,0.7\n", "(2): wall_seconds: expected a number from 0, found \"-0.5\"")]
    [InlineData(SimRow.EarlierHeader + "\n\"Level1,none,1,lose,9,27,7,2,12.5,92,0.5,20,0.1,0.7\n", "(2): expected 14 cells separated by commas")]
    [InlineData(SimRow.Header + "\nLevel1,none,1,lose,9,27,7,2,12.5,92,0.5,20,0.1,0.7\n", "(2): expected 17 cells separated by commas")]
    [InlineData(SimRow.EarlierHeader + "\nLevel1\u001b[2J,none,1,lose,9,27,7,2,12.5,92,0.5,20,0.1,0.7\n", "(2): a level, profile or outcome holds control characters, which none has")]   // printed in the table, the escape would clear the screen                  // the sweep, shard and run left off
    [InlineData(SimRow.Header + "\nLevel1,none,1,lose,9,27,7,2,12.5,92,0.5,20,0.1,0.7,5516736e4c44,2/4,2\n", "(2): the last three cells should hold the sweep, the shard (K/N) and the run, or be empty")]   // run 2 is shard 3's
    [InlineData(SimRow.Header + "\nLevel1,none,1,lose,9,27,7,2,12.5,92,0.5,20,0.1,0.7,sweep,1/1,0\n", "(2): the last three cells should hold the sweep, the shard (K/N) and the run, or be empty")]
    public void A_csv_of_another_form_is_refused_in_one_line(string text, string problem)
    {
        var path = PathOf("other.csv");
        File.WriteAllText(path, text);
        Assert.Equal(path + problem, SimRow.ReadCsv(path).Problem);
    }

    [Fact]
    public void The_summary_gives_each_level_and_profile_its_win_rate_and_the_least_quartile_median_and_most_waves()
    {
        // The rows are mixed on purpose: groups must form from rows that aren't neighbours, and
        // appear in the order of their first row, Level2 before Level1.
        var rows = new[]
        {
            Row("Level2", "none", 1, "lose", 30), Row("Level1", "none", 1, "win", 200), Row("Level1", "none", 2, "lose", 40),
            Row("Level1", "none", 3, "lose", 50), Row("Level1", "strong", 1, "win", 200), Row("Level2", "none", 2, "lose", 41),
        };

        var groups = BalanceSummary.Groups(rows);

        // A quartile lies at its share of the way through the sorted waves. For 40, 50, 200 the
        // first is at position 0.25 * 2 = 0.5, halfway from 40 to 50, so 45; the third is at 1.5,
        // so 125. For 30 and 41 the first is 30 + 0.25 * 11 = 32.75. A single run gives its own
        // wave for all five figures.
        Assert.Equal(
            [
                new BalanceGroup("Level2", "none", 2, 0, 30, 32.75, 35.5, 38.25, 41, 20.25),      // levels in the order they came first, an even median between the middle two
                new BalanceGroup("Level1", "none", 3, 1, 40, 45, 50, 125, 200, 20.25),           // quartiles a share of the way between neighbours
                new BalanceGroup("Level1", "strong", 1, 1, 200, 200, 200, 200, 200, 20.25),
            ],
            groups);
        var table = new StringWriter();
        BalanceSummary.Print(groups, table);
        // Waves are printed with at most one decimal, halves rounded away from zero (32.75 as
        // 32.8, 38.25 as 38.3), while the win rate and the mean speed are rounded to whole numbers
        // (1 of 3 as 33%, 20.25 as 20).
        Assert.Equal(
            [
                "level   profile  runs  win_rate  waves_min  waves_q1  waves_median  waves_q3  waves_max  mean_speed_x",
                "Level2  none        2        0%         30      32.8          35.5      38.3         41            20",
                "Level1  none        3       33%         40        45            50       125        200            20",
                "Level1  strong      1      100%        200       200           200       200        200            20",
            ],
            table.ToString().TrimEnd().Split(Environment.NewLine));
    }

    [Fact]
    public void A_level_and_profile_found_in_two_files_are_told_apart_by_the_files_names()
    {
        var rows = SimRow.Combine(
        [
            ("before.csv", [Row("Level1", "none", 1, "lose", 9), Row("Level2", "none", 1, "lose", 20)]),
            ("after.csv", [Row("Level1", "none", 1, "lose", 12)]),
        ]);
        // Level1 with "none" is in both files, so both rows get their file's name without the
        // extension. Level2 with "none" is in one file and keeps its plain name.
        Assert.Equal(["none [before]", "none", "none [after]"], rows.Select(r => r.Profile));
    }

    [Fact]
    public void The_chart_is_a_picture_of_the_levels_in_more_than_one_colour()
    {
        var path = PathOf("report.png");
        var groups = BalanceSummary.Groups([Row("Level1", "none", 1, "lose", 9), Row("Level1", "strong", 1, "win", 200), Row("Level2", "none", 1, "lose", 30)]);

        Assert.True(BalanceChart.Save(groups, new OutputTarget("report --out", "the balance report", path), TextWriter.Null));

        Assert.Equal(0, PictureCheck.Run(path, TextWriter.Null, TextWriter.Null));
    }

    /// <summary>This test's copy of the game, started as "dotnet bowhold.dll" beside the tests.</summary>
    private static ChildCommand Game()
    {
        // When the tests themselves run under a dotnet host, the children use that same one;
        // otherwise the name alone is given, to be found through the search path.
        var host = Environment.ProcessPath is { } process && Path.GetFileNameWithoutExtension(process) == "dotnet" ? process : "dotnet";
        return new ChildCommand(host, [Path.Combine(AppContext.BaseDirectory, "bowhold.dll")]);
    }

    [Fact]
    public void Whole_levels_run_in_child_processes_side_by_side_and_come_back_as_a_table_a_summary_and_a_csv()
    {
        var profile = PathOf("rich.sav");
        File.WriteAllLines(profile, ["900", "0", "0", "0", "0", "0", "0", "0", "0", "0"]);
        var csv = PathOf("runs.csv");
        var plan = new SimPlan(["Field", "Unpaid"], [1, 2], [UpgradeProfile.None, UpgradeProfile.Read(profile).Profile!], Jobs: 3, csv, PathOf("chart.png"), content.Folder);
        var output = new StringWriter();
        var error = new StringWriter();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var status = new BalanceSimulator(Game(), output, error, isTerminal: false).Run(plan);
        var elapsed = clock.Elapsed.TotalSeconds;

        Assert.Equal("", error.ToString());
        Assert.Equal(0, status);
        var lines = output.ToString().Split(Environment.NewLine);
        Assert.Equal(8, lines.Count(l => l.StartsWith("sim: ", StringComparison.Ordinal)));       // one line per finished run when not on a terminal
        Assert.Contains("sim: 8/8 runs done, 0 running; ", lines.Single(l => l.StartsWith("sim: 8/8", StringComparison.Ordinal)), StringComparison.Ordinal);
        var (rows, problem) = SimRow.ReadCsv(csv);
        Assert.Null(problem);
        Assert.Equal(["Field/none/1", "Field/none/2", "Field/rich/1", "Field/rich/2", "Unpaid/none/1", "Unpaid/none/2", "Unpaid/rich/1", "Unpaid/rich/2"],
            rows.Select(r => $"{r.Scene}/{r.Profile}/{r.Seed}"));
        Assert.All(rows.Where(r => r.Scene == "Field"), r => Assert.Equal("lose", r.Outcome));
        Assert.All(rows.Where(r => r.Scene == "Unpaid"), r => Assert.Equal(("win", 200), (r.Outcome, r.Wave)));
        Assert.All(rows, r => Assert.True(r.RunSeconds >= r.WallSeconds && r.HeaviestFixedStepMs > 0));
        Assert.Contains(lines, l => l.StartsWith("Unpaid  rich ", StringComparison.Ordinal) && l.Contains(" 100% ", StringComparison.Ordinal));
        double Figure(string name) => double.Parse(lines.Single(l => l.StartsWith(name + ": ", StringComparison.Ordinal))[(name.Length + 2)..], CultureInfo.InvariantCulture);
        // What the runs took, added up; the whole sweep's time, which holds every run; and their ratio, never
        // more than the three jobs at once allow (all as printed, to the hundredth).
        var sum = Figure("sum_of_run_seconds");
        var wall = Figure("wall_seconds");
        Assert.Equal(rows.Sum(r => r.RunSeconds), sum, 0.01);
        Assert.InRange(wall, rows.Max(r => r.RunSeconds) - 0.005, elapsed + 0.005);
        Assert.InRange(Figure("parallel_speedup"), (sum - 0.005) / (wall + 0.005) - 0.005, (sum + 0.005) / Math.Max(wall - 0.005, 1e-3) + 0.005);
        Assert.InRange(Figure("parallel_speedup"), 0.01, 3.01);
        Assert.True(File.Exists(PathOf("chart.png")));
    }

    [Fact]
    public void A_run_that_fails_is_told_in_one_line_and_the_others_still_count()
    {
        // The content has no scene called Nowhere, so one of the two runs must fail; no chart is
        // asked for.
        var plan = new SimPlan(["Field", "Nowhere"], [1], [UpgradeProfile.None], Jobs: 2, PathOf("runs.csv"), null, content.Folder);
        var error = new StringWriter();

        var status = new BalanceSimulator(Game(), TextWriter.Null, error, isTerminal: false).Run(plan);

        // One failed run makes the whole status 1, yet the CSV is still written and holds the run
        // that succeeded.
        Assert.Equal(1, status);
        Assert.StartsWith("bowhold: sim: Nowhere (none) seed 1 failed: Scene \"Nowhere\" refused: there is no such scene", error.ToString(), StringComparison.Ordinal);
        Assert.Single(SimRow.ReadCsv(PathOf("runs.csv")).Rows);
    }

    [Fact]
    public void Three_shards_of_a_sweep_merged_by_the_report_give_the_table_and_the_runs_of_the_whole_sweep()
    {
        var profile = PathOf("rich.sav");
        File.WriteAllLines(profile, ["900", "0", "0", "0", "0", "0", "0", "0", "0", "0"]);
        var profiles = new[] { UpgradeProfile.None, UpgradeProfile.Read(profile).Profile! };
        var sweep = SweepIdentity.Of(["Field"], profiles, [1, 2, 3, 4], Bowhold.Engine.Replays.ContentHash.Of(content.Folder));
        SimPlan Plan(string csv, Shard? shard) => new(["Field"], [1, 2, 3, 4], profiles, Jobs: 4, PathOf(csv), null, content.Folder, shard, sweep);
        Assert.Equal(0, new BalanceSimulator(Game(), TextWriter.Null, TextWriter.Null, isTerminal: false).Run(Plan("whole.csv", null)));
        // Given in another order than they were played, as files come back from machines.
        foreach (var k in new[] { 3, 1, 2 })
            Assert.Equal(0, new BalanceSimulator(Game(), TextWriter.Null, TextWriter.Null, isTerminal: false).Run(Plan($"shard{k}.csv", new Shard(k, 3))));

        var (whole, wholeOutput) = Report("whole.csv");
        var (merged, mergedOutput) = Report("shard3.csv", "shard1.csv", "shard2.csv");

        // The timings are the machine's; everything the game decides is the same, in the sweep's order.
        static string Played(SimRow r) => $"{r.Scene}/{r.Profile}/{r.Seed}: {r.Outcome} {r.Wave} {r.Kills} {r.Gold} {r.Skills} {r.HeroHealth} {r.SimSeconds} run {r.Run}";
        Assert.Equal(8, whole.Count);
        Assert.Equal(whole.Select(Played), merged.Select(Played));
        static IEnumerable<string> WithoutSpeed(string table) => table.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => l[..l.LastIndexOf("  ", StringComparison.Ordinal)].TrimEnd());
        Assert.Equal(WithoutSpeed(wholeOutput), WithoutSpeed(mergedOutput));
        Assert.Equal(2, WithoutSpeed(mergedOutput).Count(l => l.StartsWith("Field ", StringComparison.Ordinal)));   // one row per profile, no file names
    }

    /// <summary>The report's table of the files as <c>report</c> would print it, and the rows it was made from.</summary>
    private (List<SimRow> Rows, string Table) Report(params string[] files)
    {
        var (rows, problem) = SweepMerge.Combine(files.Select(f => (PathOf(f), SimRow.ReadCsv(PathOf(f)).Rows)).ToList());
        Assert.Null(problem);
        var table = new StringWriter();
        BalanceSummary.Print(BalanceSummary.Groups(rows), table);
        return (rows, table.ToString());
    }

    /// <summary>The files of a split sweep that do not make the whole of it, and the line the report refuses them with.</summary>
    public static TheoryData<string[], string> BrokenSplits => new()
    {
        { ["1/3", "2/3"], "a.csv, b.csv hold 2 of the 3 shards of one sweep; shard 3/3 is missing" },          // a machine's file not back yet
        { ["1/3", "1/3", "2/3", "3/3"], "shard 1/3 of the sweep is in both a.csv and b.csv" },                  // one machine's file given twice under two names
        { ["1/1", "1/2", "2/2"], "a.csv, b.csv, c.csv hold one sweep split in different numbers of shards (1 and 2); give the files of one split" },   // the whole sweep beside its shards
    };

    [Theory]
    [MemberData(nameof(BrokenSplits))]
    public void Files_that_do_not_make_a_whole_sweep_are_refused_in_one_line(string[] shards, string problem)
    {
        var names = new[] { "a.csv", "b.csv", "c.csv", "d.csv" };
        var tables = shards.Select((text, i) =>
        {
            var shard = Shard.Parse(text)!.Value;
            var rows = Enumerable.Range(0, 6).Where(shard.Plays)
                .Select(run => Row("Field", "none", (ulong)run + 1, "lose", 9) with { Sweep = "5516736e4c44", Shard = shard, Run = run }).ToList();
            return (names[i], rows);
        }).ToList();

        Assert.Equal(problem, SweepMerge.Combine(tables).Problem);
    }

    /// <summary>Rows of the sweep "5516736e4c44" (runs 0 to 5 of Field, seeds 1 to 6) as a file holds them, and with which shard.</summary>
    private static List<SimRow> SweepRows(Shard shard, params int[] runs) =>
        runs.Select(run => Row("Field", "none", (ulong)run + 1, "lose", 9) with { Sweep = "5516736e4c44", Shard = shard, Run = run }).ToList();

    /// <summary>Files in which a run is there twice, and the line the report refuses them with: counted, it would weigh twice in every figure.</summary>
    public static TheoryData<string, string> RunsGivenTwice => new()
    {
        // the whole sweep on one machine, a line copied: it was counted twice
        { "a run twice in a whole sweep", "run 3 of the sweep (Field, none, seed 4) is in a.csv twice; it would count twice: give each run once" },
        // a shard's file with a line copied
        { "a run twice in a shard", "run 3 of the sweep (Field, none, seed 4) is in b.csv twice; it would count twice: give each run once" },
        // a file of the earlier form, which knows no sweep: the level, profile and seed name the run
        { "a run twice in a file of the earlier form", "the run of Field, none, seed 1, is in a.csv twice; it would count twice: give each run once" },
    };

    [Theory]
    [MemberData(nameof(RunsGivenTwice))]
    public void A_run_given_twice_is_refused_in_one_line(string files, string problem)
    {
        List<(string, List<SimRow>)> tables = files switch
        {
            "a run twice in a whole sweep" => [("a.csv", SweepRows(Shard.Whole, 0, 1, 2, 3, 3, 4, 5))],
            "a run twice in a shard" => [("a.csv", SweepRows(new Shard(1, 2), 0, 2, 4)), ("b.csv", SweepRows(new Shard(2, 2), 1, 3, 3, 5))],
            _ => [("a.csv", [Row("Field", "none", 1, "lose", 9), Row("Field", "none", 2, "win", 200), Row("Field", "none", 1, "lose", 9)])],
        };

        Assert.Equal(problem, SweepMerge.Combine(tables).Problem);
    }

    [Fact]
    public void Files_of_two_sweeps_and_of_the_earlier_form_stay_apart_and_are_told_by_their_names()
    {
        var before = PathOf("before.csv");
        File.WriteAllLines(before, [SimRow.EarlierHeader, "Level1,none,1,lose,9,27,7,2,12.5,92,0.5,20,0.1,0.7"]);
        var after = new List<SimRow> { Row("Level1", "none", 1, "lose", 12) with { Sweep = "aaaaaaaaaaaa", Shard = Shard.Whole, Run = 0 } };

        var (rows, problem) = SweepMerge.Combine([(before, SimRow.ReadCsv(before).Rows), ("after.csv", after)]);

        Assert.Null(problem);
        Assert.Equal(["none [before]", "none [after]"], rows.Select(r => r.Profile));
    }
}
