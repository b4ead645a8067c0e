/*
 * Writes deliberately broken content into a temporary content folder, loads it and compares the
 * reported errors with exact text. The test runner makes a new instance for each case, so the
 * constructor's template and the folder behind the content field are never shared between cases,
 * and Dispose runs after each one. Most tests follow one path: write files through TestContent,
 * call Load, then look at the errors collected beside the library. A few go another way, where the
 * fault is thrown as an exception instead of collected: enumerations that cannot index a table,
 * and scenes given as text.
 */
using Bowhold.Engine.Content;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

/// <summary>Each kind of bad content gives exactly one clear line: file, line and column, path in the document, problem.</summary>
public sealed class ContentErrorTests : IDisposable
{
    private readonly TestContent content = new();

    /// <summary>
    /// This template is there for every case. The "Pickupp" row needs it for its "did you mean"
    /// hint, and the test of two templates with one name needs it as the first holder of that name.
    /// It must stay free of errors itself, or each test that expects a single error would find
    /// more.
    /// </summary>
    public ContentErrorTests()
    {
        content.Template("Pickup", """{ "components": { "HookRecorder": {} } }""");
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Reads from the folder the tests run in, so a new fixture must be copied to the build output.
    /// A missing one throws here, before any content is loaded.
    /// </summary>
    private static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "BadContent", name + ".json"));

    /// <summary>
    /// The fixture's name is also the scene's name, and the expected text leaves out the file path,
    /// which the test puts in front. For "unknown-tag" the whole line becomes
    /// content/scenes/unknown-tag.json(2,32): objects[0].tag: and so on. The places depend on the
    /// exact layout of the fixture files, so reformatting one changes its row.
    /// </summary>
    [Theory]
    [InlineData("unknown-component-type", "(3,23): objects[0].components.HookRecordr: unknown component type \"HookRecordr\"")]
    [InlineData("unknown-setting", "(3,43): objects[0].components.SettingsHolder.sped: SettingsHolder has no setting \"sped\" (did you mean \"speed\"?)")]
    [InlineData("wrong-value-type", "(4,38): objects[0].components.SettingsHolder.speed: expected a number, found \"fast\"")]
    [InlineData("missing-object-reference", "(2,71): objects[0].components.SettingsHolder.target: no object \"Nobody\" in this scene")]
    [InlineData("missing-template-reference", "(2,73): objects[0].components.SettingsHolder.template: no template named \"Pickupp\" (did you mean \"Pickup\"?)")]
    [InlineData("reference-to-object-without-that-component", "(3,73): objects[1].components.SettingsHolder.recorder: object \"Plain\" has no HookRecorder component")]
    [InlineData("duplicate-sibling-name", "(3,5): objects[1]: two objects under the top of the scene are named \"Gate\"; names of siblings must be unique")]
    [InlineData("duplicate-child-name", "(2,57): objects[0].children[1]: two objects under \"Wall\" are named \"Gate\"; names of siblings must be unique")]
    [InlineData("wrong-value-after-accented-text", "(1,99): objects[0].components.SettingsHolder.speed: expected a number, found \"fast\"")]
    [InlineData("malformed-json", "(3,5): malformed JSON: '{' is invalid after a value. Expected either ',', '}', or ']'")]
    [InlineData("unknown-tag", "(2,32): objects[0].tag: no tag named \"Enemey\" (the tags are listed in settings.json)")]
    [InlineData("unknown-layer", "(2,34): objects[0].layer: no layer named \"Defenders\" (the layers are listed in settings.json)")]
    [InlineData("unknown-enum-name", "(2,69): objects[0].components.SettingsHolder.mood: expected a Mood name (one of: CALM, ANGRY), found \"HAPPY\"")]
    [InlineData("unknown-object-key", "(2,25): objects[0].postion: unknown key (expected one of: name, template, tag, layer, active, position, rotation, scale, components, children)")]
    [InlineData("missing-template-of-object", "(2,19): objects[0].template: no template named \"Ghost\"")]
    [InlineData("wrong-record-field", "(2,87): objects[0].components.SettingsHolder.rewards[0].golds: Reward has no field \"golds\" (did you mean \"gold\"?)")]
    [InlineData("unsettable-setting-type", "(2,76): objects[0].components.SettingsHolder.notSettable: this setting's type (Action) cannot be set from content")]
    [InlineData("text-in-a-position", "(2,41): objects[0].position[1]: expected a number, found \"2\"")]
    [InlineData("text-in-a-colour", "(2,78): objects[0].components.SettingsHolder.tint[2]: expected a number, found \"half\"")]
    [InlineData("fraction-for-whole-number", "(2,70): objects[0].components.SettingsHolder.count: expected a whole number, found 2.5")]
    [InlineData("unknown-table-key", "(2,88): objects[0].components.SettingsHolder.weatherSpeeds.RAINY: Weather has no member \"RAINY\" (did you mean \"RAIN\"?)")]
    [InlineData("missing-table-entries", "(2,76): objects[0].components.SettingsHolder.weatherSpeeds: no entry for RAIN, SNOW: every Weather member needs one")]
    [InlineData("table-written-as-list", "(2,76): objects[0].components.SettingsHolder.weatherSpeeds: expected an object keyed by Weather names, as { \"SUN\": ... }, found a list")]
    [InlineData("table-entry-for-the-count", "(2,110): objects[0].components.SettingsHolder.weatherSpeeds.LAST: Weather has no member \"LAST\"")]
    [InlineData("taking-away-a-component-the-template-lacks", "(2,62): objects[0].components.SettingsHolder: there is no SettingsHolder component here to take away")]
    [InlineData("wave-table-without-rows", "(3,31): objects[0].components.SpawnZone.enemy: the wave table (enemy) has no rows; a spawner needs at least one, each with a value and an enemy template")]
    [InlineData("spawner-without-wave-table", "(2,75): objects[0].components.SpawnZone: the wave table (enemy) has no rows; a spawner needs at least one, each with a value and an enemy template")]
    [InlineData("wave-row-without-enemy", "(3,31): objects[0].components.SpawnZone.enemy: row 1 of the wave table names no enemy template")]
    [InlineData("ground-off-its-layer", "(3,7): objects[0].children[0]: \"Ground\" is tagged \"Ground\" but lies on the layer \"Default\"; the combatants look for the ground on the \"Ground\" layer only")]
    [InlineData("button-plays-a-missing-scene", "(4,77): objects[1].components.UiButton.argument: the button plays the scene \"Levl2\", but the game has no scene of that name")]
    public void Each_kind_of_bad_content_gives_one_error_naming_file_place_and_problem(string fixture, string expected)
    {
        content.Scene(fixture, Fixture(fixture));
        var (_, errors) = content.Load();
        // Fails on no error as well as on two, so a fault that also sets off a second complaint
        // breaks the row.
        var error = Assert.Single(errors.All);
        Assert.Equal($"content/scenes/{fixture}.json{expected}", error.ToString());
    }

    /// <summary>
    /// Columns count from 1 and point at the opening quote of the wrong value, not at its key. In
    /// the first row "layersThatNeverMeet" starts at column 35, but the error stands at 69, where
    /// "Enemey" begins.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": ["Default", "Enemy"], "layersThatNeverMeet": [["Enemy", "Enemey"]] }""", "(1,69): layersThatNeverMeet: no layer named \"Enemey\"")]
    [InlineData("""{ "startScene": "Levl1" }""", "(1,17): startScene: no scene named \"Levl1\"")]
    [InlineData("""{ "headlessStartScene": "Levl1" }""", "(1,25): headlessStartScene: no scene named \"Levl1\"")]
    public void A_name_in_the_settings_that_names_nothing_is_one_error_where_it_is_written(string settings, string expected)
    {
        // Replaces the whole settings file, so each row also shows that the settings it leaves out
        // raise no error of their own.
        content.Write("settings.json", settings);
        var (_, errors) = content.Load();
        Assert.Equal($"content/settings.json{expected}", Assert.Single(errors.All).ToString());
    }

    /// <summary>
    /// These errors carry no line and column, as the fault lies in the link and not in any text. A
    /// relative target counts from the folder that holds the link: "../.." in templates/more/Up
    /// climbs from templates/more to templates and then to the content folder, which makes the
    /// loop.
    /// </summary>
    [Theory]
    [InlineData("sprites/Gone.json", "Nowhere.json", "content/sprites/Gone.json: a link to \"Nowhere.json\", which does not exist")]
    [InlineData("templates/Again", ".", "content/templates/Again: a link back into content/templates, which holds it: a loop, not followed")]
    [InlineData("templates/more/Up", "../..", "content/templates/more/Up: a link back into content, which holds it: a loop, not followed")]
    [InlineData("scenes/Itself", "Itself", "content/scenes/Itself: a link that leads round in a loop of links")]
    [InlineData("settings.json", "gone.json", "content/settings.json: a link to \"gone.json\", which does not exist")]
    public void A_link_that_leads_nowhere_or_round_in_a_loop_is_one_error_naming_it(string link, string target, string expected)
    {
        var path = Path.Combine(content.Folder, link);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Making a link where a file already stands throws an IOException, which TryLink turns
        // into false. Without this delete the settings.json row would return early and pass
        // without checking anything.
        if (File.Exists(path)) File.Delete(path);
        if (!TryLink(path, target)) return; // this system does not let tests make links
        var (_, errors) = content.Load();
        var error = Assert.Single(errors.All);
        Assert.Equal(expected, error.ToString());
    }

    [Fact]
    public void A_folder_reached_by_two_links_is_read_once()
    {
        // The shared folder lies beside the content folder, not in it, so a link to it is no loop
        // and only the second way in can be at fault.
        var outside = Path.Combine(content.Folder, "..", Path.GetFileName(content.Folder) + "-shared");
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "Shared.json"), """{ "components": { "HookRecorder": {} } }""");
            if (!TryLink(Path.Combine(content.Folder, "templates", "First"), outside)) return;
            TryLink(Path.Combine(content.Folder, "templates", "Second"), outside);
            var (library, errors) = content.Load();
            // If Shared.json were read through both links, its name would be taken twice and that
            // error would appear here. The one error names Second, so the test also relies on
            // First being followed before it.
            var error = Assert.Single(errors.All);
            // Only the start is compared; how the message goes on after the opening quote is left
            // open.
            Assert.StartsWith("content/templates/Second: a second way into \"", error.ToString());
            Assert.NotNull(library.FindTemplate("Shared"));
        }
        finally
        {
            // The folder is outside the content folder, so the test removes it itself. This runs
            // on the early return too.
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// Gives false instead of throwing when the system refuses the link, and callers then return,
    /// so on such a system the link tests pass without checking anything. The target need not
    /// exist, which the rows with dangling links depend on.
    /// </summary>
    private static bool TryLink(string path, string target)
    {
        try
        {
            File.CreateSymbolicLink(path, target);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// The second member should have the value 1 to index an array but has 2, which gives "THIRD is
    /// 2, not 1" in the message.
    /// </summary>
    private enum Gapped { FIRST = 0, THIRD = 2 }

    /// <summary>
    /// Two names share the value 0, so the message must name both members and not just a number.
    /// </summary>
    private enum Repeated { FIRST = 0, ALSO_FIRST = 0, SECOND = 1 }

    /// <summary>
    /// Such a fault lies in a type and not in a content file, so it is thrown as an
    /// InvalidOperationException and never joins the collected errors.
    /// </summary>
    [Theory]
    [InlineData(typeof(Gapped), "Gapped cannot index an array: its values must run 0, 1, 2 ... without gaps or repeats (THIRD is 2, not 1).")]
    [InlineData(typeof(Repeated), "Repeated cannot index an array: its values must run 0, 1, 2 ... without gaps or repeats (FIRST and ALSO_FIRST are both 0).")]
    [InlineData(typeof(string), "[IndexedBy] needs an enumeration; String is not one.")]
    public void An_enumeration_that_cannot_index_a_table_is_a_fault_of_the_code(Type enumType, string expected)
    {
        // The constructor call is inside the lambda too, so the test holds whether the type is
        // refused there or in MemberNames.
        var exception = Assert.Throws<InvalidOperationException>(() => new Bowhold.Engine.Core.IndexedByAttribute(enumType).MemberNames());
        Assert.Equal(expected, exception.Message);
    }

    [Fact]
    public void Asset_readers_and_checks_are_found_in_the_assemblies_of_the_components_without_a_list()
    {
        // The note below names this sprite as its picture, so without it the note would bring an
        // error of its own.
        content.Write("sprites/Dot.json", """{ "palette": { "w": "#ffffff" }, "pixels": [ "w" ] }""");
        content.Write("notes/Hello.json", """{ "text": "hello", "picture": "Dot" }""");
        // The raw string drops the indentation of its closing quotes, and columns are counted
        // after that. The second object's brace then stands at column 16 and its "Helo" at 75, so
        // shifting these lines changes the expected places.
        content.Scene("Notes", """
            { "objects": [ { "name": "Board", "components": { "NoteHolder": { "note": "Hello" } } },
                           { "name": "Other", "components": { "NoteHolder": { "note": "Helo" } } },
                           { "name": "Forbidden" } ] }
            """);
        var (library, errors) = content.Load();
        // Compares the whole list in order: the unknown note first, then the error from the check
        // that the tests themselves supply. Both arrive although nothing here registers a reader
        // or a check.
        Assert.Equal(new[]
        {
            "content/scenes/Notes.json(2,75): objects[1].components.NoteHolder.note: no note named \"Helo\" (did you mean \"Hello\"?)",
            "content/scenes/Notes.json(3,16): objects[2]: this name is kept for the tests' own check",
        }, errors.All.Select(e => e.ToString()));
        var note = library.FindAsset<Note>("Hello")!;
        Assert.Equal("hello", note.Text);
        Assert.Same(library.FindAsset<Bowhold.Engine.Rendering.Sprite>("Dot"), note.Picture);   // sprites were read first
    }

    private const string AttackerTemplate = """
        { "tag": "Enemy", "layer": "Enemy",
          "components": { "Enemy": {}, "CapsuleCollider": {}, "AnimationController": { "controller": "Moves" } } }
        """;

    /// <summary>
    /// Each fixture is an animation that lacks one thing Enemy needs. It is written as Moves.json
    /// whatever its own name, so the one template fits every row. No scene uses the template, so
    /// the error must come from checking the template by itself.
    /// </summary>
    [Theory]
    [InlineData("attacker-without-spell-state", "the animation \"Moves\" has no state \"Spell\", which Enemy plays")]
    [InlineData("attacker-spell-without-cast", "the animation \"Moves\" has no event calling \"Spell\" in state \"Spell\", which Enemy needs")]
    [InlineData("attacker-spell-that-never-ends", "the animation \"Moves\" has no event calling \"ResetAfterCastTimer\" in state \"Spell\", which Enemy needs")]
    [InlineData("attacker-attack-that-never-hits", "the animation \"Moves\" has no event calling \"Attack\" in state \"Attack\", which Enemy needs")]
    public void An_attacker_whose_animation_lacks_a_state_or_event_the_combatant_needs_is_one_error(string fixture, string expected)
    {
        content.Write("animations/Moves.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "BadContent", "animations", fixture + ".json")));
        content.Template("Attacker", AttackerTemplate);
        var (_, errors) = content.Load();
        Assert.Equal($"content/templates/Attacker.json(2,94): components.AnimationController.controller: {expected}", Assert.Single(errors.All).ToString());
    }

    /// <summary>
    /// The known variants come from the starting value of "animID", 1, and from the value a
    /// transition waits for, 2. The 3 is neither, so it is refused, and the message lists 1 and 2.
    /// </summary>
    [Theory]
    [InlineData("{ \"ID\": 3 }", "(1,100): components.AnimationSwitcher.ID: the animation \"Outfits\" has no variant 3; its \"animID\" knows 1, 2")]
    [InlineData("{ \"ID\": 1 }", null)]             // the variant it starts with needs no transition
    [InlineData("{}", null)]                            // nor does the default, 1
    [InlineData("{ \"ID\": 2 }", null)]
    public void A_switcher_whose_variant_the_animation_does_not_know_is_one_error(string switcher, string? expected)
    {
        content.Write("animations/Outfits.json", """
            { "parameters": { "animID": 1 }, "states": { "Walk": { "length": 1 }, "RedWalk": { "length": 1 } },
              "transitions": [ { "from": "Walk", "to": "RedWalk", "when": { "animID": 2 } } ] }
            """);
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // JSON stay as they are.
        content.Template("Dressed", $$"""{ "components": { "AnimationController": { "controller": "Outfits" }, "AnimationSwitcher": {{switcher}} } }""");
        var (_, errors) = content.Load();
        // A null expectation means no errors at all, so the accepted rows are checked as strictly
        // as the refused one.
        Assert.Equal(expected is null ? [] : [$"content/templates/Dressed.json{expected}"], errors.All.Select(e => e.ToString()));
    }

    /// <summary>
    /// Here the animation has no "animID" at all, which gets its own message, as there is no list
    /// of known variants to offer.
    /// </summary>
    [Fact]
    public void A_switcher_on_an_animation_without_variants_is_one_error()
    {
        content.Write("animations/Plain.json", """{ "states": { "Walk": { "length": 1 } } }""");
        content.Template("Dressed", """{ "components": { "AnimationController": { "controller": "Plain" }, "AnimationSwitcher": { "ID": 2 } } }""");
        var (_, errors) = content.Load();
        Assert.Equal("content/templates/Dressed.json(1,98): components.AnimationSwitcher.ID: the animation \"Plain\" has no parameter \"animID\" to pick a variant by", Assert.Single(errors.All).ToString());
    }

    [Fact]
    public void An_attacker_whose_animation_controller_has_no_animation_is_one_error()
    {
        // The replaced text must match the template to the letter. If the template is reworded,
        // Replace changes nothing and the error becomes one about "Moves". With no value to point
        // at, the expected place is the component's key at column 55.
        content.Template("Attacker", AttackerTemplate.Replace("{ \"controller\": \"Moves\" }", "{}", StringComparison.Ordinal));
        var (_, errors) = content.Load();
        Assert.Equal("content/templates/Attacker.json(2,55): components.AnimationController: Enemy plays animation states, but this AnimationController has no \"controller\"", Assert.Single(errors.All).ToString());
    }

    /// <summary>
    /// Three files with one fault each must give three errors, so loading may not stop at the first
    /// bad file.
    /// </summary>
    [Fact]
    public void Every_problem_of_a_content_folder_is_reported_in_one_pass()
    {
        content.Scene("unknown-setting", Fixture("unknown-setting"));
        content.Scene("unknown-tag", Fixture("unknown-tag"));
        content.Template("Broken", """{ "components": { "SettingsHolder": { "speed": true } } }""");
        var (_, errors) = content.Load();
        Assert.Equal(3, errors.Count);
        // Looks for the template's error anywhere in the list, so the order of files does not
        // matter. The value true is shown bare, while a text such as "fast" is shown in quotes.
        Assert.Contains(errors.All, e => e.Spot.File == "content/templates/Broken.json" && e.Message == "expected a number, found true");
    }

    /// <summary>
    /// Both templates are in the loop, yet it is told once, as a path that begins and ends with
    /// LoopA.
    /// </summary>
    [Fact]
    public void Templates_that_extend_each_other_in_a_loop_are_one_error()
    {
        content.Template("LoopA", """{ "extends": "LoopB" }""");
        content.Template("LoopB", """{ "extends": "LoopA" }""");
        var (_, errors) = content.Load();
        var error = Assert.Single(errors.All);
        Assert.Contains("templates extend each other in a loop: LoopA -> LoopB -> LoopA", error.Message);
    }

    [Fact]
    public void Two_templates_with_the_same_name_in_different_folders_are_an_error()
    {
        // A template is known by its file name without the folder, so this one collides with the
        // constructor's Pickup. The error belongs to the file in the subfolder and names the first
        // holder.
        content.Write("templates/more/Pickup.json", """{ }""");
        var (_, errors) = content.Load();
        var error = Assert.Single(errors.All);
        Assert.Equal("content/templates/more/Pickup.json", error.Spot.File);
        Assert.Contains("already taken by content/templates/Pickup.json", error.Message);
    }

    /// <summary>
    /// The fault sits in the template's own file, so using it twice must not repeat the error for
    /// objects A and B.
    /// </summary>
    [Fact]
    public void A_template_error_is_reported_once_however_many_objects_use_the_template()
    {
        content.Template("Bad", """{ "components": { "SettingsHolder": { "speed": "x" } } }""");
        content.Scene("Many", """{ "objects": [ { "template": "Bad", "name": "A" }, { "template": "Bad", "name": "B" } ] }""");
        var (_, errors) = content.Load();
        Assert.Single(errors.All);
    }

    [Fact]
    public void A_missing_settings_file_and_unknown_settings_are_reported()
    {
        // One file holds both faults. An unknown setting is placed at its key, column 3, as the
        // name is what is wrong; the layer list is refused because it starts with "Ground".
        // Further errors would not fail this test, as it only looks for these two.
        content.Write("settings.json", """{ "fixedStep": 0.02, "layers": ["Ground"] }""");
        var (_, errors) = content.Load();
        Assert.Contains(errors.All, e => e.ToString() == "content/settings.json(1,3): fixedStep: unknown setting");
        Assert.Contains(errors.All, e => e.Message == "the list must start with \"Default\"");
    }

    [Fact]
    public void A_scene_that_fails_to_load_leaves_the_game_in_the_scene_it_was_in()
    {
        content.Scene("Good", """{ "objects": [ { "name": "Stays" } ] }""");
        using var runner = content.Runner();
        runner.LoadScene("Good");
        // The unknown tag must be found before the running scene is given up. The two checks below
        // would fail if the runner let go of "Good" first and then threw.
        Assert.Throws<ContentException>(() => runner.LoadSceneJson("""{ "objects": [ { "name": "A", "tag": "Nope" } ] }"""));
        Assert.Equal("Good", runner.Scene.Name);
        Assert.NotNull(runner.Scene.FindByPath("Stays"));
    }

    [Fact]
    public void An_inline_scene_with_bad_content_throws_with_every_problem()
    {
        var library = content.LoadOrThrow();
        // A scene parsed from text has no file, so its errors use the given name with ".json"
        // added and no folder in front. The exception carries the same kind of error list that
        // Load returns.
        var exception = Assert.Throws<ContentException>(() => library.ParseScene("""{ "objects": [ { "name": "A", "components": { "Nope": {} } } ] }""", "Inline"));
        Assert.Equal("Inline.json(1,47): objects[0].components.Nope: unknown component type \"Nope\"", exception.Errors.All.Single().ToString());
    }
}
