using System.CommandLine;
using Bowhold.Desktop;
using Bowhold.Desktop.Display;
using Bowhold.Engine.Input;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Desktop;

// Starting the game connects it to the game's process-wide state, so these run with the other game-state tests.
[Collection(GameStateCollection.Name)]
public sealed class CommandLineTests : IDisposable
{
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    private static (int Status, RunSettings? Settings, string Errors) Invoke(params string[] args)
    {
        RunSettings? seen = null;
        var errors = new StringWriter();
        var status = CommandLine.Build(settings =>
        {
            seen = settings;
            return 0;
        }).Parse(args).Invoke(new InvocationConfiguration { Output = TextWriter.Null, Error = errors });
        return (status, seen, errors.ToString());
    }

    public static TheoryData<string[], RunSettings> Runs => new()
    {
        { Array.Empty<string>(), new RunSettings() },
        { new[] { "--scene", "Level1", "--seed", "42" }, new RunSettings { Scene = "Level1", Seed = 42 } },
        { new[] { "--data-dir", "/tmp/saves", "--fullscreen" }, new RunSettings { DataDir = "/tmp/saves", WindowMode = WindowMode.Fullscreen } },
        { new[] { "--windowed" }, new RunSettings { WindowMode = WindowMode.Windowed } },
        { new[] { "--screenshot", "shot.png", "--frames", "10" }, new RunSettings { ScreenshotPath = "shot.png", Frames = 10 } },
        { new[] { "--frames", "300", "--report-frame-time" }, new RunSettings { Frames = 300, ReportFrameTime = true } },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_option_reaches_the_run_settings(string[] args, RunSettings expected)
    {
        var (status, settings, errors) = Invoke(args);

        Assert.Equal("", errors);
        Assert.Equal(0, status);
        Assert.Equal(expected, settings);
    }

    [Theory]
    [InlineData(null, null, null)]
    [InlineData("shot.png", null, RunSettings.DefaultScreenshotFrames)]
    [InlineData("shot.png", 5, 5)]
    [InlineData(null, 7, 7)]
    public void A_screenshot_run_ends_after_its_frames_and_a_plain_run_goes_on(string? screenshot, int? frames, int? limit)
    {
        Assert.Equal(limit, new RunSettings { ScreenshotPath = screenshot, Frames = frames }.FrameLimit);
    }

    [Theory]
    [InlineData(new[] { "--fullscreen", "--windowed" }, "choose one of --fullscreen and --windowed")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be at least 1")]
    [InlineData(new[] { "--seed", "minus" }, "minus")]
    [InlineData(new[] { "--scene", " " }, "--scene needs the name of a scene")]
    [InlineData(new[] { "--sceen", "Demo" }, "--sceen")]
    public void A_bad_command_line_is_refused_with_a_message_and_the_game_does_not_start(string[] args, string message)
    {
        var (status, settings, errors) = Invoke(args);

        Assert.NotEqual(0, status);
        Assert.Null(settings);
        Assert.Contains(message, errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("../Level1", "Scene \"../Level1\" refused: a scene is named by one of the game's scenes, not by a path")]
    [InlineData("Level9", "Scene \"Level9\" refused: there is no such scene (the game has Start)")]
    public void A_refused_scene_name_stops_the_start_with_the_log_line(string scene, string expected)
    {
        content.Scene("Start", """{ "objects": [] }""");
        var errors = new StringWriter();

        var game = GameStartup.Prepare(new RunSettings { Scene = scene, ContentFolder = content.Folder }, TextWriter.Null, errors, _ => null);

        Assert.Null(game);
        Assert.StartsWith(expected, errors.ToString().Trim(), StringComparison.Ordinal);
        Assert.Single(errors.ToString().Trim().Split('\n'));
    }

    [Fact]
    public void Bad_content_stops_the_start_with_one_line_per_problem_and_no_trace()
    {
        content.Scene("Start", """{ "objects": [ { "name": "A", "components": { "NoSuchThing": {} } }, { "name": "B", "components": { "SpriteRenderer": { "sprite": "Nope" } } } ] }""");
        var errors = new StringWriter();

        var game = GameStartup.Prepare(new RunSettings { Scene = "Start", ContentFolder = content.Folder }, TextWriter.Null, errors, _ => null);

        Assert.Null(game);
        var lines = errors.ToString().Trim().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.All(lines, line => Assert.Contains("scenes/Start.json(1,", line, StringComparison.Ordinal));
        Assert.DoesNotContain(" at ", errors.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/from/option", "/from/env", "/from/option")]
    [InlineData(null, "/from/env", "/from/env")]
    public void The_data_folder_is_the_option_else_the_environment_variable(string? option, string environmentValue, string expected)
    {
        content.Scene("Start", """{ "objects": [] }""");
        var environment = new Dictionary<string, string?> { ["BOWHOLD_DATA_DIR"] = environmentValue };

        var game = GameStartup.Prepare(new RunSettings { Scene = "Start", DataDir = option, ContentFolder = content.Folder, Seed = 3 },
            TextWriter.Null, TextWriter.Null, name => environment.GetValueOrDefault(name));

        Assert.NotNull(game);
        Assert.Equal(expected, game.Runtime.Data.Path);
        Assert.Equal("Start", game.Runtime.CurrentScene.Name);
    }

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

        Assert.Equal(Enum.GetValues<Key>().Length, windowKeys.Count);
        Assert.DoesNotContain(Raylib_cs.KeyboardKey.Null, windowKeys);
        Assert.Equal(windowKeys.Count, windowKeys.Distinct().Count());
        Assert.Equal(Raylib_cs.KeyboardKey.Escape, KeyMap.WindowKeyOf(Key.Escape));
        Assert.Equal(Raylib_cs.KeyboardKey.Seven, KeyMap.WindowKeyOf(Key.Digit7));
    }
}
