using Bowhold.Desktop;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Tools;

/// <summary>The designers' options and commands on the command line: what reaches the run, and the one line each bad use is refused with.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ToolCommandLineTests
{
    private static (int Status, RunSettings? Settings, string Output, string Errors) Invoke(params string[] args)
    {
        // Stays null unless the callback is called, which is how a test sees that a command line
        // was refused before any run.
        RunSettings? seen = null;
        var output = new StringWriter();
        var errors = new StringWriter();
        var status = CommandLine.Run(args, settings =>
        {
            seen = settings;
            // The callback's result stands for the status of the run, so a good line is expected
            // to come back with 0.
            return 0;
        }, output, errors);
        return (status, seen, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Each expected value names only the settings its line gives. The whole objects are compared,
    /// so an option that also altered a setting it was not meant for would fail.
    /// </summary>
    public static TheoryData<string[], RunSettings> Runs => new()
    {
        { new[] { "--headless", "--autoplay", "--seed", "3", "--scene", "Level1", "--result", "out.json" },
          new RunSettings { Headless = true, AutoPlay = true, Seed = 3, Scene = "Level1", ResultPath = "out.json" } },
        { new[] { "--record", "run.replay", "--hash-every", "600" }, new RunSettings { RecordPath = "run.replay", HashEvery = 600 } },
        { new[] { "--headless", "--replay", "run.replay" }, new RunSettings { Headless = true, ReplayPath = "run.replay" } },
        { new[] { "--watch", "--scene", "Level1" }, new RunSettings { Watch = true, Scene = "Level1" } },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_option_reaches_the_run_settings(string[] args, RunSettings expected)
    {
        var (status, settings, _, errors) = Invoke(args);
        // Status and error text are compared as one pair, so a failure shows the message along
        // with the status.
        Assert.Equal((0, ""), (status, errors));
        Assert.Equal(expected, settings);
    }

    public static TheoryData<string[], string> BadLines => new()
    {
        { new[] { "--result", "out.json" }, "bowhold: --result writes the figures of a headless run; add --headless" },
        { new[] { "--headless", "--watch" }, "bowhold: --watch reloads the scene in the window, and --headless opens none; leave out one of them" },
        { new[] { "--watch", "--record", "a.replay" }, "bowhold: --watch changes the content while the game runs, and a recording holds one content; leave out --record or --watch" },
        { new[] { "--replay", "a.replay", "--seed", "4" }, "bowhold: --replay plays a recording, which holds its own inputs, seed and scene; leave out --seed" },
        { new[] { "--replay", "a.replay", "--autoplay" }, "bowhold: --replay plays a recording, which holds its own inputs, seed and scene; leave out --autoplay" },
        { new[] { "--replay", "a.replay", "--record", "b.replay" }, "bowhold: --replay plays a recording, which holds its own inputs, seed and scene; leave out --record" },
        { new[] { "--hash-every", "0" }, "bowhold: --hash-every \"0\": expected --hash-every N, a whole number from 1 to 2147483647" },
        { new[] { "--record" }, "bowhold: --record needs a value: --record PATH, a file to write the recording to" },
        { new[] { "sim", "--scene", "Level1", "--seeds", "9-1" }, "bowhold: --seeds \"9-1\": expected --seeds LIST, a seed, a range like 1-16, or a list like 1,3,5-8, at most 100000 seeds" },
        // a range past the most seeds: refused as if it were not a range
        { new[] { "sim", "--scene", "Level1", "--seeds", "1-100000000" }, "bowhold: --seeds \"1-100000000\": expected --seeds LIST, a seed, a range like 1-16, or a list like 1,3,5-8, at most 100000 seeds" },
        { new[] { "sim", "--scene", "Level1", "--jobs", "0" }, "bowhold: --jobs \"0\": expected --jobs N, a whole number from 1 to 2147483647" },
        { new[] { "sim", "--scene", "Level1", "--report", "chart.jpg" }, "bowhold: --report \"chart.jpg\": expected --report PATH, a file name ending in .png" },
        { new[] { "sim", "--scene", "Level1,", "--seeds", "1" }, "bowhold: --scene \"Level1,\": expected --scene NAME, a level's scene name, or a list like Level1,Level2,Level3" },
        // a name the terminal would obey is shown as codes
        { new[] { "sim", "--scene", "Lev\u001b[2Jel", "--seeds", "1" }, "bowhold: sim --scene \"Lev\\x1B[2Jel\": there is no such scene (the game has " },
        { new[] { "sim", "--scene", "Level9", "--seeds", "1" }, "bowhold: sim --scene \"Level9\": there is no such scene (the game has " },
        { new[] { "sim", "--scene", "Level1,Level9", "--seeds", "1" }, "bowhold: sim --scene \"Level9\": there is no such scene (the game has " },     // a list
        { new[] { "sim", "--scene", "Level1", "--scene", "Level8" }, "bowhold: sim --scene \"Level8\": there is no such scene (the game has " },       // given twice
        { new[] { "report", "nowhere.csv" }, "bowhold: report nowhere.csv: cannot be read (" },
        { new[] { "report", "a.csv", "--out", "chart.gif" }, "bowhold: --out \"chart.gif\": expected --out PATH, a file name ending in .png" },
        // sim makes each run's data folder itself; this was once "unknown option --data-dir (did you mean --data-dir?)"
        { new[] { "sim", "--scene", "Level1", "--data-dir", "saves" }, "bowhold: sim gives each run a data folder of its own, holding the save of its --upgrades profile; leave out --data-dir" },
        // an option of a run of the game, given to sim: the suggestion is sim's own
        { new[] { "sim", "--scene", "Level1", "--seed", "3" }, "bowhold: sim: unknown option \"--seed\" (did you mean \"--seeds\"?); bowhold sim --help lists its options" },
        // the title is a scene but no level: it was played for two hours of game time
        { new[] { "sim", "--scene", "Title", "--seeds", "1" }, "bowhold: sim --scene \"Title\": not a level, which is played until it is won or lost (the game has the levels Level1, Level2, Level3" },
        // a replay starts from the save its recording holds, in a folder of its own: the folder given was ignored
        { new[] { "--replay", "a.replay", "--data-dir", "saves" }, "bowhold: --replay plays from the save and the settings its recording holds, in a folder of its own, and touches no other; leave out --data-dir" },
        // the frames were ignored: a replay plays its recording to the end, where it is checked
        { new[] { "--replay", "a.replay", "--frames", "10" }, "bowhold: --replay plays every frame of its recording, to check its end; leave out --frames" },
        // an option where a command takes a file or a folder was read as its name
        { new[] { "check", "--bogus" }, "bowhold: check: unknown option \"--bogus\"; bowhold check --help lists its options" },
        { new[] { "report", "--bogus" }, "bowhold: report: unknown option \"--bogus\"; bowhold report --help lists its options" },
        { new[] { "picture-check", "--bogus" }, "bowhold: picture-check: unknown option \"--bogus\"; bowhold picture-check --help lists its options" },
        // an empty word (a variable that was not set) stopped the game on a fault of its own
        { new[] { "check", "" }, "bowhold: check: \"\" is no PATH: an empty word names no file or folder" },
        { new[] { "report", "a.csv", " " }, "bowhold: report: \" \" is no CSV: an empty word names no file or folder" },
        // each run is a process of its own: ten thousand at once would bring the machine down
        { new[] { "sim", "--scene", "Level1", "--jobs", "10000" }, $"bowhold: sim --jobs 10000: more runs at once than this machine can hold (each is a game of its own; {Environment.ProcessorCount} processors, at most " },
        // shards are counted from 1 and there are never more of them than their number
        // written out once: the form was said twice ("expected --shard K/N, K/N, the K-th ...")
        { new[] { "sim", "--scene", "Level1", "--shard", "0/3" }, "bowhold: --shard \"0/3\": expected --shard K/N, the K-th of N shares of the sweep, K from 1 to N" },
        { new[] { "sim", "--scene", "Level1", "--shard", "4/3" }, $"bowhold: --shard \"4/3\": expected --shard K/N, {Bowhold.Desktop.Tools.Shard.Form}" },
        { new[] { "sim", "--scene", "Level1", "--shard", "3" }, $"bowhold: --shard \"3\": expected --shard K/N, {Bowhold.Desktop.Tools.Shard.Form}" },
        { new[] { "sim", "--scene", "Level1", "--shard", "1/-2" }, $"bowhold: --shard \"1/-2\": expected --shard K/N, {Bowhold.Desktop.Tools.Shard.Form}" },
        // more shards than runs would leave a machine with nothing to play and its CSV with no sign of the sweep
        { new[] { "sim", "--scene", "Level1", "--seeds", "1-2", "--shard", "3/3" }, "bowhold: sim --shard 3/3: the sweep holds 2 runs, fewer than its 3 shards; split it in at most 2" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_use_is_refused_with_one_line_and_nothing_runs(string[] args, string line)
    {
        var (status, settings, _, errors) = Invoke(args);

        Assert.Equal(1, status);
        Assert.Null(settings);
        // TrimEnd removes the closing line break, which would otherwise give Split a second, empty
        // entry. A message spread over two lines fails here.
        Assert.Single(errors.TrimEnd().Split(Environment.NewLine));
        // The comparison is ordinal, so the culture of the machine has no say in whether the text
        // matches.
        Assert.StartsWith(line, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_scene_sim_plays_every_level_of_the_level_list_in_its_order()
    {
        var error = new StringWriter();

        var levels = Bowhold.Desktop.Tools.SimScenes.Levels([], null, error);

        Assert.Equal("", error.ToString());
        Assert.Equal(ShippedLevels.All, levels);
    }

    [Fact]
    public void Without_a_scene_sim_refuses_content_that_has_no_levels_in_one_line()
    {
        using var content = new TestContent();
        content.Scene("Still", """{ "objects": [ { "name": "Stone" } ] }""");
        var error = new StringWriter();

        Assert.Null(Bowhold.Desktop.Tools.SimScenes.Levels([], content.Folder, error));
        Assert.Equal("bowhold: sim: the content has no levels to play (no level list, and no scene sends attackers)", error.ToString().TrimEnd());
    }

    [Fact]
    public void Two_upgrade_profiles_of_one_name_are_refused()
    {
        using var folder = new ScratchFolder();
        // The file's name without its extension is "none", the same as the profile given by bare
        // name in the first --upgrades. The clash is between those names, not between paths or
        // contents.
        var profile = folder.PathOf("none.sav");
        // Ten lines of "0" give the file real content, so the refusal expected below is the one
        // about the name and not about a missing file.
        File.WriteAllLines(profile, Enumerable.Repeat("0", 10));
        var (status, _, _, errors) = Invoke("sim", "--scene", "Level1", "--upgrades", "none", "--upgrades", profile);
        Assert.Equal(1, status);
        // This message has no part that depends on the machine except the path, which is known
        // here, so it is compared whole.
        Assert.Equal($"bowhold: sim --upgrades {profile}: another profile is named \"none\" too; give the files different names", errors.TrimEnd());
    }
}
