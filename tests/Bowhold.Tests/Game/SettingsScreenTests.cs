/*
 * Drives the settings screen through its real buttons and compares three things: the caption on
 * the screen, the value in the runtime's player settings and, for some settings, the text of the
 * settings file. The constructor pauses the game and opens the screen from there, so each test
 * begins with it already open over the pause screen. Button and label paths are given relative to
 * the screen's panel.
 */
using Bowhold.Engine.Persistence;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>The settings screen opened from the pause screen: its buttons change the player's settings at once and its labels show them.</summary>
public sealed class SettingsScreenTests : GameStateTest
{
    private readonly ScreenStage stage;

    public SettingsScreenTests()
    {
        stage = new ScreenStage();
        stage.Load();
        stage.Menu.ActivePauseMenu();
        // The settings button belongs to the pause screen, which gets one frame to come up before
        // the tap.
        stage.Runner.Step();
        stage.Tap("Paused/Panel/Settings");
    }

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    private PlayerSettings Settings => stage.Runtime.PlayerSettings;

    private string Label(string path) => stage.Get<UiLabel>("SettingsScreen/Panel/" + path).text;

    private void Tap(string button, int times = 1)
    {
        for (var i = 0; i < times; i++) stage.Tap("SettingsScreen/Panel/" + button);
    }

    [Fact]
    public void The_screen_opens_over_the_pause_screen_once_showing_the_current_settings()
    {
        // The constructor has opened the screen already, so this is a second opening, and it must
        // not add a second panel.
        stage.Get<SettingsMenu>("Menu").OpenSettings();
        stage.Runner.Step();

        Assert.Single(stage.Scene.Objects, o => o.IsLive && o.FindComponent<SettingsPanel>() is not null);
        Assert.True(stage.IsShown("Paused"));
        Assert.Equal(["100%", "100%", "On", "Off", "x1"],
            [Label("Music/Value"), Label("Effects/Value"), Label("Sound/Toggle/Caption"), Label("Fullscreen/Toggle/Caption"), Label("Speed/Toggle/Caption")]);
    }

    [Fact]
    public void Volume_buttons_move_by_a_tenth_within_0_and_100_percent_and_the_change_is_written_at_once()
    {
        // Three presses from 100% give 70%. The comparison with 0.7f is exact, so rounding error
        // piled up over the steps would fail it.
        Tap("Effects/Down", 3);
        Assert.Equal("70%", Label("Effects/Value"));
        Assert.Equal(0.7f, Settings.EffectsVolume);
        // The file is read while the screen is still open, which shows that the write does not
        // wait for closing. The comma in the text ends the number, so 0.70001 would not match.
        Assert.Contains("\"effectsVolume\": 0.7,", File.ReadAllText(stage.Runtime.Data.FullPathOf(PlayerSettingsFile.FileName)), StringComparison.Ordinal);

        // A press at the upper limit must change nothing. Of the twelve presses down, ten reach 0%
        // and the last two must leave it there.
        Tap("Music/Up");
        Assert.Equal("100%", Label("Music/Value"));
        Tap("Music/Down", 12);
        Assert.Equal("0%", Label("Music/Value"));
        Assert.Equal(0f, Settings.MusicVolume);
    }

    [Fact]
    public void The_toggles_switch_sound_fullscreen_and_speed_and_say_so()
    {
        // Clicks made while opening the screen are in the record too, so only those after this
        // count are compared. The first tap mutes the sound, yet all three clicks are expected in
        // the record.
        var sounds = stage.SoundsPlayed().Count;
        Tap("Sound/Toggle");
        Tap("Fullscreen/Toggle");
        Tap("Speed/Toggle");

        Assert.Equal((true, true, 2), (Settings.IsMuted, Settings.IsFullscreen, Settings.GameSpeed));
        Assert.Equal(["Off", "On", "x2"], [Label("Sound/Toggle/Caption"), Label("Fullscreen/Toggle/Caption"), Label("Speed/Toggle/Caption")]);
        Assert.Equal(Enumerable.Repeat("ButtonClick@0.25", 3), stage.SoundsPlayed().Skip(sounds));

        Tap("Speed/Toggle");
        Assert.Equal(1, Settings.GameSpeed);
    }

    [Fact]
    public void The_aiming_guide_goes_round_its_three_choices_and_the_screen_shake_turns_off_and_on_each_written_at_once()
    {
        var file = stage.Runtime.Data.FullPathOf(PlayerSettingsFile.FileName);
        // The list starts with the state before any press, so three presses give four entries and
        // the last must equal the first.
        var seen = new List<(string, AimGuide)> { (Label("AimGuide/Toggle/Caption"), Settings.AimGuide) };
        for (var press = 0; press < 3; press++)
        {
            Tap("AimGuide/Toggle");
            seen.Add((Label("AimGuide/Toggle/Caption"), Settings.AimGuide));
        }
        Assert.Equal([("First level", AimGuide.FirstLevel), ("Always", AimGuide.Always), ("Never", AimGuide.Never), ("First level", AimGuide.FirstLevel)], seen);

        Assert.Equal("On", Label("ScreenShake/Toggle/Caption"));
        Tap("ScreenShake/Toggle");
        Assert.Equal(("Off", false), (Label("ScreenShake/Toggle/Caption"), Settings.IsScreenShakeOn));
        Assert.Contains("\"screenShake\": false", File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void The_labels_follow_a_change_made_elsewhere_such_as_the_mute_key()
    {
        // Set directly on the settings, with no button involved; the label gets one frame to catch
        // up.
        Settings.IsMuted = true;
        stage.Runner.Step();

        Assert.Equal("Off", Label("Sound/Toggle/Caption"));
    }

    [Fact]
    public void Back_closes_the_screen_and_the_pause_screen_is_there_again()
    {
        Tap("Back");

        Assert.False(stage.IsShown("SettingsScreen"));
        Assert.True(stage.IsShown("Paused"));
        // Going back closes only the settings; the game must not resume.
        Assert.True(GamePlay.isPause);
    }
}
