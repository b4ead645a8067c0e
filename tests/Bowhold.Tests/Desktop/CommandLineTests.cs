/*
 * Checks the road from the words of a command line to a game ready to run, and the refusals along
 * it. Parsing is tested through Invoke, which hands CommandLine.Run a callback in place of the
 * game and keeps the settings that arrive there. The start itself is tested by calling
 * GameStartup.Prepare with settings built by hand, a content folder written by the test, a writer
 * for errors and a lookup standing in for the environment; a null game means the start was
 * refused. The remaining tests cover the report of an unexpected exception, the search for a
 * display, the key table and the choice of the first scene.
 */
using Bowhold.Desktop;
using Bowhold.Desktop.Display;
using Bowhold.Engine.Input;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Desktop;

// Starting the game connects it to the game's process-wide state, so these run with the other game-state tests.
[Collection(GameStateCollection.Name)]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of a theory gets its
    /// own content and scratch folders, and what one case writes can't reach the next.
    /// </summary>
    private readonly TestContent content = new();

    // Pictures go beside the content, never into it: the game refuses to write where it reads.
    private readonly ScratchFolder shots = new();

    /// <summary>A data folder of the test's own: a start takes the lock of its folder, which must never be the player's.</summary>
    private readonly ScratchFolder saves = new();

    /// <summary>
    /// xUnit calls this after each case, whether it passed or failed, so a test needs no clean-up
    /// of its own for what lies in these three folders.
    /// </summary>
    public void Dispose()
    {
        content.Dispose();
        shots.Dispose();
        saves.Dispose();
    }

    /// <summary>
    /// Runs the real parser without a game. Settings come back null when the callback was not
    /// reached, which is how a test tells a refused line from an accepted one; normal output is
    /// thrown away and only errors are returned.
    /// </summary>
    private static (int Status, RunSettings? Settings, string Errors) Invoke(params string[] args)
    {
        RunSettings? seen = null;
        var errors = new StringWriter();
        // The callback returns 0, so a status of 1 in a test comes from Run itself and not from
        // the pretended game.
        var status = CommandLine.Run(args, settings =>
        {
            seen = settings;
            return 0;
        }, TextWriter.Null, errors);
        return (status, seen, errors.ToString());
    }

    /// <summary>
    /// The expected settings are separate instances, so the comparison rests on RunSettings being
    /// equal by value. Each row names only what its options change, which also checks that the
    /// other settings keep their defaults. The rows take in both ways of giving a value, "--frames
    /// 10" and "--frames=2147483647", and a picture name ending in capitals.
    /// </summary>
    public static TheoryData<string[], RunSettings> Runs => new()
    {
        { Array.Empty<string>(), new RunSettings() },
        { new[] { "--scene", "Level1", "--seed", "42" }, new RunSettings { Scene = "Level1", Seed = 42 } },
        { new[] { "--data-dir", "/tmp/saves", "--fullscreen" }, new RunSettings { DataDir = "/tmp/saves", WindowMode = WindowMode.Fullscreen } },
        { new[] { "--windowed" }, new RunSettings { WindowMode = WindowMode.Windowed } },
        { new[] { "--screenshot", "shot.png", "--frames", "10" }, new RunSettings { ScreenshotPath = "shot.png", Frames = 10 } },
        { new[] { "--screenshot", "Shots/Level.PNG", "--frames=2147483647" }, new RunSettings { ScreenshotPath = "Shots/Level.PNG", Frames = int.MaxValue } },
        { new[] { "--frames", "300", "--report-frame-time" }, new RunSettings { Frames = 300, ReportFrameTime = true } },
        { new[] { "--headless", "--scene", "Level1", "--seed", "1", "--autoplay", "--frames", "600" },
          new RunSettings { Headless = true, Scene = "Level1", Seed = 1, AutoPlay = true, Frames = 600 } },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_option_reaches_the_run_settings(string[] args, RunSettings expected)
    {
        var (status, settings, errors) = Invoke(args);

        // Compared first, so that a line refused by mistake fails with the refusal's text and not
        // just with a wrong status.
        Assert.Equal("", errors);
        Assert.Equal(0, status);
        Assert.Equal(expected, settings);
    }

    /// <summary>
    /// FrameLimit is worked out from two settings: a given frame count wins (5 stays 5 with a
    /// picture), a picture alone falls back to DefaultScreenshotFrames, and with neither the limit
    /// is null, meaning no end.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("shot.png", null, RunSettings.DefaultScreenshotFrames)]
    [InlineData("shot.png", 5, 5)]
    [InlineData(null, 7, 7)]
    public void A_screenshot_run_ends_after_its_frames_and_a_plain_run_goes_on(string? screenshot, int? frames, int? limit)
    {
        Assert.Equal(limit, new RunSettings { ScreenshotPath = screenshot, Frames = frames }.FrameLimit);
    }

    /// <summary>
    /// The upper bound is int.MaxValue. The constant fits rows whose value is present but wrong; a
    /// missing value is refused in other words, so those rows spell their text out.
    /// </summary>
    private const string Frames = "expected --frames N, a whole number from 1 to 2147483647";
    /// <summary>
    /// The upper bound is ulong.MaxValue, so the row ending in 616 is the first number too large.
    /// </summary>
    private const string Seed = "expected --seed N, a whole number from 0 to 18446744073709551615";
    private const string Help = "bowhold --help lists the options";

    /// <summary>Every bad line with the exact line it is refused with.</summary>
    public static TheoryData<string[], string> BadLines => new()
    {
        { new[] { "--frames", "abc" }, $"bowhold: --frames \"abc\": {Frames}" },
        { new[] { "--frames", "1.5" }, $"bowhold: --frames \"1.5\": {Frames}" },
        { new[] { "--frames", "99999999999" }, $"bowhold: --frames \"99999999999\": {Frames}" },
        { new[] { "--frames", "0" }, $"bowhold: --frames \"0\": {Frames}" },
        { new[] { "--frames", "-3" }, $"bowhold: --frames \"-3\": {Frames}" },
        { new[] { "--frames=+5" }, $"bowhold: --frames \"+5\": {Frames}" },
        { new[] { "--frames" }, "bowhold: --frames needs a value: --frames N, a whole number from 1 to 2147483647" },
        { new[] { "--frames", "--seed", "3" }, "bowhold: --frames needs a value: --frames N, a whole number from 1 to 2147483647" },
        { new[] { "--frames", "1", "--frames", "2" }, "bowhold: --frames is given more than once: expected it once, --frames N, a whole number from 1 to 2147483647" },
        { new[] { "--seed", "abc" }, $"bowhold: --seed \"abc\": {Seed}" },
        { new[] { "--seed", "-1" }, $"bowhold: --seed \"-1\": {Seed}" },
        { new[] { "--seed", "18446744073709551616" }, $"bowhold: --seed \"18446744073709551616\": {Seed}" },
        { new[] { "--seed" }, "bowhold: --seed needs a value: --seed N, a whole number from 0 to 18446744073709551615" },
        { new[] { "--scene", " " }, "bowhold: --scene \" \": expected --scene NAME, the name of one of the game's scenes" },
        { new[] { "--scene" }, "bowhold: --scene needs a value: --scene NAME, the name of one of the game's scenes" },
        { new[] { "--data-dir", "" }, "bowhold: --data-dir \"\": expected --data-dir PATH, the folder to keep saves in" },
        { new[] { "--data-dir" }, "bowhold: --data-dir needs a value: --data-dir PATH, the folder to keep saves in" },
        { new[] { "--screenshot", "shot.jpg" }, "bowhold: --screenshot \"shot.jpg\": expected --screenshot PATH, a file name ending in .png" },
        { new[] { "--screenshot", "shots/" }, "bowhold: --screenshot \"shots/\": expected --screenshot PATH, a file name ending in .png" },
        { new[] { "--screenshot" }, "bowhold: --screenshot needs a value: --screenshot PATH, a file name ending in .png" },
        { new[] { "--sceen", "Demo" }, $"bowhold: unknown option \"--sceen\" (did you mean \"--scene\"?); {Help}" },
        { new[] { "--bogus" }, $"bowhold: unknown option \"--bogus\"; {Help}" },
        { new[] { "Level1" }, $"bowhold: unexpected word \"Level1\"; {Help}" },
        // a value, an option or a word holding a terminal's escape: echoed as it was, it cleared the screen
        { new[] { "--seed", "1\u001b[2J" }, $"bowhold: --seed \"1\\x1B[2J\": {Seed}" },
        { new[] { "--bogus\u001b[2J" }, $"bowhold: unknown option \"--bogus\\x1B[2J\"; {Help}" },
        { new[] { "Level1\u0007" }, $"bowhold: unexpected word \"Level1\\x07\"; {Help}" },
        // after "--" an option's name is a word: it was refused as unknown "(did you mean" itself "?)"
        { new[] { "--", "--headless" }, "bowhold: \"--headless\" comes after \"--\", which makes every word after it no option; leave out \"--\"" },
        { new[] { "picture-check" }, "bowhold: picture-check needs its PATH; bowhold picture-check --help says more" },
        { new[] { "--fullscreen", "--windowed" }, "bowhold: choose one of --fullscreen and --windowed" },
        { new[] { "--headless", "--screenshot", "shot.png" }, "bowhold: --screenshot needs the window, and --headless opens none; leave out one of them" },
        { new[] { "--report-frame-time", "--headless" }, "bowhold: --report-frame-time needs the window, and --headless opens none; leave out one of them" },
        { new[] { "--headless", "--fullscreen" }, "bowhold: --fullscreen needs the window, and --headless opens none; leave out one of them" },
        { new[] { "--headless", "--frames", "0" }, $"bowhold: --frames \"0\": {Frames}" },
    };

    /// <summary>
    /// The rows also fix how words are paired. In "--frames --seed 3" the next option is not taken
    /// as the value, so --frames counts as having none, while in "--frames -3" the -3 is taken and
    /// refused for its range. "--headless --frames 0" shows that a bad value is reported for a run
    /// without a window too.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_command_line_is_refused_with_one_line_and_the_game_does_not_start(string[] args, string line)
    {
        var (status, settings, errors) = Invoke(args);

        Assert.Equal(1, status);
        // Null settings prove that the callback was not called, which the status alone would not
        // show.
        Assert.Null(settings);
        // The whole error text is compared, closing line break included, so a second message after
        // the right one fails the test.
        Assert.Equal(line + Environment.NewLine, errors);
    }

    /// <summary>
    /// Parsing goes on after the first problem, and the messages keep the order of the words. An
    /// unknown option takes no value, so the --frames after --bogus is still read as an option.
    /// </summary>
    [Fact]
    public void Each_problem_of_a_line_gets_its_own_line()
    {
        var (status, _, errors) = Invoke("--bogus", "--frames", "abc");

        Assert.Equal(1, status);
        Assert.Equal(new[] { $"bowhold: unknown option \"--bogus\"; {Help}", $"bowhold: --frames \"abc\": {Frames}" },
            errors.TrimEnd().Split(Environment.NewLine));
    }

    /// <summary>
    /// The two ends of the range. The larger is beyond long.MaxValue, so reading the seed as a
    /// signed number would fail here.
    /// </summary>
    [Theory]
    [InlineData("18446744073709551615", 18446744073709551615UL)]
    [InlineData("0", 0UL)]
    public void The_seed_takes_every_whole_number_of_its_range(string text, ulong seed)
    {
        // If the line is refused, Settings is null and the comparison fails as an ordinary
        // assertion instead of a null reference.
        Assert.Equal(seed, Invoke("--seed", text).Settings?.Seed);
    }

    [Theory]
    [InlineData("../Level1", "Scene \"../Level1\" refused: a scene is named by one of the game's scenes, not by a path")]
    [InlineData("Level9", "Scene \"Level9\" refused: there is no such scene (the game has Start)")]
    public void A_refused_scene_name_stops_the_start_with_the_log_line(string scene, string expected)
    {
        // The only scene in the content, which is why the second refusal lists just Start as what
        // the game has.
        content.Scene("Start", """{ "objects": [] }""");
        var errors = new StringWriter();

        // The lookup answers null for each name, so variables set on the machine running the tests
        // can't change the outcome.
        var game = GameStartup.Prepare(new RunSettings { Scene = scene, ContentFolder = content.Folder, DataDir = saves.Path }, TextWriter.Null, errors, _ => null);

        Assert.Null(game);
        // Only the beginning is fixed, which leaves room for more text after it; the next check
        // keeps that text on the same line.
        Assert.StartsWith(expected, errors.ToString().Trim(), StringComparison.Ordinal);
        Assert.Single(errors.ToString().Trim().Split('\n'));
    }

    [Fact]
    public void Bad_content_stops_the_start_with_one_line_per_problem_and_no_trace()
    {
        // One fault in each of two objects: a component type that does not exist and a sprite that
        // does not exist. Both must be reported, so loading may not stop at the first.
        content.Scene("Start", """{ "objects": [ { "name": "A", "components": { "NoSuchThing": {} } }, { "name": "B", "components": { "SpriteRenderer": { "sprite": "Nope" } } } ] }""");
        var errors = new StringWriter();

        var game = GameStartup.Prepare(new RunSettings { Scene = "Start", ContentFolder = content.Folder, DataDir = saves.Path }, TextWriter.Null, errors, _ => null);

        Assert.Null(game);
        var lines = errors.ToString().Trim().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.All(lines, line => Assert.Contains("scenes/Start.json(1,", line, StringComparison.Ordinal));
        // Lines of a .NET stack trace begin with " at ", so its absence shows that no trace was
        // printed.
        Assert.DoesNotContain(" at ", errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// FOLDER stands for the scratch folder, whose path is known only when the test runs, while
    /// attribute arguments must be constants. The second row shows that the message names the file
    /// in the way, notes.txt, and not the missing folder below it.
    /// </summary>
    [Theory]
    [InlineData("notes.txt/shot.png", "the picture cannot be written there (FOLDER/notes.txt is a file, not a folder)")]
    [InlineData("notes.txt/deeper/shot.png", "the picture cannot be written there (FOLDER/notes.txt is a file, not a folder)")]
    [InlineData("taken.png", "the picture cannot be written there (that is a folder)")]
    public void A_screenshot_that_cannot_be_written_stops_the_start_before_the_run(string picture, string problem)
    {
        content.Scene("Start", """{ "objects": [] }""");
        File.WriteAllText(shots.PathOf("notes.txt"), "not a folder");
        // A folder with a picture's name: the .png ending is acceptable, yet no file can be
        // written at that path.
        Directory.CreateDirectory(shots.PathOf("taken.png"));
        var path = shots.PathOf(picture);
        var errors = new StringWriter();

        var game = GameStartup.Prepare(new RunSettings { Scene = "Start", ScreenshotPath = path, ContentFolder = content.Folder, DataDir = saves.Path }, TextWriter.Null, errors, _ => null);

        Assert.Null(game);
        Assert.Equal($"bowhold: --screenshot \"{path}\": {problem.Replace("FOLDER", shots.Path, StringComparison.Ordinal)}", errors.ToString().TrimEnd());
    }

    [Fact]
    public void A_screenshot_place_that_can_be_written_is_made_and_left_empty_for_the_picture()
    {
        content.Scene("Start", """{ "objects": [] }""");
        // The folder "shots" does not exist yet, so the start has to make it.
        var path = shots.PathOf(Path.Combine("shots", "first.png"));

        var game = GameStartup.Prepare(new RunSettings { Scene = "Start", ScreenshotPath = path, ContentFolder = content.Folder, DataDir = saves.Path }, TextWriter.Null, TextWriter.Null, _ => null);

        Assert.NotNull(game);
        Assert.True(Directory.Exists(Path.GetDirectoryName(path)));
        // Prepare may make the folder but must leave nothing at the picture's own path.
        Assert.False(File.Exists(path));
    }

    /// <summary>What stands where the save folder should be, with the data folder option given, and the end of the refusal.</summary>
    public static TheoryData<string, string, string> SaveFolderRefusals => new()
    {
        { "a file", "saves", "is a file, not a folder" },
        // a folder under a file: the game played on without saving, saying "Could not find a part of the path"
        { "a file", "saves/mine", "cannot be made: FOLDER/saves is a file, not a folder" },
        // a named pipe was called a file
        { "a pipe", "saves", "is a named pipe, not a folder" },
        // a link to nothing was called a file
        { "a link to nothing", "saves", "is a link to nothing, not a folder" },
        // a folder of the content: the settings written there were read as a scene at the next start
        { "nothing", "scenes", "is the content folder FOLDER or inside it, which the game reads" },
        { "nothing", ".", "is the content folder FOLDER or inside it, which the game reads" },
    };

    /// <summary>
    /// The obstacle is placed inside the content folder, so the "saves" rows would also fit the
    /// refusal for content folders. They expect the one about the file, pipe or link, so that one
    /// must take precedence.
    /// </summary>
    [Theory]
    [MemberData(nameof(SaveFolderRefusals))]
    public void A_save_folder_that_is_not_a_folder_or_cannot_be_made_stops_the_start(string what, string dataDir, string refusal)
    {
        content.Scene("Start", """{ "objects": [] }""");
        // Hides the field of the same name: here it is a path inside the content folder, where the
        // obstacle is put.
        var saves = Path.Combine(content.Folder, "saves");
        switch (what)
        {
            case "a file": content.Write("saves", "a file"); break;
            case "a pipe": FileNodes.Pipe(saves); break;
            case "nothing": break;
            // Takes "a link to nothing": the target is not created, so the link dangles. A new
            // kind of obstacle needs a case of its own above, or it ends up here as a link.
            default: File.CreateSymbolicLink(saves, Path.Combine(content.Folder, "gone")); break;
        }
        // With "." the path ends in "/." and must still be recognised as the content folder, while
        // the message quotes it as it was given.
        var folder = Path.Combine(content.Folder, dataDir);
        var errors = new StringWriter();

        var game = GameStartup.Prepare(new RunSettings { Scene = "Start", DataDir = folder, ContentFolder = content.Folder }, TextWriter.Null, errors, _ => null);

        Assert.Null(game);
        Assert.Equal($"bowhold: the save folder \"{folder}\" {refusal.Replace("FOLDER", content.Folder, StringComparison.Ordinal)}; choose another with --data-dir PATH", errors.ToString().TrimEnd());
    }

    [Fact]
    public void A_fault_nobody_foresaw_ends_with_one_line_and_the_details_in_a_file()
    {
        var errors = new StringWriter();

        // Guard turns the exception into a status of 1 and a message; if it let the exception
        // through, the test would end here.
        var status = FailureReport.Guard(() => throw new InvalidOperationException("the bow string snapped"), errors);

        Assert.Equal(1, status);
        var line = Assert.Single(errors.ToString().TrimEnd().Split(Environment.NewLine));
        Assert.StartsWith("bowhold: the game stopped on a fault of its own: the bow string snapped (details in ", line, StringComparison.Ordinal);
        Assert.DoesNotContain(" at ", line, StringComparison.Ordinal);
        // "(details in " is 12 characters long, so the slice starts at the path, and ..^1 drops
        // the closing bracket.
        var report = line[(line.IndexOf("(details in ", StringComparison.Ordinal) + 12)..^1];
        try
        {
            Assert.Contains("InvalidOperationException", File.ReadAllText(report), StringComparison.Ordinal);
        }
        finally
        {
            // Guard is given no folder and chooses the report's place itself, so Dispose may not
            // reach the file; it is deleted here even when the check above fails.
            File.Delete(report);
        }
    }

    [Theory]
    [InlineData("/from/option", "/from/env", "/from/option")]
    [InlineData(null, "/from/env", "/from/env")]
    public void The_data_folder_is_the_option_else_the_environment_variable(string? option, string environmentValue, string expected)
    {
        content.Scene("Start", """{ "objects": [] }""");
        // A dictionary in place of the process's environment, so the case neither reads nor
        // changes variables that other tests might see.
        var environment = new Dictionary<string, string?> { ["BOWHOLD_DATA_DIR"] = environmentValue };

        var game = GameStartup.Prepare(new RunSettings { Scene = "Start", DataDir = option, ContentFolder = content.Folder, Seed = 3 },
            TextWriter.Null, TextWriter.Null, name => environment.GetValueOrDefault(name));

        Assert.NotNull(game);
        Assert.Equal(expected, game.Runtime.Data.Path);
        Assert.Equal("Start", game.Runtime.CurrentScene.Name);
    }

    /// <summary>
    /// Either variable is enough, and an empty one counts the same as one that is not set.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData("", "", false)]
    public void A_window_is_only_opened_with_a_display(string? display, string? wayland, bool expected)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        Assert.Equal(expected, DisplayCheck.HasDisplay(name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void Every_bindable_key_has_its_own_window_key()
    {
        var windowKeys = KeyMap.All.Select(k => k.Window).ToList();

        // A Key added to the enum without an entry in KeyMap.All makes this count fall short.
        Assert.Equal(Enum.GetValues<Key>().Length, windowKeys.Count);
        Assert.DoesNotContain(Raylib_cs.KeyboardKey.Null, windowKeys);
        // Fails when two entries share a window key, since Distinct then drops one of them.
        Assert.Equal(windowKeys.Count, windowKeys.Distinct().Count());
        // The counts would still hold if two entries had their window keys swapped, so two pairs
        // are checked by name.
        Assert.Equal(Raylib_cs.KeyboardKey.Escape, KeyMap.WindowKeyOf(Key.Escape));
        Assert.Equal(Raylib_cs.KeyboardKey.Seven, KeyMap.WindowKeyOf(Key.Digit7));
    }
}

/// <summary>
/// StartSceneOf needs only the settings and whether the run is headless. No game is started, so
/// this class stands outside the game-state collection and needs no folders.
/// </summary>
public sealed class StartSceneTests
{
    [Theory]
    [InlineData("Title", "Level1", false, "Title")]     // the window opens on the menu
    [InlineData("Title", "Level1", true, "Level1")]     // a run without a window plays a level
    [InlineData("Title", "", true, "Title")]            // no scene set for headless runs: the start scene
    public void A_run_with_no_scene_named_opens_the_start_scene_or_without_a_window_the_headless_one(
        string start, string headless, bool isHeadless, string opened)
    {
        var settings = new Bowhold.Engine.Content.EngineSettings { StartScene = start, HeadlessStartScene = headless };
        Assert.Equal(opened, Bowhold.Desktop.GameStartup.StartSceneOf(settings, isHeadless));
    }
}
