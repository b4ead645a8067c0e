/*
 * Checks how the player's settings are read, corrected, logged and written, using real files in a
 * temporary folder. Most tests put text into the settings file, open it with the log list as the
 * place for messages, then compare the values as one tuple and the messages word for word. Opening
 * the file again stands for the next start of the game, so only what reached the disk counts.
 * Changing a setting on an opened file writes it without a call to Save, which several tests rely
 * on. The last tests go through a whole runtime instead.
 */
using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Input;
using Bowhold.Engine.Persistence;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

/// <summary>
/// The player's own settings: kept in a file of their own beside the save, read back next time,
/// each entry on its own (one bad value costs only that value), the backup when the file cannot be
/// used, and entries of other versions kept.
/// </summary>
public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// Only a name is made here; the folder appears when something is written. xUnit builds a new
    /// instance for each test case, so each gets its own folder and an empty log.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowhold-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = new();

    public void Dispose()
    {
        // A test may end without the folder ever being made, and deleting a missing folder throws.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private PersistentDataFolder Data => new(folder);

    /// <summary>
    /// Opens the file afresh on each call, so nothing in memory carries over from an earlier one.
    /// Messages still gather in the same log, so a test that loads twice sees the lines of both.
    /// </summary>
    private PlayerSettings Load() => PlayerSettingsFile.Open(Data, log.Add).Settings;

    /// <summary>
    /// Built from the data folder's own path, so that the expected messages name the file in the
    /// same form.
    /// </summary>
    private string SettingsPath => Path.Combine(Data.Path, PlayerSettingsFile.FileName);

    private string BackupPath => SettingsPath + PersistentDataFolder.BackupSuffix;

    private void WriteFile(string text)
    {
        // Writing a file does not create its folder, and the tests that add a backup rely on this
        // having made it. An existing folder is left as it is.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, PlayerSettingsFile.FileName), text);
    }

    /// <summary>
    /// The order matters: the table of bad values replaces Item1 to Item5 by position, from music
    /// volume to game speed. The aiming guide, screen shake and coin hint are not included and have
    /// a test of their own.
    /// </summary>
    private static (float, float, bool, bool, int) Values(PlayerSettings s) => (s.MusicVolume, s.EffectsVolume, s.IsMuted, s.IsFullscreen, s.GameSpeed);

    private static readonly (float, float, bool, bool, int) Defaults = (1f, 1f, false, false, 1);

    [Fact]
    public void Without_a_file_the_settings_are_the_defaults_and_nothing_is_said()
    {
        Assert.Equal(Defaults, Values(Load()));
        // A missing file is no fault, so it gives no message, unlike a damaged one.
        Assert.Empty(log);
    }

    [Fact]
    public void Saved_settings_are_read_back_from_their_own_file_beside_the_save()
    {
        var file = PlayerSettingsFile.Open(Data, log.Add);
        // All five values differ from their defaults, so an entry lost on the way to the file or
        // back would show.
        file.Settings.CopyFrom(new PlayerSettings { MusicVolume = 0.3f, EffectsVolume = 0.7f, IsMuted = true, IsFullscreen = true, GameSpeed = 2 });

        file.Save();

        Assert.Equal((0.3f, 0.7f, true, true, 2), Values(Load()));
        // Pins the exact text: names, order, indentation and number format. The three settings not
        // touched above are written too, with their defaults.
        Assert.Equal(
            ["{", "  \"musicVolume\": 0.3,", "  \"effectsVolume\": 0.7,", "  \"muted\": true,", "  \"fullscreen\": true,", "  \"gameSpeed\": 2,",
             "  \"aimGuide\": \"firstLevel\",", "  \"screenShake\": true,", "  \"coinHintSeen\": false", "}"],
            File.ReadAllLines(Path.Combine(folder, "Settings.json")));
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("{", "line 1: not readable as JSON")]
    [InlineData("", "line 1: not readable as JSON")]                          // cut short to nothing
    [InlineData("[1, 2]", "it is not a list of settings in braces")]
    [InlineData("\"gameSpeed\"", "it is not a list of settings in braces")]
    [InlineData("{ \"muted\": true }\n{ \"muted\": false }", "line 2: not readable as JSON")]   // two files run together
    public void A_file_that_is_not_settings_at_all_gives_all_the_defaults_and_one_line_naming_the_file_and_the_problem(string text, string problem)
    {
        WriteFile(text);

        var settings = Load();

        // There is no backup here, so the defaults are all that is left to use.
        Assert.Equal(Defaults, Values(settings));
        var line = Assert.Single(log);
        Assert.Equal($"The settings file {SettingsPath} is damaged ({problem}); using the default settings.", line);
    }

    [Theory]
    // each was "damaged (not readable as JSON)", and every setting the player had went back to its default
    [InlineData("{ \"musicVolume\": 0.3, \"effectsVolume\": 0.6, \"muted\": true, \"fullscreen\": true, \"gameSpeed\": 2, }")]                 // a comma left after the last entry
    [InlineData("// my settings\n{ \"musicVolume\": 0.3, \"effectsVolume\": 0.6, \"muted\": true, \"fullscreen\": true, \"gameSpeed\": 2 }")]  // a note on a line of its own
    [InlineData("{ \"musicVolume\": 0.3, /* quieter */ \"effectsVolume\": 0.6, \"muted\": true, \"fullscreen\": true, \"gameSpeed\": 2 }")]   // a note inside
    public void A_file_edited_by_hand_with_a_note_or_a_comma_left_over_is_read_as_the_game_reads_its_content(string text)
    {
        WriteFile(text);

        Assert.Equal(GoodValues, Values(Load()));
        Assert.Empty(log);
    }

    /// <summary>Every entry with a value the game would write, none of them the default, so that a default shows where it was given.</summary>
    private static readonly Dictionary<string, string> GoodEntries = new()
    {
        ["musicVolume"] = "0.3", ["effectsVolume"] = "0.6", ["muted"] = "true", ["fullscreen"] = "true", ["gameSpeed"] = "2",
    };

    /// <summary>
    /// Has to match GoodEntries value for value, since the expected results of the bad-value cases
    /// are made from it by changing one item.
    /// </summary>
    private static readonly (float, float, bool, bool, int) GoodValues = (0.3f, 0.6f, true, true, 2);

    /// <summary>
    /// Writes the good entries with one value replaced. The value goes in as raw JSON, so text must
    /// bring its own quotes: "muted" with 1 gives { "musicVolume": 0.3, "effectsVolume": 0.6,
    /// "muted": 1, "fullscreen": true, "gameSpeed": 2 }. A name outside GoodEntries would change
    /// nothing.
    /// </summary>
    private static string FileWith(string entry, string value) =>
        "{ " + string.Join(", ", GoodEntries.Select(e => $"\"{e.Key}\": {(e.Key == entry ? value : e.Value)}")) + " }";

    /// <summary>
    /// Each row holds the entry, its raw JSON, the rest of the log line after the entry's name, and
    /// the values read. The message quotes the JSON as it stands in the file, so the text "2" keeps
    /// its own quotes, escaped, inside the outer ones, while the number 3 shows only the outer
    /// pair.
    /// </summary>
    public static TheoryData<string, string, string, (float, float, bool, bool, int)> BadValues => new()
    {
        { "gameSpeed", "\"2\"", "takes 1 or 2, found \"\\\"2\\\"\"; using 1", GoodValues with { Item5 = 1 } },     // a number written as text
        { "gameSpeed", "null", "takes 1 or 2, found \"null\"; using 1", GoodValues with { Item5 = 1 } },
        { "gameSpeed", "true", "takes 1 or 2, found \"true\"; using 1", GoodValues with { Item5 = 1 } },
        { "gameSpeed", "[2]", "takes 1 or 2, found \"[2]\"; using 1", GoodValues with { Item5 = 1 } },
        { "gameSpeed", "{ \"x\": 2 }", "takes 1 or 2, found \"{ \\\"x\\\": 2 }\"; using 1", GoodValues with { Item5 = 1 } },
        { "gameSpeed", "3", "takes 1 or 2, found \"3\"; using 1", GoodValues with { Item5 = 1 } },                      // out of range
        { "gameSpeed", "1.5", "takes 1 or 2, found \"1.5\"; using 1", GoodValues with { Item5 = 1 } },
        { "gameSpeed", "1e400", "takes 1 or 2, found \"1e400\"; using 1", GoodValues with { Item5 = 1 } },              // beyond any number
        { "musicVolume", "\"0.5\"", "takes a number from 0 to 1, found \"\\\"0.5\\\"\"; using 1", GoodValues with { Item1 = 1 } },
        { "musicVolume", "1.5", "takes a number from 0 to 1, found \"1.5\"; using 1", GoodValues with { Item1 = 1 } },
        { "effectsVolume", "-0.1", "takes a number from 0 to 1, found \"-0.1\"; using 1", GoodValues with { Item2 = 1 } },
        { "effectsVolume", "false", "takes a number from 0 to 1, found \"false\"; using 1", GoodValues with { Item2 = 1 } },
        { "muted", "\"yes\"", "takes true or false, found \"\\\"yes\\\"\"; using false", GoodValues with { Item3 = false } },
        { "muted", "1", "takes true or false, found \"1\"; using false", GoodValues with { Item3 = false } },
        { "fullscreen", "null", "takes true or false, found \"null\"; using false", GoodValues with { Item4 = false } },
        { "fullscreen", "\"\\u001b[2J\"", "takes true or false, found \"\\\"\\\\u001b[2J\\\"\"; using false", GoodValues with { Item4 = false } },   // a terminal escape, written as JSON writes it
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_of_the_wrong_kind_or_out_of_range_gives_that_entry_its_default_with_one_line_and_every_other_entry_keeps_its_value(
        string entry, string value, string said, (float, float, bool, bool, int) read)
    {
        WriteFile(FileWith(entry, value));

        Assert.Equal(read, Values(Load()));
        // The pieces join into a line such as: gameSpeed takes 1 or 2, found "3"; using 1.
        Assert.Equal($"The settings file {SettingsPath}: {entry} {said}.", Assert.Single(log));
    }

    /// <summary>
    /// These three settings default to firstLevel, true and false. The last argument is the
    /// expected message without the file's name, or null when nothing may be logged.
    /// </summary>
    [Theory]
    [InlineData("\"aimGuide\": \"never\", \"screenShake\": false, \"coinHintSeen\": true", AimGuide.Never, false, true, null)]
    [InlineData("\"aimGuide\": \"always\"", AimGuide.Always, true, false, null)]                // the others missing: their defaults, nothing said
    [InlineData("\"aimGuide\": \"sometimes\"", AimGuide.FirstLevel, true, false,
        "aimGuide takes one of \"firstLevel\", \"always\", \"never\", found \"\\\"sometimes\\\"\"; using \"firstLevel\"")]
    [InlineData("\"aimGuide\": 1", AimGuide.FirstLevel, true, false,
        "aimGuide takes one of \"firstLevel\", \"always\", \"never\", found \"1\"; using \"firstLevel\"")]   // the choice's number is no name of it
    [InlineData("\"screenShake\": \"off\"", AimGuide.FirstLevel, true, false, "screenShake takes true or false, found \"\\\"off\\\"\"; using true")]
    [InlineData("\"coinHintSeen\": null", AimGuide.FirstLevel, true, false, "coinHintSeen takes true or false, found \"null\"; using false")]
    public void The_aiming_guide_the_screen_shake_and_the_coin_hint_seen_are_read_each_on_its_own(
        string entries, AimGuide guide, bool shake, bool coinHintSeen, string? said)
    {
        // The game speed goes in as a good neighbour with a value other than its default, to show
        // that a bad entry beside it does not cost it.
        WriteFile("{ \"gameSpeed\": 2, " + entries + " }");

        var settings = Load();

        Assert.Equal((guide, shake, coinHintSeen, 2), (settings.AimGuide, settings.IsScreenShakeOn, settings.HasSeenCoinHint, settings.GameSpeed));
        if (said is null) Assert.Empty(log);
        else Assert.Equal($"The settings file {SettingsPath}: {said}.", Assert.Single(log));
    }

    [Fact]
    public void Several_bad_values_are_each_named_once_and_a_repeated_entry_counts_by_its_last_value()
    {
        // The entry "muted" goes true, false, true and ends as true, with no message about the
        // repeats. The two bad values are reported in the order they stand in the file, game speed
        // before music volume, not in the order the game writes them.
        WriteFile("""{ "gameSpeed": "fast", "muted": true, "musicVolume": 7, "muted": false, "effectsVolume": 0.25, "muted": true }""");

        Assert.Equal((1f, 0.25f, true, false, 1), Values(Load()));
        Assert.Equal(
            [$"The settings file {SettingsPath}: gameSpeed takes 1 or 2, found \"\\\"fast\\\"\"; using 1.", $"The settings file {SettingsPath}: musicVolume takes a number from 0 to 1, found \"7\"; using 1."],
            log);
    }

    [Fact]
    public void A_value_read_from_the_file_is_cut_and_its_control_characters_shown_as_codes_in_the_log()
    {
        // JSON takes the eight-bit terminal escape and the right-to-left override as they are, unescaped.
        WriteFile("{ \"muted\": \"\u009B2J\u202Eyes" + new string('x', 500) + "\" }");

        Load();

        var line = Assert.Single(log);
        Assert.DoesNotContain('\u009B', line);
        Assert.DoesNotContain('\u202E', line);
        Assert.Contains("found \"\\\"\\x9B2J\\u202Eyesxxx", line, StringComparison.Ordinal);
        // The count is that of the whole value before the cut, quotes included: 2 quotes, 2
        // control characters, "2J", "yes" and 500 times x make 509.
        Assert.Contains("... (509 characters); using false.", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Entries_that_are_missing_keep_their_defaults_and_entries_of_another_version_are_left_alone()
    {
        WriteFile("""{ "effectsVolume": 0.4, "language": "fr" }""");

        Assert.Equal((1f, 0.4f, false, false, 1), Values(Load()));
        // An unknown entry and missing ones are both ordinary, so neither is worth a message.
        Assert.Empty(log);
    }

    [Fact]
    public void Entries_of_another_version_are_written_back_as_they_were_when_a_setting_changes()
    {
        WriteFile("""
            { "language": "fr", "muted": true, "controls": { "aim": ["mouse", 2], "hold": null }, "\u00e9t\u00e9": 1e3, "gameSpeed": 2 }
            """);
        var file = PlayerSettingsFile.Open(Data, log.Add);

        // The assignment alone writes the file; everything below reads what it left on the disk.
        file.Settings.MusicVolume = 0.5f;

        var again = PlayerSettingsFile.Open(Data, log.Add);
        Assert.Equal((0.5f, 1f, true, false, 2), Values(again.Settings));
        using var written = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SettingsPath));
        var root = written.RootElement;
        Assert.Equal("fr", root.GetProperty("language").GetString());
        // Serializing the element drops the spacing, so only the content and its order are
        // compared.
        Assert.Equal("""{"aim":["mouse",2],"hold":null}""", System.Text.Json.JsonSerializer.Serialize(root.GetProperty("controls")));
        // The name was written with escapes and is found by its plain letters. The raw text shows
        // that the number kept its form and did not become 1000.
        Assert.Equal("1e3", root.GetProperty("été").GetRawText());
        Assert.Equal(again.Lines(), file.Lines());      // read and written again, the same file
        Assert.Empty(log);
    }

    /// <summary>
    /// The first column only labels the case in a failure message. A null text means that a folder
    /// stands where the file should be.
    /// </summary>
    public static TheoryData<string, string?> UnusableFiles => new()
    {
        { "not readable as JSON", "{ \"muted\": tr" },
        { "not a list in braces", "[true]" },
        { "a folder", null },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void A_file_that_cannot_be_used_gives_way_to_a_whole_backup_which_the_next_change_does_not_push_out(string fault, string? text)
    {
        // Creates the data folder on the way as well, which the backup written below needs.
        if (text is null) Directory.CreateDirectory(SettingsPath);
        else WriteFile(text);
        File.WriteAllText(BackupPath, """{ "musicVolume": 0.2, "gameSpeed": 2 }""");

        var file = PlayerSettingsFile.Open(Data, log.Add);

        Assert.Equal((0.2f, 1f, false, false, 2), Values(file.Settings));
        var line = Assert.Single(log);
        // The middle of the message differs with the fault, so only its start and end are checked.
        Assert.True(line.StartsWith($"The settings file {SettingsPath} ", StringComparison.Ordinal) && line.EndsWith($"; read {BackupPath} instead.", StringComparison.Ordinal), $"{fault}: {line}");
        if (text is null) return;     // nothing is written in place of a folder

        // This change writes the settings file again. The unusable file it replaces must not
        // become the backup, or the only good copy would be lost.
        file.Settings.IsMuted = true;

        Assert.Equal("""{ "musicVolume": 0.2, "gameSpeed": 2 }""", File.ReadAllText(BackupPath));
        // The new file holds the values that came from the backup together with the change.
        Assert.Equal((0.2f, 1f, true, false, 2), Values(Load()));
    }

    [Fact]
    public void A_file_with_a_bad_value_is_still_the_file_read_and_its_good_values_win_over_the_backup()
    {
        WriteFile("""{ "musicVolume": 0.7, "gameSpeed": "2" }""");
        File.WriteAllText(BackupPath, """{ "musicVolume": 0.2, "gameSpeed": 2 }""");

        // The music volume is the file's 0.7 and not the backup's 0.2. The game speed, written as
        // text, falls to its default 1 although the backup holds a good 2: the backup does not
        // fill in single entries.
        Assert.Equal((0.7f, 1f, false, false, 1), Values(Load()));
        Assert.Single(log);
    }

    [Theory]
    [InlineData(1.2f, 1f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(0.333f, 0.33f)]
    [InlineData(float.NaN, 0f)]
    public void A_volume_is_held_between_0_and_1_in_hundredths(float asked, float kept)
    {
        // Out-of-range values go to the nearer end and 0.333 is rounded to 0.33. NaN needs care of
        // its own, because it compares false with both limits; it becomes 0.
        var settings = new PlayerSettings { EffectsVolume = asked, MusicVolume = asked };

        Assert.Equal((kept, kept), (settings.EffectsVolume, settings.MusicVolume));
    }

    [Fact]
    public void Volume_steps_down_and_up_come_back_to_the_same_value_and_a_speed_other_than_1_or_2_is_refused()
    {
        var settings = new PlayerSettings { MusicVolume = 0.8f };
        for (var i = 0; i < 3; i++) settings.MusicVolume -= PlayerSettings.VolumeStep;
        for (var i = 0; i < 3; i++) settings.MusicVolume += PlayerSettings.VolumeStep;

        // Compared exactly: keeping each step in hundredths stops small binary errors from adding
        // up over the six changes.
        Assert.Equal(0.8f, settings.MusicVolume);
        // A volume out of range is adjusted, but a speed out of range throws and leaves the old
        // value in place.
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.GameSpeed = 3);
        Assert.Equal(1, settings.GameSpeed);
    }

    [Fact]
    public void A_runtime_reads_the_settings_at_start_and_writes_each_change()
    {
        using var content = new TestContent();
        content.Scene("Empty", """{ "objects": [] }""");
        var library = content.LoadOrThrow();

        // The first runner is disposed before the second opens, and they share only the content
        // and the data folder, so the second can know the values only from the file.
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
        // The JSON breaks off before the value, so the whole file is unreadable and not just one
        // entry.
        WriteFile("{ \"gameSpeed\": ");

        using var runner = new Bowhold.Engine.Hosting.HeadlessRunner(content.LoadOrThrow(), dataFolder: folder);

        Assert.Equal(1, runner.Runtime.PlayerSettings.GameSpeed);
        // Counts only lines about the damaged file, so the runtime may log other things as it
        // starts.
        Assert.Single(runner.LogLines, l => l.Contains("Settings.json is damaged", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void At_double_speed_a_shown_frame_runs_two_frames_and_a_press_or_a_key_counts_once(int speed, int frames)
    {
        using var content = new TestContent();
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
        // Taken after loading, so the difference below covers the one shown frame alone.
        var before = runner.Runtime.Time.FrameCount;

        // One sample carries both the press and the release, a complete click that lands on the
        // button.
        runner.Runtime.Pointer.Feed(new PointerSample(new Vector2(640, 360), IsDown: false, WentDown: true, WentUp: true));
        runner.Runtime.Keys.ReportPress(Key.Escape);
        // At speed 2 this runs two frames on the same input. If the second frame saw the click and
        // the key again, there would be four pings.
        runner.Runtime.RunShownFrame(1f / 60);

        Assert.Equal(frames, runner.Runtime.Time.FrameCount - before);
        // The expected count is the same at both speeds, while the number of frames follows the
        // speed.
        Assert.Equal(2, runner.LogLines.Count(l => l == "Probe:Ping()"));     // one press, one key
    }
}
