/*
 * Exercises the settings at three levels: loading and saving the file directly, the limits that
 * the settings object puts on its values, and headless runs that read and write the file
 * themselves. The file tests share a temporary folder and a list that collects messages, so an
 * empty list means that nothing was reported. Values flattens the settings into a tuple, which is
 * compared with Defaults or with expected numbers. The last test concerns game speed: how many
 * game frames one shown frame runs, and that input is not multiplied with them.
 */
using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Input;
using Bowhold.Engine.Persistence;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

/// <summary>The player's own settings: kept in a file of their own beside the save, read back next time, and the defaults when the file is damaged.</summary>
public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// Only a name is made here; the folder does not exist until something writes to it, which the
    /// test without a file depends on. The GUID keeps cases that run at the same time apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowhold-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = new();

    public void Dispose()
    {
        // Some tests never create the folder, and deleting a missing directory throws.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Gives a new object at each use, so a load after a save does not go through the object that
    /// did the saving.
    /// </summary>
    private PersistentDataFolder Data => new(folder);

    private PlayerSettings Load() => PlayerSettingsFile.Load(Data, log.Add);

    private void WriteFile(string text)
    {
        // WriteAllText does not create missing directories, so the folder has to come first.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, PlayerSettingsFile.FileName), text);
    }

    /// <summary>
    /// The order is music, effects, muted, fullscreen, speed. Defaults and the expected tuples in
    /// the tests must keep it, since tuples compare position by position.
    /// </summary>
    private static (float, float, bool, bool, int) Values(PlayerSettings s) => (s.MusicVolume, s.EffectsVolume, s.IsMuted, s.IsFullscreen, s.GameSpeed);

    private static readonly (float, float, bool, bool, int) Defaults = (1f, 1f, false, false, 1);

    [Fact]
    public void Without_a_file_the_settings_are_the_defaults_and_nothing_is_said()
    {
        Assert.Equal(Defaults, Values(Load()));
        Assert.Empty(log);
    }

    [Fact]
    public void Saved_settings_are_read_back_from_their_own_file_beside_the_save()
    {
        var settings = new PlayerSettings { MusicVolume = 0.3f, EffectsVolume = 0.7f, IsMuted = true, IsFullscreen = true, GameSpeed = 2 };

        PlayerSettingsFile.Save(Data, settings, log.Add);

        Assert.Equal((0.3f, 0.7f, true, true, 2), Values(Load()));
        // Pins the exact text on disk: entry order, two-space indent and short numbers such as
        // 0.3. The file name is spelled out rather than taken from the constant, so renaming the
        // constant's value fails here.
        Assert.Equal(
            ["{", "  \"musicVolume\": 0.3,", "  \"effectsVolume\": 0.7,", "  \"muted\": true,", "  \"fullscreen\": true,", "  \"gameSpeed\": 2", "}"],
            File.ReadAllLines(Path.Combine(folder, "Settings.json")));
        // Both the save and the load reported to this list, so neither had anything to say.
        Assert.Empty(log);
    }

    /// <summary>
    /// The rows go from text that is not JSON, through JSON of the wrong shape, to single entries
    /// with a wrong type or range. A syntax problem names the line; an entry problem names the key,
    /// what was expected and what was found.
    /// </summary>
    [Theory]
    [InlineData("{", "line 1: not readable as JSON")]
    [InlineData("", "line 1: not readable as JSON")]                          // cut short to nothing
    [InlineData("[1, 2]", "it is not a list of settings in braces")]
    [InlineData("""{ "gameSpeed": 3 }""", "gameSpeed: expected 1 or 2, found 3")]
    [InlineData("""{ "musicVolume": 1.5 }""", "musicVolume: expected a number from 0 to 1, found 1.5")]
    [InlineData("""{ "muted": "yes" }""", "muted: expected true or false, found \"yes\"")]
    [InlineData("""{ "effectsVolume": 0.2, "fullscreen": 1 }""", "fullscreen: expected true or false, found 1")]   // the good entry is not kept either
    public void A_damaged_file_gives_all_the_defaults_and_one_line_naming_the_file_and_the_problem(string text, string problem)
    {
        WriteFile(text);

        var settings = Load();

        Assert.Equal(Defaults, Values(settings));
        var line = Assert.Single(log);
        Assert.Equal($"The settings file {Path.Combine(Data.Path, "Settings.json")} is damaged ({problem}); using the default settings.", line);
    }

    /// <summary>
    /// An absent or unknown key is not damage: "language" is passed over without a message and 0.4
    /// is still read, whereas one bad value would discard the whole file.
    /// </summary>
    [Fact]
    public void Entries_that_are_missing_keep_their_defaults_and_entries_of_another_version_are_left_alone()
    {
        WriteFile("""{ "effectsVolume": 0.4, "language": "fr" }""");

        Assert.Equal((1f, 0.4f, false, false, 1), Values(Load()));
        Assert.Empty(log);
    }

    /// <summary>
    /// Values are limited and rounded when they are set, so 0.333 is kept as 0.33. NaN needs care
    /// because its comparisons are false, so a plain limit check lets it through; here it must end
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 1f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(0.333f, 0.33f)]
    [InlineData(float.NaN, 0f)]
    public void A_volume_is_held_between_0_and_1_in_hundredths(float asked, float kept)
    {
        var settings = new PlayerSettings { EffectsVolume = asked, MusicVolume = asked };

        Assert.Equal((kept, kept), (settings.EffectsVolume, settings.MusicVolume));
    }

    [Fact]
    public void Volume_steps_down_and_up_come_back_to_the_same_value_and_a_speed_other_than_1_or_2_is_refused()
    {
        // The start must leave room for three steps down. If a step went below 0 the limit would
        // swallow part of it, and the steps up would end above 0.8.
        var settings = new PlayerSettings { MusicVolume = 0.8f };
        for (var i = 0; i < 3; i++) settings.MusicVolume -= PlayerSettings.VolumeStep;
        for (var i = 0; i < 3; i++) settings.MusicVolume += PlayerSettings.VolumeStep;

        // The exact comparison relies on rounding to hundredths at each assignment; bare float
        // steps could end slightly off 0.8.
        Assert.Equal(0.8f, settings.MusicVolume);
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.GameSpeed = 3);
        // The refused value must leave the earlier speed, here the default 1, in place.
        Assert.Equal(1, settings.GameSpeed);
    }

    [Fact]
    public void A_runtime_reads_the_settings_at_start_and_writes_each_change()
    {
        using var content = new TestContent();
        content.Scene("Empty", """{ "objects": [] }""");
        var library = content.LoadOrThrow();

        // The block disposes the first runner before the second one starts. The shared data folder
        // is what carries the settings from one to the other.
        using (var first = new Bowhold.Engine.Hosting.HeadlessRunner(library, dataFolder: folder))
        {
            first.Runtime.PlayerSettings.EffectsVolume = 0.5f;
            first.Runtime.PlayerSettings.GameSpeed = 2;
        }
        using var second = new Bowhold.Engine.Hosting.HeadlessRunner(library, dataFolder: folder);

        Assert.Equal(0.5f, second.Runtime.PlayerSettings.EffectsVolume);
        Assert.Equal(2, second.Runtime.PlayerSettings.GameSpeed);
    }

    [Fact]
    public void A_runtime_with_a_damaged_settings_file_logs_one_line_and_plays_with_the_defaults()
    {
        using var content = new TestContent();
        // The JSON breaks off after the key, so it cannot be parsed.
        WriteFile("{ \"gameSpeed\": ");

        using var runner = new Bowhold.Engine.Hosting.HeadlessRunner(content.LoadOrThrow(), dataFolder: folder);

        Assert.Equal(1, runner.Runtime.PlayerSettings.GameSpeed);
        // The runtime reports to its own journal, not to this class's list. A fragment is enough
        // here, as the full wording is pinned by the test that loads the file directly.
        Assert.Single(runner.LogLines, l => l.Contains("Settings.json is damaged", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void At_double_speed_a_shown_frame_runs_two_frames_and_a_press_or_a_key_counts_once(int speed, int frames)
    {
        using var content = new TestContent();
        // The button and the key binding both call Ping on the same probe, so one count covers
        // both kinds of input.
        content.Scene("Buttons", """
            { "objects": [
                { "name": "Probe", "components": { "OperationProbe": {} } },
                { "name": "Button", "components": { "UiRect": { "offset": [0, 0], "size": [100, 100] },
                    "UiButton": { "target": "Probe", "operation": "Ping" } } },
                { "name": "Keys", "components": { "KeyBinding": { "key": "Escape", "target": "Probe", "operation": "Ping" } } }
            ] }
            """);
        using var runner = content.Runner();
        runner.LoadScene("Buttons");
        runner.Runtime.PlayerSettings.GameSpeed = speed;
        var before = runner.Runtime.Time.FrameCount;

        // Down and up in the same sample make a complete click within one shown frame. The point
        // has to lie on the button for the click to count.
        runner.Runtime.Pointer.Feed(new PointerSample(new Vector2(640, 360), IsDown: false, WentDown: true, WentUp: true));
        runner.Runtime.Keys.ReportPress(Key.Escape);
        // Game speed applies to a shown frame: at speed 2 this one call advances the frame count
        // by two.
        runner.Runtime.RunShownFrame(1f / 60);

        Assert.Equal(frames, runner.Runtime.Time.FrameCount - before);
        // If both game frames at double speed saw the input, there would be four lines.
        Assert.Equal(2, runner.LogLines.Count(l => l == "Probe:Ping()"));     // one press, one key
    }
}
