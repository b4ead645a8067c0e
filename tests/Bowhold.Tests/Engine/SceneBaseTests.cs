/*
 * Writes small scenes into a TestContent, loads them, and checks either the merged object tree or
 * the exact text and place of the errors. The constructor puts a shared frame and one template
 * there before each test. A test then adds its levels, or overwrites the frame, and only after
 * that calls Load, LoadOrThrow or Runner. Load hands back the errors for inspection, while the
 * other two serve content that is expected to be good.
 */
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

/// <summary>
/// A scene can build on another ("extends"): the levels share their frame (hero, display, menus) and each
/// holds only what is its own. What a level writes is laid on the frame's object of the same name.
/// </summary>
public sealed class SceneBaseTests : IDisposable
{
    /// <summary>
    /// The values show where a merged setting came from: speed 2, the title and count 1 can only be
    /// the frame's. A later test misspells a setting by replacing the text "speed": 2, so that
    /// spelling and spacing must stay, and must occur once.
    /// </summary>
    private const string Frame = """
        {
          "playable": false,
          "objects": [
            { "name": "Hero", "components": { "SettingsHolder": { "speed": 2, "title": "hero" } },
              "children": [ { "name": "Bow", "components": { "SettingsHolder": { "count": 1 } } } ] },
            { "name": "Spawner", "components": { "SettingsHolder": {} } }
          ]
        }
        """;

    private readonly TestContent content = new();

