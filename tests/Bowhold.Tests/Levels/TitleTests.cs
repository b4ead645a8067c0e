using Bowhold.Engine.Input;
using Bowhold.Engine.Rendering;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>The title as shipped: its screens and the ways between them, the choice of level, the gold and quitting.</summary>
public sealed class TitleTests : GameStateTest
{
    /// <summary>
    /// ShownScreens reports in this order, and the tests compare whole lists, so an expected list
    /// names the shown screens and rules out the others.
    /// </summary>
    private static readonly string[] Screens = ["Main", "Levels", "Shop"];

    /// <summary>
    /// The Guid keeps test runs apart. Only the path is made here; a test that needs an earlier
    /// save creates the folder itself.
    /// </summary>
    private readonly string saves = Path.Combine(Path.GetTempPath(), "bowhold-title-" + Guid.NewGuid().ToString("N"));
    private readonly ShippedGame game;

    public TitleTests()
    {
        // Built in the constructor because a field initializer cannot read another instance field
        // such as saves.
        game = new ShippedGame(saves);
    }

    public override void Dispose()
    {
        game.Dispose();
        // The folder may never have been created, and Directory.Delete throws when it is missing.
        if (Directory.Exists(saves)) Directory.Delete(saves, recursive: true);
        base.Dispose();
    }

    private string[] ShownScreens() => Screens.Where(game.IsShown).ToArray();

    [Fact]
    public void The_game_opens_on_the_title_with_its_four_buttons_and_the_gold_saved()
    {
        // The game object already exists at this point, so the 120 can only show up if the save is
        // read when the scene opens or later.
        Directory.CreateDirectory(saves);
        File.WriteAllText(Path.Combine(saves, HeroUpgradesData.SaveFileName), "120\n");

        game.Open(ShippedGame.Content.Settings.StartScene);

        Assert.Equal("Title", game.Scene.Name);
        Assert.Equal(["Main"], ShownScreens());
        Assert.Equal(["Play", "Upgrades", "Settings", "Quit"],
            game.Find("Main/Buttons").Transform.Children.Select(c => c.SceneObject.FindChild("Caption")!.FindComponent<UiLabel>()!.text));
        Assert.Equal("120", game.Text("Main/Gold/Count"));
        Assert.Empty(game.Scene.Objects.Where(o => o.IsLive).Select(o => o.FindComponent<Enemy>()).OfType<Enemy>());   // the field stays clear
        Assert.Empty(game.Runner.LogLines);
    }

    public static TheoryData<string, string, string?> WaysThereAndBack => new()
    {
        // the button on the title, the screen it opens, the button that comes back (null: Esc)
        { "Main/Buttons/Play", "Levels", "Levels/Back" },
        { "Main/Buttons/Play", "Levels", null },
        { "Main/Buttons/Upgrades", "Shop", "Shop/Panel/Back" },
        { "Main/Buttons/Upgrades", "Shop", null },
    };

    [Theory]
    [MemberData(nameof(WaysThereAndBack))]
    public void A_title_button_opens_its_screen_alone_and_its_back_button_or_Esc_returns_to_the_title(string button, string screen, string? back)
    {
        game.Open("Title");

        game.Tap(button);
        Assert.Equal([screen], ShownScreens());

        if (back is null) game.Escape();
        else game.Tap(back);
        Assert.Equal(["Main"], ShownScreens());
        Assert.False(GamePlay.isPause);
    }

    [Fact]
    public void Settings_opens_over_the_title_and_Esc_closes_it_first_then_leaves_the_title_as_it_is()
    {
        game.Open("Title");

        game.Tap("Main/Buttons/Settings");
        Assert.True(GamePlay.settingsPanel is { IsOpen: true });
        Assert.Equal(["Main"], ShownScreens());
        game.Tap("SettingsScreen/Panel/Speed/Toggle");
        Assert.Equal(2, game.Runtime.PlayerSettings.GameSpeed);

        game.Escape();
        Assert.False(GamePlay.settingsPanel!.IsOpen);
        var sounds = game.Runner.Sounds.PlayCount;
        game.Escape();
        Assert.Equal(["Main"], ShownScreens());
        Assert.Equal(sounds, game.Runner.Sounds.PlayCount);    // nothing to go back to from the title
        Assert.False(GamePlay.isPause);
    }

