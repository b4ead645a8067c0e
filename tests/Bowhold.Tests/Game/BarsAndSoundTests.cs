/*
 * Checks how the status bars, the hero's gold label and the audio manager react when the game's
 * values change. Most tests load small JSON scenes into a stage, act through the static GamePlay
 * registry or the component itself, and read back widgets or the list of played sounds. GamePlay's
 * references come from the loaded scene, so a scene must be loaded before they are used, and
 * replacing it clears them. Tests that need the hero's starting stats on screen also step one
 * frame first.
 */
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

public sealed class BarsAndSoundTests : GameStateTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's scene
    /// or recorded sounds.
    /// </summary>
    private readonly GameStage stage = new();

    /// <summary>
    /// The bars find their parts by scene path, so a renamed object must be renamed in these
    /// strings too, and in the paths that Widths builds. The frame and the fill are siblings, which
    /// lets their widths be read independently.
    /// </summary>
    private const string Bars = """
        { "name": "Hud", "components": { "BarController": { "healthBar": "Hud/Health", "manaBar": "Hud/Mana", "staminaBar": "Hud/Stamina", "expBar": "Hud/Exp" } },
          "children": [
            { "name": "Health", "components": { "ProgressBar": { "bar": "Hud/Health/Frame", "resource": "Hud/Health/Fill" } },
              "children": [ { "name": "Frame", "components": { "UiRect": {} } }, { "name": "Fill", "components": { "UiRect": {} } } ] },
            { "name": "Mana", "components": { "ProgressBar": { "bar": "Hud/Mana/Frame", "resource": "Hud/Mana/Fill" } },
              "children": [ { "name": "Frame", "components": { "UiRect": {} } }, { "name": "Fill", "components": { "UiRect": {} } } ] },
            { "name": "Stamina", "components": { "ProgressBar": { "bar": "Hud/Stamina/Frame", "resource": "Hud/Stamina/Fill" } },
              "children": [ { "name": "Frame", "components": { "UiRect": {} } }, { "name": "Fill", "components": { "UiRect": {} } } ] },
            { "name": "Exp", "components": { "ProgressBar": { "bar": "Hud/Exp/Frame", "resource": "Hud/Exp/Fill" } },
              "children": [ { "name": "Frame", "components": { "UiRect": {} } }, { "name": "Fill", "components": { "UiRect": {} } } ] } ] }
        """;

    /// <summary>
    /// goldText points to a separate object at the root of the scene, so the tests load GoldLabel
    /// together with this hero.
    /// </summary>
    private const string Hero = """
        { "name": "Hero", "components": { "Hero": { "bow": "Hero/Bow", "arrow": "Arrow", "powerBar": "Hero/Power", "goldText": "Gold" } },
          "children": [ { "name": "Bow" }, { "name": "Power" } ] }
        """;

    private const string GoldLabel = """{ "name": "Gold", "components": { "UiRect": {}, "UiLabel": {} } }""";

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Returns both widths as one tuple, so a single assertion covers the pair. The argument is the
    /// name of a child of Hud, such as "Health".
    /// </summary>
    private (float Frame, float Fill) Widths(string bar) =>
        (stage.Get<UiRect>($"Hud/{bar}/Frame").Width, stage.Get<UiRect>($"Hud/{bar}/Fill").Width);

    /// <summary>
    /// The expected numbers fit a fill space of 0.4 per point of the maximum, held between 20 and
    /// 400, with a frame 6 wider. For 3 of 5 the space would be 2, is raised to 20, and the fill is
    /// 3/5 of it: 12. The value itself is not clamped, so -10 of 100 gives -4.
    /// </summary>
    [Theory]
    [InlineData(10f, 50f, 26f, 4f)]
    [InlineData(100f, 100f, 46f, 40f)]
    [InlineData(5000f, 5000f, 406f, 400f)]
    [InlineData(3f, 5f, 26f, 12f)]
    [InlineData(-10f, 100f, 46f, -4f)]      // health below zero gives a negative fill; the widgets draw nothing
    [InlineData(150f, 100f, 46f, 60f)]      // above the maximum: wider than the frame, cut at the frame when drawn
    public void A_bar_frame_follows_the_maximum_within_limits_and_the_fill_follows_the_value(float value, float max, float frame, float fill)
    {
        stage.Load(Bars);
        GamePlay.healthBar!.InitValue(value, max);
        Assert.Equal((frame, fill), Widths("Health"));
    }

    [Fact]
    public void Setting_a_value_moves_the_fill_and_leaves_the_frame()
    {
        stage.Load(Bars);
        GamePlay.healthBar!.InitValue(100, 100);
        // The maximum of 100 stays from InitValue: 25/100 of the 40 wide space is 10.
        GamePlay.healthBar.SetValue(25);
        Assert.Equal((46f, 10f), Widths("Health"));
    }

    [Fact]
    public void The_bars_follow_every_change_of_the_stats_from_the_start_of_a_level()
    {
        stage.Load(Bars, Hero, GoldLabel);
        // The first frame brings the starting stats to the bars, which the next four assertions
        // read without any change made by the test.
        stage.Runner.Step();
        Assert.Equal((46f, 40f), Widths("Health"));
        Assert.Equal((26f, 4f), Widths("Mana"));       // 10 of 50
        Assert.Equal((46f, 40f), Widths("Stamina"));
        Assert.Equal((26f, 0f), Widths("Exp"));        // 0 of 5
        GamePlay.ChangeResource(STATS.HEALTH, -25);
        // The 7 points pay the 5 needed and carry 2 over towards the next level's 8, so the fill
        // is 2/8 of 20, which is 5. The frame keeps its lower limit of 26, since both maxima are
        // small.
        GamePlay.ChangeResource(STATS.EXP, 7);          // one level-up: 2 of 8
        Assert.Equal((46f, 30f), Widths("Health"));
        Assert.Equal((26f, 5f), Widths("Exp"));
        GamePlay.ChangeResource(STATS.DAMAGE, 5);       // no bar: nothing moves
        Assert.Equal((46f, 30f), Widths("Health"));
    }

    [Fact]
    public void Gold_shows_on_the_hero_label_and_plays_the_coins()
    {
        stage.Load(Hero, GoldLabel);
        stage.Runner.Step();
        GamePlay.AddGold(25);
        GamePlay.AddGold(5);
        Assert.Equal("30", stage.Get<UiLabel>("Gold").text);
        // One sound for each call, whatever the amount; the label shows the running total.
        Assert.Equal(new[] { "COINS@0.75", "COINS@0.75" }, stage.SoundsPlayed());
    }

    [Fact]
    public void Two_sounds_in_one_frame_both_play()
    {
        // Even with no objects given, the stage supplies an audio manager. No frame is stepped
        // between the two calls, so they fall in the same one.
        stage.Load();
        GamePlay.audioManager!.Play(SOUND.THUNDER, 0.4f);
        GamePlay.audioManager.Play(SOUND.THUNDER, 0.4f);
        Assert.Equal(new[] { "THUNDER@0.4", "THUNDER@0.4" }, stage.SoundsPlayed());
    }

    [Fact]
    public void An_empty_entry_and_a_sound_beyond_the_end_of_the_list_play_nothing()
    {
        // The first 17 sounds get clips named after themselves, and VICTORY follows with null, so
        // the list has an entry for it but no clip.
        var sounds = string.Join(", ", GameStage.SoundNames.Take(17).Select(n => $"\"{n}\": \"{n}\""));
        stage.Load($$"""{ "name": "ShortList", "components": { "AudioSource": {}, "AudioManager": { "sound": { {{sounds}}, "VICTORY": null } } } }""");
        var shortList = stage.Get<AudioManager>("ShortList");
        shortList.Play(SOUND.VICTORY, 0.95f);
        // Cutting the list to 17 removes VICTORY's entry, so the same call now asks for an index
        // just past the end; 40 is far past it.
        shortList.sound = shortList.sound[..17];
        shortList.Play(SOUND.VICTORY, 0.95f);
        shortList.Play((SOUND)40, 1f);
        Assert.Empty(stage.SoundsPlayed());
        // DEFEAT is still in the shortened list. Its sound shows that the silence above came from
        // the missing entries and not from a manager that plays nothing.
        shortList.Play(SOUND.DEFEAT, 0.95f);
        Assert.Equal(new[] { "DEFEAT@0.95" }, stage.SoundsPlayed());
    }

    [Fact]
    public void The_registry_forgets_a_scene_that_is_replaced()
    {
        stage.Load(Bars, Hero, GoldLabel);
        stage.Runner.Step();
        Assert.NotNull(GamePlay.hero);
        // An empty scene registers nothing in place of the old objects, so any reference still set
        // would point into the replaced scene.
        stage.Runner.Runtime.LoadScene(stage.Runner.Runtime.Content.ParseScene("""{ "objects": [] }"""));
        Assert.Null(GamePlay.hero);
        Assert.Null(GamePlay.healthBar);
        Assert.Null(GamePlay.audioManager);
        GamePlay.ChangeResource(STATS.HEALTH, -5);       // no bar left to reach: nothing fails
        GamePlay.AddGold(1);
    }
}
