using Bowhold.Desktop;
using Bowhold.Engine.Files;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.BadInput;

/// <summary>
/// The files the game writes on request, given a place that is not a file: a device node, a named
/// pipe, a folder, a link. Each is refused in one line before anything runs, with exit status 1, and
/// what sits there is left exactly as it was; a real file is replaced whole, never added to.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class OutputPlaceTests : IDisposable
{
    private readonly ScratchFolder folder = new();
    private readonly TestContent content = RunnerField.Write(new TestContent());

    public void Dispose()
    {
        folder.Dispose();
        content.Dispose();
    }

    /// <summary>Runs the command line as the program does; a hang fails the test.</summary>
    private static (int Status, string Output, string Errors) Invoke(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var status = FileNodes.Within(120, "bowhold " + string.Join(' ', args), () => CommandLine.Run(args,
            settings => settings.Headless ? HeadlessPlay.Run(settings, output, errors, _ => null) : GameHost.Run(settings, output, errors), output, errors));
        return (status, output.ToString(), errors.ToString().TrimEnd());
    }

    /// <summary>The command that writes to PLACE, and what its refusal calls the option and the file.</summary>
    private string[] Command(string output, string place) => output switch
    {
        "--result" => ["--headless", "--scene", "Field", "--frames", "5", "--content", content.Folder, "--result", place],
        "--record" => ["--headless", "--scene", "Field", "--frames", "5", "--content", content.Folder, "--record", place],
        "--screenshot" => ["--scene", "Field", "--content", content.Folder, "--screenshot", place],
        "sim --csv" => ["sim", "--scene", "Field", "--seeds", "1", "--content", content.Folder, "--csv", place],
        "sim --report" => ["sim", "--scene", "Field", "--seeds", "1", "--content", content.Folder, "--report", place],
        _ => ["report", WriteCsv(), "--out", place],
    };

    private static readonly Dictionary<string, string> Holds = new()
    {
        ["--result"] = "the figures", ["--record"] = "the recording", ["--screenshot"] = "the picture",
        ["sim --csv"] = "the table of runs", ["sim --report"] = "the balance report", ["report --out"] = "the balance report",
    };

    private string WriteCsv()
    {
        var csv = folder.PathOf("runs.csv");
        File.WriteAllLines(csv, [Bowhold.Desktop.Tools.SimRow.Header, "Field,none,1,lose,1,0,0,0,0,22,0.1,220,0.1,0.5"]);
        return csv;
    }

    public static TheoryData<string, string> Places
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var output in new[] { "--result", "--record", "--screenshot", "sim --csv", "sim --report", "report --out" })
                foreach (var place in new[] { "device", "pipe", "folder", "link" })
                    data.Add(output, place);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void An_output_at_a_place_that_is_not_a_file_is_refused_before_the_run_and_the_place_is_left_as_it_was(string output, string place)
    {
        var path = folder.PathOf(output.EndsWith("--report", StringComparison.Ordinal) || output is "--screenshot" or "report --out" ? "out.png" : "out.file");
        var kept = folder.PathOf("kept.txt");
        File.WriteAllText(kept, "the player's own file");
        switch (place)
        {
            case "device": FileNodes.SwallowingDevice(path); break;
            case "pipe": FileNodes.Pipe(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link": File.CreateSymbolicLink(path, kept); break;
        }
        var kind = FileKinds.OfEntry(path);

        var (status, printed, errors) = Invoke(Command(output, path));

        Assert.Equal(1, status);
        var why = place switch
        {
            "device" => "that is a device, not a regular file",
            "pipe" => "that is a named pipe, not a regular file",
            "folder" => "that is a folder",
            _ => "that is a link, and the game writes no file through a link",
        };
        Assert.Equal($"bowhold: {output} \"{path}\": {Holds[output]} cannot be written there ({why})", errors);
        Assert.DoesNotContain("outcome:", printed, StringComparison.Ordinal);   // refused before the run
        Assert.Equal(kind, FileKinds.OfEntry(path));
        Assert.Equal("the player's own file", File.ReadAllText(kept));
        Assert.Equal(place == "link" ? kept : null, new FileInfo(path).LinkTarget);
        Assert.DoesNotContain(Directory.GetFiles(folder.Path), name => name.EndsWith(".part", StringComparison.Ordinal));
    }

    [Fact]
    public void A_recording_made_over_an_older_one_replaces_it_whole_and_replays()
    {
        var path = folder.PathOf("run.replay");
        string[] Record(int seed) => ["--headless", "--scene", "Field", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay", "--frames", "120", "--content", content.Folder, "--record", path];
        Assert.Equal(0, Invoke(Record(1)).Status);
        var first = File.ReadAllText(path);

        Assert.Equal(0, Invoke(Record(2)).Status);

        var second = File.ReadAllText(path);
        Assert.Equal(1, second.Split('\n').Count(line => line == Bowhold.Engine.Replays.ReplayFile.FirstLine));
        Assert.NotEqual(first, second);
        Assert.Equal(0, Invoke("--headless", "--replay", path, "--content", content.Folder).Status);
        Assert.Equal(["run.replay"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_recording_into_a_folder_not_made_yet_makes_it_as_a_picture_does()
    {
        var path = folder.PathOf(Path.Combine("runs", "today", "run.replay"));

        var (status, _, errors) = Invoke("--headless", "--scene", "Field", "--frames", "60", "--content", content.Folder, "--record", path);

        Assert.Equal((0, ""), (status, errors));
        Assert.Equal(0, Invoke("--headless", "--replay", path, "--content", content.Folder).Status);
    }

    /// <summary>Names of the figures' file by their length in bytes, and the refusal (null: written).</summary>
    public static TheoryData<string, int, string?> NameLengths => new()
    {
        // a name the system takes: its hidden copy's name, the name and 39 more, was past the system's 255 and refused
        { "a long name the system takes", 230, null },
        // the system's longest name in letters of two bytes each
        { "a name of two-byte letters at the system's limit", 255, null },
        // past the system's limit: the run was refused as "not a regular file, not a regular file"
        { "a name past what the system takes", 300, "the file's name is longer than a name can be (300 bytes, at most 255)" },
    };

    [Theory]
    [MemberData(nameof(NameLengths))]
    public void An_output_of_any_name_the_system_takes_is_written_and_a_longer_one_is_refused_for_its_length(string what, int bytes, string? refusal)
    {
        var letter = what.Contains("two-byte", StringComparison.Ordinal) ? "é" : "n";
        var name = string.Concat(Enumerable.Repeat(letter, (bytes - 5) / System.Text.Encoding.UTF8.GetByteCount(letter))) + ".json";
        Assert.Equal(bytes, System.Text.Encoding.UTF8.GetByteCount(name));
        var path = folder.PathOf(name);

        var (status, _, errors) = Invoke("--headless", "--scene", "Field", "--frames", "5", "--content", content.Folder, "--result", path);

        if (refusal is null)
        {
            Assert.Equal((0, ""), (status, errors));
            Assert.Contains("\"outcome\"", File.ReadAllText(path), StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal((1, $"bowhold: --result \"{path}\": the figures cannot be written there ({refusal})"), (status, errors));
        }
        Assert.DoesNotContain(Directory.GetFiles(folder.Path), file => file.EndsWith(".part", StringComparison.Ordinal));
    }

    [ReadOnlyMountFact]
    public void A_recording_in_a_folder_that_cannot_be_written_is_one_line_before_the_run()
    {
        var place = folder.PathOf("read-only");
        Directory.CreateDirectory(place);
        var path = Path.Combine(place, "run.replay");
        using (ReadOnlyMount.Over(place))
        {
            var (status, printed, errors) = Invoke("--headless", "--scene", "Field", "--frames", "5", "--content", content.Folder, "--record", path);

            Assert.Equal(1, status);
            Assert.Equal($"bowhold: --record \"{path}\": the recording cannot be written there ({place} takes no new file (read-only file system))", errors);
            Assert.DoesNotContain("outcome:", printed, StringComparison.Ordinal);
        }
    }

    /// <summary>An output named where the run reads (or where another output goes), and the reason it is refused with.</summary>
    public static TheoryData<string, string> ReadPlacesRows => new()
    {
        // a scene file of the content the run plays: the recording would have replaced the level
        { "content", "that is inside the content folder CONTENT, which the game reads" },
        // the save of the data folder: the figures would have replaced the player's progress
        { "save", "that is the save the game keeps, which the run reads" },
        // the levels' records beside it: the figures replaced every level's best wave
        { "records", "that is the levels' records, which the run reads" },
        // the lock the run holds: replaced, a second copy of the game found the folder free and saved beside the first
        { "lock", "that is the lock that keeps a second copy of the game from saving, which the run reads" },
        // the save, with the data folder given through a link to it: the two names were taken for two files
        { "save through a link", "that is the save the game keeps, which the run reads" },
        // a save the game set aside as damaged, for the player to mend: replaced, it was lost for good
        { "set aside", "that is a damaged save the game keeps aside, which the run reads" },
        // the recording being played back
        { "recording", "that is the recording played, which the run reads" },
        // the profile sim copies into every run
        { "profile", "that is the upgrade profile strong, which the run reads" },
        // a CSV the report reads, named as its chart: the runs were replaced by the picture
        { "csv", "that is the CSV CSVFILE, which the run reads" },
        // two outputs of one run at one path: the last written would have replaced the first
        { "twice", "--result names the same file; give each output its own" },
    };

    private string LinkTo(string target)
    {
        var link = folder.PathOf("saves-link");
        File.CreateSymbolicLink(link, target);
        return link;
    }

    private static string DataFile(string place) => place switch
    {
        "records" => Bowhold.Game.LevelRecords.FileName,
        "lock" => Bowhold.Engine.Persistence.DataFolderLock.FileName,
        _ => "UpgradeData.sav.damaged-20260102-101500",
    };

    [Theory]
    [MemberData(nameof(ReadPlacesRows))]
    public void An_output_that_would_replace_what_the_run_reads_or_another_output_is_refused(string place, string why)
    {
        var saves = folder.PathOf("saves");
        Directory.CreateDirectory(saves);
        File.WriteAllLines(Path.Combine(saves, "UpgradeData.sav"), ["40", "3", "0", "0", "0", "0", "0", "2", "0", "0"]);
        File.WriteAllLines(Path.Combine(saves, DataFile("records")), ["Level1 12"]);
        File.WriteAllText(Path.Combine(saves, DataFile("lock")), "");
        File.WriteAllLines(Path.Combine(saves, DataFile("set aside")), ["lots of gold"]);
        var profile = folder.PathOf("strong.sav");
        File.WriteAllLines(profile, ["900", "0", "0", "0", "0", "0", "0", "0", "0", "0"]);
        var recording = folder.PathOf("run.replay");
        Assert.Equal(0, Invoke("--headless", "--scene", "Field", "--frames", "30", "--content", content.Folder, "--record", recording).Status);
        var scene = Path.Combine(content.Folder, "scenes", "Field.json");
        var csvAsPicture = folder.PathOf("runs.png");
        File.Copy(WriteCsv(), csvAsPicture);
        var (path, args, option) = place switch
        {
            "content" => (scene, new[] { "--headless", "--scene", "Field", "--frames", "5", "--content", content.Folder, "--record", scene }, "--record"),
            "save" => (Path.Combine(saves, "UpgradeData.sav"), ["--headless", "--scene", "Field", "--frames", "5", "--content", content.Folder, "--data-dir", saves, "--result", Path.Combine(saves, "UpgradeData.sav")], "--result"),
            "save through a link" => (Path.Combine(saves, "UpgradeData.sav"), ["--headless", "--scene", "Field", "--frames", "5", "--content", content.Folder, "--data-dir", LinkTo(saves), "--result", Path.Combine(saves, "UpgradeData.sav")], "--result"),
            "records" or "lock" or "set aside" => (Path.Combine(saves, DataFile(place)), ["--headless", "--scene", "Field", "--frames", "5", "--content", content.Folder, "--data-dir", saves, "--result", Path.Combine(saves, DataFile(place))], "--result"),
            "recording" => (recording, ["--headless", "--replay", recording, "--content", content.Folder, "--result", recording], "--result"),
            "profile" => (profile, ["sim", "--scene", "Field", "--seeds", "1", "--content", content.Folder, "--upgrades", profile, "--csv", profile], "sim --csv"),
            "csv" => (csvAsPicture, ["report", csvAsPicture, "--out", csvAsPicture], "report --out"),
            _ => (recording, ["--headless", "--scene", "Field", "--frames", "5", "--content", content.Folder, "--result", recording, "--record", recording], "--record"),
        };
        var before = File.ReadAllText(path);

        var (status, printed, errors) = Invoke(args);

        Assert.Equal(1, status);
        Assert.Equal($"bowhold: {option} \"{path}\": {Holds[option]} cannot be written there ({why.Replace("CONTENT", content.Folder, StringComparison.Ordinal).Replace("CSVFILE", csvAsPicture, StringComparison.Ordinal)})", errors);
        Assert.DoesNotContain("outcome:", printed, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllText(path));
    }

    [ReadOnlyMountFact]
    public void A_disk_that_fills_during_a_recording_ends_the_recording_not_the_run_and_what_it_holds_replays()
    {
        var disk = folder.PathOf("small-disk");
        Directory.CreateDirectory(disk);
        var path = Path.Combine(disk, "run.replay");
        RunMount("-t", "tmpfs", "-o", "size=64k", "tmpfs", disk);
        try
        {
            var (status, printed, errors) = Invoke("--headless", "--scene", "Level1", "--seed", "5", "--autoplay", "--frames", "3000", "--record", path);

            Assert.Equal(1, status);
            Assert.Contains("outcome: ", printed, StringComparison.Ordinal);   // the run played to its end
            // Said once, as it stopped: it was also said a second time at the end of the run.
            var stopped = Assert.Single(errors.Split(Environment.NewLine), line => line.StartsWith("bowhold: --record ", StringComparison.Ordinal));
            Assert.Matches($"^bowhold: --record {System.Text.RegularExpressions.Regex.Escape(path)}: the recording stopped after frame \\d+ \\(no space left on device\\); what it holds so far is kept, cut short, and the game plays on$", stopped);
            File.Copy(path, folder.PathOf("kept.replay"));
        }
        finally
        {
            RunMount("-u", disk);
        }

        var replayed = Invoke("--headless", "--replay", folder.PathOf("kept.replay"));
        Assert.Equal(1, replayed.Status);
        Assert.StartsWith($"bowhold: --replay {folder.PathOf("kept.replay")}: the recording is cut short", replayed.Errors, StringComparison.Ordinal);
    }

    [ReadOnlyMountTheory]
    // the line quoted the runtime's "No space left on device : '.../.r.json.1f0c....part'", a hidden file the player never named
    [InlineData("--result")]
    [InlineData("sim --csv")]
    public void A_disk_full_when_an_output_is_written_at_the_end_is_one_line_saying_so_and_names_no_hidden_file(string output)
    {
        var disk = folder.PathOf("full-disk");
        Directory.CreateDirectory(disk);
        var path = Path.Combine(disk, output == "--result" ? "figures.json" : "runs.csv");
        RunMount("-t", "tmpfs", "-o", "size=16k", "tmpfs", disk);
        try
        {
            // Every block taken: a file can still be made there before the run, but nothing written into it.
            using (var filler = File.OpenWrite(Path.Combine(disk, "filler")))
            {
                try
                {
                    while (true) filler.Write(new byte[4096]);
                }
                catch (IOException)
                {
                    // full
                }
            }

            var (status, _, errors) = Invoke(Command(output, path));

            Assert.Equal(1, status);
            Assert.Equal($"bowhold: {output} \"{path}\": {Holds[output]} cannot be written there (no space left on device)", errors.Split(Environment.NewLine)[^1]);
            Assert.Equal(["filler"], Directory.GetFileSystemEntries(disk).Select(Path.GetFileName));
        }
        finally
        {
            RunMount("-u", disk);
        }
    }

    private static void RunMount(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(args[0] == "-u" ? "umount" : "mount") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in args[0] == "-u" ? args[1..] : args) start.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        process.WaitForExit(10_000);
        if (process.ExitCode != 0) throw new InvalidOperationException(process.StandardError.ReadToEnd());
    }
}
