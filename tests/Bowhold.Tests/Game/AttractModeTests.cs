/*
 * Runs the demo hero beside a menu button that covers the very spot where the demo presses, so a
 * press that leaked from one pointer to the other would show. Button presses are counted from the
 * log and shots from the bow's sound, while the real pointer is driven through the runner. Load
 * sets up the scene and takes one step before a test acts. The later tests cover what the demo
 * must survive: an attacker getting through, and its waves starting over.
 */
using System.Numerics;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>
/// The demonstration behind a menu: the automatic player draws the demo hero's bow through a pointer
/// of its own, and the two pointers never mix.
/// </summary>
public sealed class AttractModeTests : GameStateTest
{
    /// <summary>Where the demo presses: across the screen as the automatic player does, in the middle of the band.</summary>
    private static readonly Vector2 DemoPress = new(0.65f * 1280, 360);

    /// <summary>
    /// The button is 300 wide and high around (832, 360), so it reaches from x 682 to 982. This
    /// point lies to the left of it, and so does the drag that starts here.
    /// </summary>
    private static readonly Vector2 AwayFromTheMenu = new(300, 400);

    private readonly GameStage stage = new();

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    /// <summary>The demo hero and its mode, a menu button right where the demo presses, and the given objects.</summary>
    private void Load(params string[] objects) => LoadWith("", objects);

    /// <summary>As <see cref="Load"/>, with more settings of the mode (each after a comma).</summary>
    private void LoadWith(string modeSettings, params string[] objects)
    {
        // Registered before the scene loads, so that a mode whose settings name "Waves" can find
        // it. Without that setting the template is merely available.
        stage.Template("Waves", """
            { "position": [9, -2], "components": { "BoxCollider": { "size": [1, 2], "isTrigger": true },
                "SpawnZone": { "enemy": [ { "value": 80, "enemy": "Attacker" } ] } } }
            """);
        stage.Load([
            $$"""
            { "name": "Demo", "components": { "AttractMode": { "hero": "Demo/Hero" {{modeSettings}} } },
              "children": [
                { "name": "Hero", "position": [-8, -3], "components": { "Hero": { "bow": "Demo/Hero/Bow", "arrow": "Arrow" } },
                  "children": [ { "name": "Bow", "position": [0.3, 1] } ] } ] }
            """,
            $$"""
            { "name": "Menu", "components": {
                "UiRect": { "anchor": [0, 0], "pivot": [0.5, 0.5], "offset": [{{DemoPress.X}}, {{DemoPress.Y}}], "size": [300, 300] },
                "UiButton": { "target": "Menu", "operation": "Ping" }, "OperationProbe": {} } }
            """,
            .. objects,
        ]);
        // Lets the hero and the mode start up before a test looks them up or presses anything.
        stage.Runner.Step();
    }

    private Hero Hero => stage.Get<Hero>("Demo/Hero");

    private int MenuPresses() => stage.Runner.LogLines.Count(l => l == "Menu:Ping()");

    /// <summary>
    /// Counts one light bow sound per shot, so it still works after the arrows themselves have been
    /// removed.
    /// </summary>
    private int ArrowsLoosed() => stage.Runner.Sounds.Plays.Count(p => p.Clip == nameof(SOUND.BOW_SHOT_LIGHT));

    [Fact]
    public void The_demo_hero_shoots_through_its_own_pointer_and_no_button_sees_its_presses()
    {
        Load("""{ "name": "Goblin", "template": "Attacker", "position": [4, -3], "components": { "Enemy": { "moveSpeed": 0 } } }""");

        stage.Runner.RunFor(3);

        Assert.True(ArrowsLoosed() >= 3);
        Assert.True(stage.Get<Bowhold.Game.Enemy>("Goblin").Health < 30);
        Assert.Equal(0, MenuPresses());
        // The demo has pressed and released several times by now, and the real pointer must show
        // no trace of it.
        Assert.False(stage.Runner.Runtime.Pointer.IsHeld);
    }

    [Fact]
    public void The_real_pointer_works_the_menu_and_never_draws_the_demo_heros_bow()
    {
        Load();         // nobody to shoot at: the demo's pointer rests
        var stamina = GamePlay.GetResource(STATS.STAMINA);

        // Press, pull back and release is the gesture that would draw and loose a bow. Steps in
        // between let the game see each stage, so unchanged stamina means that the hero ignored
        // it.
        stage.Runner.PointerDown(AwayFromTheMenu);
        stage.Runner.Step();
        stage.Runner.PointerMove(AwayFromTheMenu - new Vector2(200, 60));
        stage.Runner.Step();
        stage.Runner.PointerUp();
        stage.Runner.Steps(2);
        // This tap lands on the button, which shows that the real pointer does work and accounts
        // for the single menu press below.
        stage.Runner.Tap(DemoPress);
        stage.Runner.Steps(2);

        Assert.Equal(stamina, GamePlay.GetResource(STATS.STAMINA));
        Assert.False(Hero.IsAiming);
        Assert.Equal(0, ArrowsLoosed());
        Assert.Equal(1, MenuPresses());
    }

    [Fact]
    public void What_gets_through_costs_the_demo_hero_nothing()
    {
        // The zone lies between the attacker and the hero. At 3 units a second the attacker covers
        // the 1.1 units to its edge in under 0.4 seconds, well within the two that are run.
        Load("""{ "name": "Zone", "position": [-7, -2], "components": { "BoxCollider": { "size": [0.8, 4], "isTrigger": true }, "LoseZone": {} } }""",
             """{ "name": "Goblin", "template": "Attacker", "position": [-5.5, -3], "components": { "Enemy": { "moveSpeed": -3, "attackDamage": 150 } } }""");

        stage.Runner.RunFor(2);

        Assert.Null(stage.Scene.FindByPath("Goblin"));
        // In a zone that ends levels, the demo must neither lose nor run out of health.
        Assert.Equal(LEVELOUTCOME.RUNNING, GamePlay.levelOutcome);
        Assert.True(GamePlay.GetResource(STATS.HEALTH) > 0);
    }

    [Fact]
    public void The_waves_start_afresh_after_the_wave_set_for_it()
    {
        LoadWith(""", "waves": "Waves", "freshAfterWave": 2""");
        var mode = stage.Get<AttractMode>("Demo");
        var first = mode.Spawner;
        Assert.NotNull(first);

        var highest = 0;
        // Goes on a second at a time until the mode holds a different spawner object. The limit of
        // 60 turns a restart that never comes into a failed check instead of an endless loop.
        for (var second = 0; second < 60 && ReferenceEquals(mode.Spawner, first); second++)
        {
            stage.Runner.RunFor(1);
            // Read from the first spawner even in the round that replaced it, so its last wave is
            // not missed.
            highest = Math.Max(highest, first!.Wave);
        }

        Assert.NotSame(first, mode.Spawner);
        Assert.Equal(2, highest);
        Assert.Equal(0, mode.Spawner!.Wave);
        // The old spawner must go with its object, or two sets of waves would run side by side.
        Assert.True(first!.SceneObject.IsDestroyed);
    }
}