    /// <summary>Clicks at one spot of the screen, each a press and release in one frame, this many frames apart.</summary>
    private void ClickAt(System.Numerics.Vector2 spot, int framesApart, int clicks)
    {
        for (var click = 0; click < clicks; click++)
        {
            game.Runtime.Pointer.Feed(new Bowhold.Engine.Core.PointerSample(spot, IsDown: false, WentDown: true, WentUp: true));
            game.Runner.Steps(click == clicks - 1 ? 2 : framesApart);
        }
    }

    [Theory]
    // a double click on Play: its second click chose the level whose card came up under the pointer
    [InlineData(6, "Levels", "Title")]
    // two clicks a good moment apart are two choices: the level choice, then the level under the pointer
    [InlineData(30, null, "Level2")]
    public void A_double_click_on_Play_opens_the_choice_of_level_and_chooses_no_level(int framesApart, string? shown, string scene)
    {
        game.Open("Title");
        game.Scene.Ui.Layout();
        var play = game.Find("Main/Buttons/Play").FindComponent<UiRect>()!.VisibleRect.Center;
        Assert.True(game.Find("Levels/Cards/Level2").FindComponent<UiRect>() is not null);

        ClickAt(play, framesApart, clicks: 2);

        Assert.Equal(scene, game.Scene.Name);
        if (shown is not null) Assert.Equal([shown], ShownScreens());
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.Every), MemberType = typeof(ShippedLevels))]
    public void Every_level_card_plays_its_level_from_the_start_and_shows_that_level_s_own_backdrop(string scene)
    {
        game.Open("Title");
        var card = "Levels/Cards/" + scene;
        var picture = game.Find(card + "/Preview").Transform.Children
            .Select(c => c.SceneObject.FindComponent<UiImage>()?.sprite?.Name).OfType<string>().Order().ToList();

        game.Tap("Main/Buttons/Play");
        // A level past the first page's three is offered on a later page: turn to it, as a player would.
        for (var turns = 0; !game.IsShown(card) && turns < ShippedLevels.All.Count; turns++) game.Press(Key.Right);
        Assert.True(game.IsShown(card), $"no page of the choice of level shows {scene}'s card");
        game.Tap(card);

        Assert.Equal(scene, game.Scene.Name);
        Assert.Equal(LEVELOUTCOME.RUNNING, GamePlay.levelOutcome);
        // The backdrop is drawn behind the ground's front edge, at sorting order -10 and below.
        var backdrop = game.Scene.Objects
            .Select(o => o.FindComponent<SpriteRenderer>()).OfType<SpriteRenderer>()
            .Where(r => r.sortingOrder <= -10 && r.sprite is not null)
            .Select(r => r.sprite!.Name).Distinct().Order().ToList();
        Assert.Equal(backdrop, picture);
    }

    [Fact]
    public void The_clouds_of_the_title_drift_and_behind_the_menu_the_automatic_player_shoots_the_goblins_it_sends()
    {
        game.Open("Title");

        game.Runner.RunFor(20f);

        Assert.True(game.Get<UVscroller>("Clouds").Offset.X > 0);
        Assert.True(GamePlay.levelKills > 0);
        Assert.Equal(LEVELOUTCOME.RUNNING, GamePlay.levelOutcome);
    }

    [Fact]
    public void Quit_saves_what_changed_and_ends_the_game()
    {
        game.Open("Title");
        // The new folder holds no save, so these 7 are the whole total, and the first line of the
        // file written on quitting must be 7.
        GamePlay.AddGold(7);

        game.Tap("Main/Buttons/Quit");

        Assert.True(game.Runtime.IsQuitRequested);
        Assert.Equal("7", File.ReadAllLines(Path.Combine(saves, HeroUpgradesData.SaveFileName))[0]);
    }
}
