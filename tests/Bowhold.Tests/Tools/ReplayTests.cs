using Bowhold.Desktop;
using Bowhold.Desktop.Running;
using Bowhold.Engine.Hosting;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Tools;

/// <summary>Recording a headless run and playing it back: the same end, checked by the hash of the whole state.</summary>
public sealed class ReplayTests : GameStateTest
{
    private readonly TestContent content = RunnerField.Write(new TestContent());
    private readonly ScratchFolder folder = new();

    public override void Dispose()
    {
        content.Dispose();
        folder.Dispose();
        base.Dispose();
    }

    private string Recording => folder.PathOf("run.replay");

    /// <summary>One headless run: its exit status, its printed lines and its error lines.</summary>
    private static (int Status, List<string> Lines, string Errors) Run(RunSettings settings)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var status = HeadlessPlay.Run(settings with { Headless = true }, output, error, _ => null);
        return (status, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).ToList(), error.ToString());
    }

    private static List<string> Hashes(List<string> lines) => lines.Where(l => l.StartsWith("state_hash: ", StringComparison.Ordinal)).ToList();

    /// <summary>The small field with and without its own content folder, and the first level as shipped.</summary>
    public static TheoryData<string, bool, int> Runs => new()
    {
        { "Field", true, 1500 },     // runners shot down and getting through: the level is lost before the frames run out
        { "Level1", false, 1200 },   // twenty seconds of the first level: the first wave, shots, kills
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_autoplay_run_replays_to_the_same_state(string scene, bool smallField, int frames)
    {
        var contentFolder = smallField ? content.Folder : null;
        var recorded = Run(new RunSettings { Scene = scene, Seed = 11, AutoPlay = true, Frames = frames, RecordPath = Recording, HashEvery = 300, ContentFolder = contentFolder });
        var replayed = Run(new RunSettings { ReplayPath = Recording, HashEvery = 300, ContentFolder = contentFolder });

        Assert.Equal((0, ""), (recorded.Status, recorded.Errors));
        Assert.Equal((0, ""), (replayed.Status, replayed.Errors));
        Assert.True(Hashes(recorded.Lines).Count >= 4, string.Join('\n', recorded.Lines));
        Assert.Equal(Hashes(recorded.Lines), Hashes(replayed.Lines));
        static string Figure(List<string> lines, string name) => lines.Single(l => l.StartsWith(name + ": ", StringComparison.Ordinal));
        foreach (var name in new[] { "outcome", "wave", "kills", "hero_health", "sim_seconds" })
            Assert.Equal(Figure(recorded.Lines, name), Figure(replayed.Lines, name));
    }

    [Fact]
    public void Another_seed_plays_another_game_and_ends_in_another_state()
    {
        var first = Run(new RunSettings { Scene = "Field", Seed = 1, AutoPlay = true, Frames = 600, HashEvery = 600, ContentFolder = content.Folder });
        var second = Run(new RunSettings { Scene = "Field", Seed = 2, AutoPlay = true, Frames = 600, HashEvery = 600, ContentFolder = content.Folder });
        Assert.NotEqual(Hashes(first.Lines).Last(), Hashes(second.Lines).Last());
    }

    [Fact]
    public void A_replay_on_changed_content_is_refused_in_one_line()
    {
        Run(new RunSettings { Scene = "Field", Seed = 3, AutoPlay = true, Frames = 120, RecordPath = Recording, ContentFolder = content.Folder });
        // One number of the runner changed: the same inputs would play another game.
        var runner = Path.Combine(content.Folder, "templates", "Runner.json");
        File.WriteAllText(runner, File.ReadAllText(runner).Replace("\"maxHealth\": 10", "\"maxHealth\": 11", StringComparison.Ordinal));

        var (status, lines, errors) = Run(new RunSettings { ReplayPath = Recording, ContentFolder = content.Folder });

        Assert.Equal(1, status);
        Assert.Empty(lines);
        Assert.Single(errors.TrimEnd().Split('\n'));
        Assert.Matches($"^bowhold: --replay {System.Text.RegularExpressions.Regex.Escape(Recording)}: recorded on other content \\(content [0-9a-f]{{12}}, this game's content is [0-9a-f]{{12}}\\); it replays only on the content it was recorded on$", errors.TrimEnd());
    }

    [Fact]
    public void A_replay_whose_inputs_were_changed_stops_where_its_state_parts_from_the_recording()
    {
        Run(new RunSettings { Scene = "Field", Seed = 4, AutoPlay = true, Frames = 900, RecordPath = Recording, HashEvery = 100, ContentFolder = content.Folder });
        var framesBefore = 0;
        RecordingEdit.Rewrite(Recording, lines =>
        {
            // The archer's third press lands elsewhere, in the same band, so it is still a shot.
            var press = lines.Select((line, i) => (line, i)).Where(l => l.line.EndsWith(" DP-", StringComparison.Ordinal)).ElementAt(2).i;
            lines[press] = "f 0.016666668 p 700 300 DP-";
            framesBefore = lines.Take(press).Count(l => l.StartsWith("f ", StringComparison.Ordinal));
        });

        var (status, _, errors) = Run(new RunSettings { ReplayPath = Recording, ContentFolder = content.Folder });

        Assert.Equal(1, status);
        var parted = (framesBefore / 100 + 1) * 100;   // the first hash written after the changed frame
        Assert.StartsWith($"bowhold: the replay parted from its recording after frame {parted}: state_hash ", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_that_stops_before_the_end_of_its_recording_says_so_and_fails()
    {
        Run(new RunSettings { Scene = "Field", Seed = 6, AutoPlay = true, Frames = 120, RecordPath = Recording, ContentFolder = content.Folder });
        Bowhold.Game.GameState.Reset();
        var output = new StringWriter();
        var error = new StringWriter();
        var settings = new RunSettings { ReplayPath = Recording, ContentFolder = content.Folder };
        using var tape = Bowhold.Desktop.Tools.InputTape.Open(settings, output, error, _ => null, out var start)!;
        var game = GameStartup.Prepare(start, output, error, _ => null)!;
        tape.Started(game, start);

        // The window closed at the sixtieth frame.
        for (var frame = 0; frame < 60 && tape.FeedNext(out var frameTime); frame++) game.Runtime.RunFrame(frameTime);

        Assert.False(tape.Finish(error));
        Assert.Equal("bowhold: the replay stopped after frame 60, before the end of its recording (frame 120)", error.ToString().TrimEnd());
    }

    [Fact]
    public void A_replay_starts_from_the_save_the_recorded_run_found_and_leaves_the_players_alone()
    {
        var saves = folder.PathOf("saves");
        Directory.CreateDirectory(saves);
        var save = Path.Combine(saves, "UpgradeData.sav");
        // 40 gold, three levels of health and two of damage.
        File.WriteAllLines(save, ["40", "3", "0", "0", "0", "0", "0", "2", "0", "0"]);
        var recorded = Run(new RunSettings { Scene = "Level1", Seed = 5, AutoPlay = true, Frames = 300, RecordPath = Recording, DataDir = saves });
        File.WriteAllLines(save, ["0", "0", "0", "0", "0", "0", "0", "0", "0", "0"]);

        var replayed = Run(new RunSettings { ReplayPath = Recording });

        Assert.Equal((0, ""), (replayed.Status, replayed.Errors));
        Assert.Equal(Hashes(recorded.Lines), Hashes(replayed.Lines));
        Assert.Equal("0", File.ReadAllLines(save)[0]);

        // The recording's save is what the replay starts from: without the health bought, it ends elsewhere.
        RecordingEdit.Rewrite(Recording, lines =>
        {
            Assert.Equal(["save 10", "| 40", "| 3"], lines[4..7]);
            lines[6] = "| 0";
        });
        var withoutHealth = Run(new RunSettings { ReplayPath = Recording });
        Assert.Equal(1, withoutHealth.Status);
        Assert.StartsWith("bowhold: the replay parted from its recording after frame ", withoutHealth.Errors, StringComparison.Ordinal);
    }

    /// <summary>Folders where the game reads a backup: the recording must hold what was read, not the file it passed over.</summary>
    public static TheoryData<string, string, string, string?> FoldersReadFromTheirBackup => new()
    {
        { "a damaged save", "UpgradeData.sav", "lots\n3\n0\n0\n0\n0\n0\n0\n0\n0\n", "40\n0\n0\n0\n0\n0\n0\n4\n0\n0\n" },        // four levels of damage only in the backup
        { "a save cut to nothing", "UpgradeData.sav", "", "40\n0\n0\n0\n0\n0\n0\n4\n0\n0\n" },
        { "settings that are not JSON", "Settings.json", "{ \"gameSpeed\": ", "{ \"gameSpeed\": 2 }" },
    };

    [Theory]
    [MemberData(nameof(FoldersReadFromTheirBackup))]
    public void A_run_that_read_a_backup_records_the_backups_values_and_replays_to_the_same_end(string fault, string file, string damaged, string? backup)
    {
        var saves = folder.PathOf("saves");
        Directory.CreateDirectory(saves);
        File.WriteAllText(Path.Combine(saves, file), damaged);
        File.WriteAllText(Path.Combine(saves, file + ".bak"), backup);
        var recorded = Run(new RunSettings { Scene = "Level1", Seed = 5, AutoPlay = true, Frames = 300, HashEvery = 100, RecordPath = Recording, DataDir = saves });

        var replayed = Run(new RunSettings { ReplayPath = Recording });

        Assert.True((0, "") == (replayed.Status, replayed.Errors), $"{fault}: {replayed.Errors}");
        Assert.Equal(Hashes(recorded.Lines)[^1], Assert.Single(Hashes(replayed.Lines)));    // the hashes on the way were checked against the recording's
    }

    /// <summary>Levels' records a run from the title finds; the choice of level shows them, so the replay must start from them too.</summary>
    public static TheoryData<string, string, string?> RecordsFound => new()
    {
        { "records of two levels", "Level1 13\nLevel3 200 won\n", null },
        { "records read from their backup", "Level1 x\n", "Level2 4\n" },
    };

    [Theory]
    [MemberData(nameof(RecordsFound))]
    public void A_run_from_the_title_replays_from_the_levels_records_it_found_and_leaves_the_players_alone(string what, string records, string? backup)
    {
        var saves = folder.PathOf("saves");
        Directory.CreateDirectory(saves);
        var file = Path.Combine(saves, "LevelRecords.txt");
        File.WriteAllText(file, records);
        if (backup is not null) File.WriteAllText(file + ".bak", backup);
        var recorded = Run(new RunSettings { Scene = "Title", Seed = 5, Frames = 120, HashEvery = 60, RecordPath = Recording, DataDir = saves });
        File.Delete(file);

        var replayed = Run(new RunSettings { ReplayPath = Recording });

        Assert.True((0, "") == (replayed.Status, replayed.Errors), $"{what}: {replayed.Errors}");
        Assert.Equal(Hashes(recorded.Lines)[^1], Assert.Single(Hashes(replayed.Lines)));
        Assert.False(File.Exists(file), $"{what}: the replay wrote the player's records");
    }

    [Fact]
    public void A_game_closed_by_the_window_close_button_after_earning_gold_replays_to_its_end()
    {
        // The automatic player in the window, on the first level, until it has picked up gold; then the close button.
        var settings = new RunSettings { Scene = "Level1", Seed = 5, AutoPlay = true, RecordPath = Recording, HashEvery = 500, DataDir = folder.PathOf("saves") };
        int earnedGold;
        using (var run = RunStart.Open(settings, ownDataFolder: false, TextWriter.Null, TextWriter.Null, _ => null)!)
        {
            run.Begin();
            var window = new ClosedWhenGoldIsEarned(run.Game.Runtime);
            var keys = new Bowhold.Desktop.Display.KeyPresses();
            var source = FrameSource.For(run.Settings, run.Game.Runtime, run.Tape, new WindowInput(() => default, keys));
            new RunLoop(run.Game.Runtime, source, window, new RunEnd(FrameLimit: 20_000, AtLevelEnd: false)).Run();
            earnedGold = Bowhold.Game.HeroUpgradesData.gold;
            Assert.True(run.Tape!.Finish(TextWriter.Null));
        }
        Assert.True(earnedGold > 0, "the run picked up no gold before the window closed");
        Assert.Equal(earnedGold.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadLines(folder.PathOf("saves/UpgradeData.sav")).First());

        var replayed = Run(new RunSettings { ReplayPath = Recording });

        Assert.Equal((0, ""), (replayed.Status, replayed.Errors));
    }

    /// <summary>A window whose close button is pressed a second after the game's gold has grown.</summary>
    private sealed class ClosedWhenGoldIsEarned(Bowhold.Engine.Core.GameRuntime runtime) : IFrameHost
    {
        private readonly WindowEvents events = new(runtime);
        private int closeAt = -1;
        private int turn;

        public FrameTurn BeginFrame(FrameSource source)
        {
            turn++;
            if (closeAt < 0 && Bowhold.Game.HeroUpgradesData.gold > 0) closeAt = turn + 60;
            return events.Next(turn == closeAt, minimised: false, source);
        }

        public float FrameTime(Bowhold.Engine.Core.GameRuntime runtime) => 1f / 60;

        public void FrameRan(bool last)
        {
        }

        public void SourceEnded()
        {
        }
    }

    /// <summary>What happened to a recording after it was made, and the first line its replay says (after "bowhold: ").</summary>
    public static TheoryData<string, int, string?> Afterwards => new()
    {
        // the run was killed before it wrote its end: what it holds plays, and the run says it could not be checked
        { "no end line", 1, "--replay RECORDING: the recording is cut short (it has no end line, as a run that was stopped leaves it); playing its 120 frames with no end to check them against" },
        // cut in the middle of its last frame: that half line is left out
        { "cut mid-line", 1, "--replay RECORDING: the recording is cut short (it has no end line, as a run that was stopped leaves it); playing its 119 frames with no end to check them against" },
        // one digit of a frame changed: not the recorded run any more, and nothing is played
        { "a digit changed", 1, "--replay RECORDING(LAST): the recording was changed or damaged after it was made (its end line's check is " },
        // something added after the end
        { "a frame after the end", 1, "--replay RECORDING(LAST): the recording goes on after its end line" },
        // written before the end line carried its check: read as it always was
        { "an end line without its check", 0, null },
    };

    [Theory]
    [MemberData(nameof(Afterwards))]
    public void A_recording_cut_short_or_changed_afterwards_is_never_passed_as_whole(string what, int status, string? firstError)
    {
        Run(new RunSettings { Scene = "Field", Seed = 7, AutoPlay = true, Frames = 120, RecordPath = Recording, ContentFolder = content.Folder });
        var text = File.ReadAllText(Recording);
        var lines = text.Split('\n')[..^1];
        var endLine = lines.Length;
        // A run killed after its last frame wrote neither the state taken apart at its end nor its end line.
        var frames = string.Concat(lines[..(Array.FindLastIndex(lines, l => l.StartsWith("f ", StringComparison.Ordinal)) + 1)].Select(l => l + "\n"));
        text = what switch
        {
            "no end line" => frames,
            "cut mid-line" => frames[..^6],
            "a digit changed" => text.Replace("f 0.016666668", "f 0.016666669", StringComparison.Ordinal),
            "a frame after the end" => text + "f 0.016666668\n",
            _ => string.Concat(lines[..^1].Select(l => l + "\n")) + string.Join(' ', lines[^1].Split(' ')[..3]) + "\n",
        };
        if (what == "a frame after the end") endLine++;
        File.WriteAllText(Recording, text);

        var (replayStatus, printed, errors) = Run(new RunSettings { ReplayPath = Recording, ContentFolder = content.Folder });

        Assert.Equal(status, replayStatus);
        var errorLines = errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        if (firstError is null)
        {
            Assert.Empty(errorLines);
            return;
        }
        Assert.StartsWith("bowhold: " + firstError.Replace("RECORDING", Recording, StringComparison.Ordinal).Replace("LAST", endLine.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), errorLines[0], StringComparison.Ordinal);
        // One line: a recording refused before anything ran, or one cut short, said so once before it played.
        Assert.Single(errorLines);
        if (what.StartsWith("a ", StringComparison.Ordinal)) Assert.Empty(printed);
        else Assert.Contains("outcome: running", printed);
    }

    private const string WhereTheyPart = "(each part that differs, and its first values as the replay has them):";

    /// <summary>A recording changed on purpose, where its replay parts, and what its report must name.</summary>
    public static TheoryData<string, int, string, string> PlantedDivergences => new()
    {
        // one more gold in the save it starts from: at the first hash, that gold is all that differs
        { "the save's gold", 100, $"  where they part {WhereTheyPart}", "^    GameStateHash: upgrades/gold = 41$" },
        // the first press moved: that arrow flies elsewhere, and the goblin it killed walks on
        { "the first press", 400, $"  where they part {WhereTheyPart}", @"^    \d+ HeroArrow: (only in the replay|.*Transform/localPosition)" },
        // the third press moved: it parts at frame 500, between two states the recording took apart, so
        // the replay plays on to the next one and says where there
        { "the third press", 500, $"  where they part by frame 700, where the recording took the state apart next {WhereTheyPart}", @"^    \d+ \w+: " },
    };

    [Theory]
    [MemberData(nameof(PlantedDivergences))]
    public void A_replay_that_parts_from_its_recording_names_the_objects_and_fields_that_differ(string change, int partedAt, string header, string place)
    {
        var saves = folder.PathOf("saves");
        Directory.CreateDirectory(saves);
        File.WriteAllLines(Path.Combine(saves, "UpgradeData.sav"), ["40", "3", "0", "0", "0", "0", "0", "2", "0", "0"]);
        Run(new RunSettings { Scene = "Level1", Seed = 5, AutoPlay = true, Frames = 900, RecordPath = Recording, HashEvery = 100, DataDir = saves });
        RecordingEdit.Rewrite(Recording, lines =>
        {
            if (change == "the save's gold") lines[lines.IndexOf("| 40")] = "| 41";
            else lines[lines.Select((l, i) => (l, i)).Where(x => x.l.EndsWith(" DP-", StringComparison.Ordinal)).ElementAt(change == "the first press" ? 0 : 2).i] = "f 0.016666668 p 700 300 DP-";
        });

        var (status, _, errors) = Run(new RunSettings { ReplayPath = Recording });

        Assert.Equal(1, status);
        var report = errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"bowhold: the replay parted from its recording after frame {partedAt}: state_hash ", report[0], StringComparison.Ordinal);
        Assert.Equal(header, report[1]);
        Assert.Contains(report[2..], line => System.Text.RegularExpressions.Regex.IsMatch(line, place));
        Assert.InRange(report.Length, 3, 2 + 12 + 1);   // at most twelve parts, and a count of the rest
    }
}