    public SceneBaseTests()
    {
        content.Template("Pickup", """{ "components": { "HookRecorder": {} } }""");
        content.Scene("Frame", Frame);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_level_gets_the_frames_objects_first_with_its_own_values_laid_on_them_and_its_own_objects_after()
    {
        // The level names its objects in another order than the frame, with its own Sky first, so
        // the order checked below cannot come from the level's file.
        content.Scene("Meadow", """
            {
              "extends": "Frame",
              "objects": [
                { "name": "Sky" },
                { "name": "Spawner", "components": { "SettingsHolder": { "count": 8 } } },
                { "name": "Hero", "children": [ { "name": "Bow", "components": { "SettingsHolder": { "speed": 5 } } } ] }
              ]
            }
            """);
        using var runner = content.Runner();

        var scene = runner.LoadScene("Meadow");

        // Bow has a parent and is filtered out; only the top of the scene is compared.
        Assert.Equal(["Hero", "Spawner", "Sky"], scene.Objects.Where(o => o.Parent is null).Select(o => o.Name));
        var hero = scene.FindByPath("Hero")!.FindComponent<SettingsHolder>()!;
        var bow = scene.FindByPath("Hero/Bow")!.FindComponent<SettingsHolder>()!;
        var spawner = scene.FindByPath("Spawner")!.FindComponent<SettingsHolder>()!;
        // The level names Hero only to reach its child, so the hero's own settings stay as the
        // frame gave them.
        Assert.Equal((2f, "hero"), (hero.speed, hero.title));
        // Values are laid on setting by setting, not component by component: speed 5 is the
        // level's, while count 1 survives from the frame.
        Assert.Equal((5f, 1), (bow.speed, bow.count));
        Assert.Equal(8, spawner.count);
    }

    [Fact]
    public void A_frame_that_is_not_playable_is_neither_listed_nor_opened()
    {
        content.Scene("Meadow", """{ "extends": "Frame", "objects": [] }""");
        var library = content.LoadOrThrow();

        // Meadow says nothing of "playable" and is listed, so a level does not take over the
        // frame's false.
        Assert.Equal(["Meadow"], library.SceneNames);
        Assert.Null(library.FindScene("Frame"));
        // Asked for, it is refused as what it is: its file is there, so "there is no such scene" misled.
        using var runner = new Bowhold.Engine.Hosting.HeadlessRunner(library);
        // The refusal is written to the log rather than thrown, so the test reads the last log
        // line.
        runner.Runtime.LoadSceneNow("Frame");
        Assert.StartsWith("Scene \"Frame\" refused: it is only built on by other scenes (\"playable\": false), never played itself", runner.LogLines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_starting_on_a_frame_is_one_error_saying_it_is_only_built_on()
    {
        // Replace leaves the text unchanged if it finds no match. The default settings must
        // therefore hold this exact fixedStepLength entry, or no startScene is set and the
        // expected error never comes.
        content.Write("settings.json", TestContent.Settings.Replace("\"fixedStepLength\": 0.02,", "\"fixedStepLength\": 0.02, \"startScene\": \"Frame\",", StringComparison.Ordinal));

        var (_, errors) = content.Load();

        Assert.EndsWith("startScene: the scene \"Frame\" is only built on by other scenes (\"playable\": false), never played itself", Assert.Single(errors.All).ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The places are line and column counted from 1, and point at the offending value or object
    /// rather than its key: in { "extends": "Fram" the opening quote of "Fram" is column 14.
    /// Changing the spacing of a case moves its expected column.
    /// </summary>
    [Theory]
    [InlineData("""{ "extends": "Fram", "objects": [] }""",
        "content/scenes/Meadow.json(1,14): extends: no scene named \"Fram\" (did you mean \"Frame\"?)", "a misspelt frame")]
    [InlineData("""{ "extends": "Meadow", "objects": [] }""",
        "content/scenes/Meadow.json(1,14): extends: scenes extend each other in a loop: Meadow -> Meadow", "a scene built on itself")]
    [InlineData("""{ "extends": "Frame", "objects": [ { "template": "Pickup", "name": "Hero" } ] }""",
        "content/scenes/Meadow.json(1,36): objects[0]: two objects under the top of the scene are named \"Hero\"; names of siblings must be unique",
        "a copy of a template is a new object, never laid on the frame's; one of the frame's name is a clash")]
    [InlineData("""{ "extends": "Frame", "playable": "no", "objects": [] }""",
        "content/scenes/Meadow.json(1,35): playable: expected true or false, found \"no\"", "playable is a yes or no")]
    [InlineData("""{ "extends": 5, "objects": [] }""",
        "content/scenes/Meadow.json(1,14): extends: expected a text in quotes, found 5", "a base that is no name was also looked for as the scene \"\"")]
    [InlineData("""{ "extends": "Frame", "objects": [ { "template": 5 } ] }""",
        "content/scenes/Meadow.json(1,50): objects[0].template: expected a text in quotes, found 5", "nor was it a template \"\", nor an object without a name")]
    public void A_mistake_in_building_on_a_scene_is_one_error_in_the_levels_file(string meadow, string expected, string why)
    {
        content.Scene("Meadow", meadow);

        var (_, errors) = content.Load();

        // The count is tested first, so an empty list is never indexed. A failure prints the
        // reason of the case and all errors found, which a plain comparison would not.
        Assert.True(errors.Count == 1 && errors.All[0].ToString() == expected, $"{why}; the errors were:{Environment.NewLine}{errors}");
    }

    [Fact]
    public void A_level_that_leaves_out_what_its_frame_needs_is_told_in_the_frames_file_with_the_levels_name()
    {
        // A content folder of its own, without the shared frame and template. The class's Dispose
        // does not know it, so the finally block below releases it even when an assertion fails.
        var game = new TestContent();
        try
        {
            game.Template("Runner", """{ "components": { "HookRecorder": {} } }""");
            game.Scene("Frame", """{ "playable": false, "objects": [ { "name": "Spawner", "components": { "BoxCollider": { "isTrigger": true }, "SpawnZone": {} } } ] }""");
            game.Scene("Meadow", """{ "extends": "Frame", "objects": [ { "name": "Spawner", "components": { "SpawnZone": { "enemy": [ { "value": 5, "enemy": "Runner" } ] } } } ] }""");
            // Forest adds no rows, so only here is the frame's spawner left empty. Meadow supplies
            // one, and the unplayable frame is not reported on its own account, which leaves a
            // single error.
            game.Scene("Forest", """{ "extends": "Frame", "objects": [] }""");

            var (_, errors) = game.Load();

            var error = Assert.Single(errors.All).ToString();
            Assert.StartsWith("content/scenes/Frame.json(", error, StringComparison.Ordinal);
            Assert.EndsWith("no rows; a spawner needs at least one, each with a value and an enemy template (in the scene \"Forest\", built on this one)", error, StringComparison.Ordinal);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void A_mistake_in_the_frame_is_told_once_in_the_frames_file_however_many_levels_build_on_it()
    {
        // Overwrites the frame from the constructor; only the hero's setting is misspelt.
        content.Scene("Frame", Frame.Replace("\"speed\": 2", "\"sped\": 2", StringComparison.Ordinal));
        content.Scene("Meadow", """{ "extends": "Frame", "objects": [] }""");
        content.Scene("Forest", """{ "extends": "Frame", "objects": [] }""");

        var (_, errors) = content.Load();

        var error = Assert.Single(errors.All);
        Assert.StartsWith("content/scenes/Frame.json(", error.ToString(), StringComparison.Ordinal);
        // The text ends without a level's name, unlike the missing rows above: this mistake is the
        // frame's own, whichever level is loaded.
        Assert.EndsWith("objects[0].components.SettingsHolder.sped: SettingsHolder has no setting \"sped\" (did you mean \"speed\"?)", error.ToString(), StringComparison.Ordinal);
    }
}
