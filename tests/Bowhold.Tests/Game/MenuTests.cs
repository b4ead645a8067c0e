/*
 * Drives the menu controller by direct calls, Esc and taps, and reads the outcome from the shown
 * screens, the sounds and GamePlay.isPause. LoadWithMenu takes the menu's screen names from the
 * test together with the Shop and Levels objects defined here, while Load brings up the stage's
 * own level with its screens. A direct call switches screens at once, a key press needs a Step to
 * be read, and a requested level replaces the scene only at the end of the frame. Several tests
 * depend on that difference.
 */
using Bowhold.Engine.Input;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>The menu controller: one screen shown at a time, its sounds, the pause it sets and clears, Esc, and loading a level.</summary>
public sealed class MenuTests : GameStateTest
{
    /// <summary>
    /// A bare list of properties without braces, for LoadWithMenu to place inside the menu's
    /// component.
    /// </summary>
    private const string AllScreens = """ "mainUI": "Main", "upgradeUI": "Shop", "pauseUI": "Paused", "winUI": "Won", "loseUI": "Lost", "levelsUI": "Levels" """;
    private const string Shop = """{ "name": "Shop", "components": { "UiRect": { "size": [1280, 720] } } }""";
    private const string Levels = """{ "name": "Levels", "components": { "UiRect": { "size": [1280, 720] } } }""";
    /// <summary>
    /// ShownScreens looks at these names alone and returns them in this order, so a screen left out
    /// here could stay visible unnoticed.
    /// </summary>
    private static readonly string[] Screens = ["Main", "Shop", "Paused", "Won", "Lost", "Levels"];

    // Made after the base class has reset the game's state, since making it connects the game.
    private readonly ScreenStage stage;

    public MenuTests()
    {
        stage = new ScreenStage();
    }

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    private string[] ShownScreens() => Screens.Where(stage.IsShown).ToArray();

    /// <summary>
    /// The key is read during the next frame, so the Step has to follow before anything can be
    /// checked.
    /// </summary>
    private void PressEscape()
    {
        stage.Runner.PressKey(Key.Escape);
        stage.Runner.Step();
    }

    [Fact]
    public void On_start_only_the_main_screen_is_shown_and_nothing_sounds()
    {
        stage.LoadWithMenu(AllScreens, Shop, Levels);

        Assert.Equal(["Main"], ShownScreens());
        // The first showing is silent, unlike ActiveUI(MENU.MAIN), which clicks even when the main
        // screen is already up.
        Assert.Empty(stage.SoundsPlayed());
    }

    /// <summary>
    /// Each row holds the menu asked for, the screen then shown and the sounds in order. The click
    /// comes even when no screen changes; winning and losing add a second sound after it.
    /// </summary>
    public static TheoryData<MENU, string, string[]> Switches => new()
    {
        { MENU.UPGRADES, "Shop", ["ButtonClick@0.25"] },
        { MENU.LEVELS, "Levels", ["ButtonClick@0.25"] },
        { MENU.PAUSE, "Paused", ["ButtonClick@0.25"] },
        { MENU.WIN, "Won", ["ButtonClick@0.25", "Victory@0.95"] },
        { MENU.LOSE, "Lost", ["ButtonClick@0.25", "Defeat@0.95"] },
        { MENU.MAIN, "Main", ["ButtonClick@0.25"] },            // the shown screen is hidden and shown again
        { MENU.OPTIONS, "Main", ["ButtonClick@0.25"] },         // no screen of its own: the one shown stays
        { MENU.TITLE, "Main", ["ButtonClick@0.25"] },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switching_shows_only_the_chosen_screen_with_its_sounds(MENU menu, string shown, string[] sounds)
    {
        stage.LoadWithMenu(AllScreens, Shop, Levels);

        stage.Menu.ActiveUI(menu);

        Assert.Equal([shown], ShownScreens());
        Assert.Equal(sounds, stage.SoundsPlayed());
        Assert.False(GamePlay.isPause);     // switching alone never pauses
    }

    [Fact]
    public void Pausing_and_then_choosing_the_main_screen_resumes_play()
    {
        stage.Load();

        // The pause comes from this method and not from the switch inside it: ActiveUI(MENU.PAUSE)
        // shows the same screen and leaves isPause false.
        stage.Menu.ActivePauseMenu();
        Assert.True(GamePlay.isPause);
        Assert.Equal(["Paused"], ShownScreens());

        stage.Menu.ActiveMainMenu();
        Assert.False(GamePlay.isPause);
        Assert.Equal(["Main"], ShownScreens());

        // Called again while play is running, to show that it clears the pause and does not toggle
        // it.
        stage.Menu.ActiveMainMenu();
        Assert.False(GamePlay.isPause);
    }

    [Fact]
    public void A_lost_level_shows_the_lose_screen_with_its_sounds_and_stays_paused_until_the_main_screen()
    {
        stage.Load();

        GamePlay.Lose();
        // Lets a second pass, so that a screen, pause or sound that changed or repeated by itself
        // would show.
        stage.Runner.RunFor(1);

        Assert.Equal(["Lost"], ShownScreens());
        Assert.Equal(["ButtonClick@0.25", "Defeat@0.95"], stage.SoundsPlayed());
        Assert.True(GamePlay.isPause);
        stage.Menu.ActiveMainMenu();
        Assert.False(GamePlay.isPause);
    }

    [Fact]
    public void Esc_pauses_a_level_and_pressed_again_resumes_it()
    {
        stage.Load();

        PressEscape();
        Assert.True(GamePlay.isPause);
        Assert.Equal(["Paused"], ShownScreens());

        PressEscape();
        Assert.False(GamePlay.isPause);
        Assert.Equal(["Main"], ShownScreens());
    }

    public static TheoryData<string, string, bool> EscapeLeavesAlone => new()
    {
        { "won", "Won", true },             // the level is over: its buttons say where to go
        { "lost", "Lost", true },
        { "choosing a card", "Main", true },  // the level-up choice holds the pause; Esc must not lift it
    };

    [Theory]
    [MemberData(nameof(EscapeLeavesAlone))]
    public void Esc_leaves_a_finished_level_and_a_level_up_choice_as_they_are(string situation, string shown, bool paused)
    {
        stage.Load();
        switch (situation)
        {
            case "won": GamePlay.Win(); break;
            case "lost": GamePlay.Lose(); break;
            // Only the flag is set and no card choice is opened. A pause with the main screen
            // still shown is the state that Esc has to respect.
            default: GamePlay.isPause = true; break;
        }
        // Counted after the situation has made its own sounds, so that only a sound caused by Esc
        // would change the number.
        var sounds = stage.SoundsPlayed().Count;

        PressEscape();

        Assert.Equal([shown], ShownScreens());
        Assert.Equal(paused, GamePlay.isPause);
        Assert.Equal(sounds, stage.SoundsPlayed().Count);
    }

    [Theory]
    [InlineData(MENU.UPGRADES)]
    [InlineData(MENU.LEVELS)]
    public void On_a_menu_Esc_goes_back_one_screen_and_from_the_main_screen_nowhere(MENU screen)
    {
        // No pause, win or lose screen is named, as on a menu outside a level. Esc on the main
        // screen then has nothing to open, and must neither sound nor pause.
        stage.LoadWithMenu(""" "mainUI": "Main", "upgradeUI": "Shop", "levelsUI": "Levels" """, Shop, Levels);
        stage.Menu.ActiveUI(screen);

        PressEscape();
        Assert.Equal(["Main"], ShownScreens());

        var sounds = stage.SoundsPlayed().Count;
        PressEscape();
        Assert.Equal(["Main"], ShownScreens());
        Assert.Equal(sounds, stage.SoundsPlayed().Count);
        Assert.False(GamePlay.isPause);
    }

    [Fact]
    public void Esc_closes_the_settings_screen_first_and_leaves_the_pause_screen_under_it()
    {
        stage.Load();
        PressEscape();
        stage.Tap("Paused/Panel/Settings");
        Assert.True(GamePlay.settingsPanel is { IsOpen: true });

        // With two layers open, one press closes just the upper one. Play stays paused because the
        // pause screen is still there.
        PressEscape();

        Assert.False(GamePlay.settingsPanel!.IsOpen);
        Assert.Equal(["Paused"], ShownScreens());
        Assert.True(GamePlay.isPause);
    }

    [Fact]
    public void PlayLevel_refuses_a_scene_the_game_does_not_ship_keeps_this_one_and_says_so_in_one_line()
    {
        stage.Load();
        var scene = stage.Scene;
        // Makes a save due, so the missing file at the end shows that the unknown name was refused
        // before the save step.
        GamePlay.AddGold(5);
        var lines = stage.Runner.LogLines.Count;

        stage.Menu.PlayLevel("Levl1");
        // A scene change would take effect at the end of this frame; without the Step, finding the
        // same scene would prove nothing.
        stage.Runner.Step();

        Assert.Same(scene, stage.Scene);
        var line = Assert.Single(stage.Runner.LogLines.Skip(lines));
        Assert.Contains("\"Levl1\"", line, StringComparison.Ordinal);
        Assert.Contains("no such scene", line, StringComparison.Ordinal);
        Assert.False(stage.Runtime.Data.Exists(HeroUpgradesData.SaveFileName));   // nothing was loaded, so nothing was saved for it
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void PlayLevel_writes_the_upgrades_before_the_level_loads_only_when_something_changed(bool goldChanged, bool written)
    {
        stage.Load();
        // AddGold also raises the flag that a save is needed; without it PlayLevel has nothing to
        // write.
        if (goldChanged) GamePlay.AddGold(5);

        stage.Menu.PlayLevel("Level1");

        // Checked before the Step, while the old scene is still in place, which shows that the
        // file is written inside PlayLevel and not by the load.
        Assert.Equal(written, stage.Runtime.Data.Exists(HeroUpgradesData.SaveFileName));
        Assert.Equal("Screens", stage.Scene.Name);      // the level replaces this scene at the end of the frame
        stage.Runner.Step();
        Assert.Equal("Level1", stage.Scene.Name);
    }

    [Fact]
    public void The_retry_buttons_of_the_screens_play_the_scene_they_are_in()
    {
        stage.Load();
        stage.Menu.ActiveUI(MENU.WIN);
        stage.Runner.RunFor(2);     // the buttons come up after a moment

        // The expected argument is the name of the stage's own scene, so it has to follow whatever
        // scene the screen stands in.
        Assert.Equal("Screens", stage.Get<UiButton>("Won/Panel/Buttons/Retry").argument);
        stage.Menu.ActiveUI(MENU.PAUSE);
        Assert.Equal("Screens", stage.Get<UiButton>("Paused/Panel/Restart").argument);
    }
}
