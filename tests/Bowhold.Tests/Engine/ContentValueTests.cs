using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

/// <summary>
/// Numbers that content gives must be ones the game can play with: finite, inside the bounds each
/// setting declares, and of the sign its side walks by. And one mistake gives one error: a check
/// says nothing that only follows from a setting that another check has refused.
/// </summary>
public sealed class ContentValueTests : IDisposable
{
    private const string Moves = """
        { "states": {
            "Idle": { "length": 1 }, "Walk": { "length": 1 }, "Fall": { "length": 1 }, "Hit": { "length": 1 }, "Death": { "length": 1 },
            "Attack": { "length": 1, "events": [ { "time": 0.5, "call": "Attack" } ] },
            "Spell": { "length": 1, "events": [ { "time": 0.5, "call": "Spell" }, { "time": 1, "call": "ResetAfterCastTimer" } ] } } }
        """;

    private readonly TestContent content = new();

    public ContentValueTests()
    {
        content.Write("animations/RaiderMoves.json", Moves);
        content.Template("Raider", """
            { "tag": "Enemy", "layer": "Enemy",
              "components": { "Enemy": { "moveSpeed": -1 }, "CapsuleCollider": {}, "AnimationController": { "controller": "RaiderMoves" } } }
            """);
        content.Template("Statue", """{ "extends": "Raider", "components": { "Enemy": { "moveSpeed": 0 } } }""");
        content.Template("Guard", """{ "extends": "Raider", "tag": "Defender", "layer": "Defender", "components": { "Enemy": { "isDefender": true, "moveSpeed": 1 } } }""");
        content.Template("Pickup", """{ "components": { "HookRecorder": {} } }""");
    }

    public void Dispose() => content.Dispose();

    private static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "BadContent", "values", name + ".json"));

    [Theory]
    // Numbers too large to hold, which read as infinity: a goblin that never dies, a walk that never ends.
    [InlineData("infinite-health", "(2,87): objects[0].components.Enemy.maxHealth: expected a number between -3.4e38 and 3.4e38, found 1e999")]
    [InlineData("speed-beyond-a-float", "(2,87): objects[0].components.Enemy.moveSpeed: expected a number between -3.4e38 and 3.4e38, found -1e39")]
    [InlineData("infinite-position", "(2,35): objects[0].position[0]: expected a number between -3.4e38 and 3.4e38, found 1e999")]
    // Bounds declared beside the fields.
    [InlineData("zero-health", "(2,87): objects[0].components.Enemy.maxHealth: expected a number above 0, found 0")]                  // a goblin that never dies
    [InlineData("negative-damage", "(2,90): objects[0].components.Enemy.attackDamage: expected a number above 0, found -5")]
    [InlineData("fractional-experience", "(2,81): objects[0].components.Enemy.exp: expected a whole number at least 0, found 2.5")]
    [InlineData("zero-wave-value", "(3,44): objects[0].components.SpawnZone.enemy[0].value: expected a whole number above 0, found 0")]   // attackers for free, for ever
    [InlineData("zero-price", "(5,33): objects[0].components.HeroUpgradesLibrary.heroUpgrade.DAMAGE.base_price: expected a whole number above 0, found 0")]
    [InlineData("negative-drop-weight", "(2,139): objects[0].components.ItemSpawner.randomItems[1].weight: expected a whole number at least 0, found -1")]
    [InlineData("negative-collider-size", "(2,68): objects[0].components.BoxCollider.size[1]: expected a number at least 0, found -1")]        // each number of a vector on its own
    [InlineData("zero-font-size", "(2,116): objects[0].components.UiLabel.fontSize: expected a number above 0, found 0")]
    // A picture repeated a hundred million times is that many quads in every frame: the game draws nothing else.
    [InlineData("ground-tiled-a-hundred-million-times", "(2,72): objects[0].components.SpriteRenderer.tiling[0]: expected a number above 0 and at most 100, found 1e8")]
    [InlineData("plate-tiled-a-hundred-million-times", "(2,100): objects[0].components.UiImage.tiling[1]: expected a number above 0 and at most 100, found 1e8")]
    // Counts of what a cast makes: a rain or a crystal of a billion never ended, and each cast added another.
    [InlineData("fire-rain-of-a-billion-balls", "(2,68): objects[0].components.FireRain.projectiles: expected a whole number from 1 to 100, found 1000000000")]
    [InlineData("crystal-of-a-billion-strikes", "(2,75): objects[0].components.LightCrystal.projectiles: expected a whole number from 0 to 100, found 1000000000")]
    // Counts that the game bent to 1 without a word, or that made the demonstration start afresh at every step.
    [InlineData("guide-dots-no-steps-apart", "(2,77): objects[0].components.AimingGuide.stepsBetweenDots: expected a whole number at least 1, found 0")]
    [InlineData("level-choice-of-no-cards-a-page", "(2,74): objects[0].components.LevelChoice.cardsPerPage: expected a whole number at least 1, found 0")]
    [InlineData("demonstration-fresh-before-every-wave", "(2,77): objects[0].components.AttractMode.freshAfterWave: expected a whole number at least 1, found 0")]
    [InlineData("plate-tiled-no-times", "(2,97): objects[0].components.UiImage.tiling[0]: expected a number above 0 and at most 100, found 0")]   // a picture that never shows
    // Rules between settings.
    [InlineData("attacker-walking-away", "(2,87): objects[0].components.Enemy.moveSpeed: an attacker walks towards the hero, along -x: its moveSpeed must be 0 or below, found 0.9")]   // a level that never ends
    [InlineData("defender-walking-back", "(2,107): objects[0].components.Enemy.moveSpeed: a defender walks away from the hero, along +x: its moveSpeed must be 0 or above, found -1")]
    [InlineData("wave-row-that-stands", "(3,31): objects[0].components.SpawnZone.enemy: row 1 of the wave table sends \"Statue\", which does not walk (its moveSpeed is 0): it would stand where it appears, out of reach, and the level would never end")]
    [InlineData("wave-row-of-a-defender", "(3,31): objects[0].components.SpawnZone.enemy: row 0 of the wave table sends \"Guard\", a defender; the wave table sends attackers")]
    [InlineData("drop-weights-past-a-whole-number", "(2,72): objects[0].components.ItemSpawner.randomItems: the weights of the drop table (randomItems) add up to 4000000000, more than 2147483647; give them smaller weights in the same proportions")]   // the first row dropped every time
    [InlineData("every-drop-weight-zero", "(2,72): objects[0].components.ItemSpawner.randomItems: every row of the drop table (randomItems) has the weight 0; give at least one a weight above 0")]
    // One mistake, one error: nothing more is said of what the refused setting would have given.
    [InlineData("misspelt-kind-in-a-wave-table", "(3,57): objects[0].components.SpawnZone.enemy[0].enemy: no template named \"Raidr\" (did you mean \"Raider\"?)")]
    [InlineData("skill-catalogue-missing-a-member", "(2,72): objects[0].components.SkillLibrary.skillList: no entry for SUMMON_HEAVYKNIGHT, SUMMON_ARCHER, SUMMON_WIZARD, SUMMON_CRYSTAL, THUNDER_BLAST, FIRE_RAIN, DARK_GHOST, FIRE_WALL, IRON_STORM: every SKILL member needs one")]
    [InlineData("misspelt-rect-of-a-label", "(2,42): objects[0].components.UiRct: unknown component type \"UiRct\"")]
    [InlineData("misspelt-body-of-a-combatant", "(2,54): objects[0].components.CapsuleColider: unknown component type \"CapsuleColider\"")]
    [InlineData("button-whose-target-names-nothing", "(3,77): objects[1].components.UiButton.target: no object \"Menuu\" in this scene")]
    [InlineData("object-of-a-misspelt-template", "(2,37): objects[0].template: no template named \"Raidr\" (did you mean \"Raider\"?)")]     // nothing of what it would have given is missing
    [InlineData("ground-on-a-misspelt-layer", "(2,51): objects[0].layer: no layer named \"Grond\" (the layers are listed in settings.json)")]
    [InlineData("reference-to-a-misspelt-component", "(2,40): objects[0].components.HookRecordr: unknown component type \"HookRecordr\"")]
    public void A_value_the_game_cannot_play_with_is_one_error_naming_what_the_setting_takes(string fixture, string expected)
    {
        content.Scene(fixture, Fixture(fixture));
        var (_, errors) = content.Load();
        Assert.Equal([$"content/scenes/{fixture}.json{expected}"], errors.All.Select(e => e.ToString()));
    }

    [Theory]
    // every picture shares one sheet: one 20,000 pixels wide made a sheet no graphics card holds, and the whole game drew black
    [InlineData(2049, 1, "content/sprites/Strip.json(1,44): pixels: a picture is at most 2048 pixels wide and 2048 tall, as all of them share one sheet; this one is 2049 by 1")]
    [InlineData(1, 2049, "content/sprites/Strip.json(1,44): pixels: a picture is at most 2048 pixels wide and 2048 tall, as all of them share one sheet; this one is 1 by 2049")]
    [InlineData(2048, 2, null)]
    public void A_picture_larger_than_the_sheet_can_hold_is_one_error_saying_its_size(int width, int height, string? expected)
    {
        var rows = string.Join(", ", Enumerable.Repeat($"\"{new string('a', width)}\"", height));
        content.Write("sprites/Strip.json", $$"""{ "palette": { "a": "#ff0000" }, "pixels": [{{rows}}] }""");

        var (library, errors) = content.Load();

        Assert.Equal(expected is null ? [] : [expected], errors.All.Select(e => e.ToString()));
        Assert.Equal(expected is null, library.AssetsOf<Bowhold.Engine.Rendering.Sprite>().Any(s => s.Name == "Strip"));
    }

    [Theory]
    [InlineData("""  "worldViewHeight": 0,""", "(2,22): worldViewHeight: expected a number above 0, found 0")]
    [InlineData("""  "referenceResolution": [1280, 0],""", "(2,33): referenceResolution[1]: expected a number above 0, found 0")]
    [InlineData("""  "targetFrameRate": 0,""", "(2,22): targetFrameRate: expected a whole number above 0, found 0")]              // a frame that never comes
    [InlineData("""  "fixedStepLength": 1e999,""", "(2,22): fixedStepLength: expected a number between -3.4e38 and 3.4e38, found 1e999")]
    [InlineData("""  "fixedStepLength": 0.5,""", "(2,22): fixedStepLength: expected a number from 0.001 to 0.25, found 0.5")]
    [InlineData("""  "worldViewHeight": "tall",""", "(2,22): worldViewHeight: expected a number, found \"tall\"")]      // a wrong kind says only that
    public void A_game_wide_setting_outside_its_bounds_is_one_error_where_it_is_written(string setting, string expected)
    {
        // The row's setting written first, in place of the test settings' own.
        var others = TestContent.Settings.Replace("\"fixedStepLength\": 0.02,", "", StringComparison.Ordinal);
        content.Write("settings.json", others.Replace("{", "{\n" + setting, StringComparison.Ordinal));
        var (_, errors) = content.Load();
        Assert.Equal([$"content/settings.json{expected}"], errors.All.Select(e => e.ToString()));
    }

    [Fact]
    public void More_layers_than_there_can_be_is_one_error_not_one_more_for_each_object_on_a_listed_layer()
    {
        var many = string.Join(", ", Enumerable.Range(0, 30).Select(i => $"\"Extra{i}\""));
        var settings = TestContent.Settings.Replace("\"Projectile\"]", $"\"Projectile\", {many}]", StringComparison.Ordinal);
        Assert.NotEqual(TestContent.Settings, settings);
        content.Write("settings.json", settings);

        var (_, errors) = content.Load();

        // The raiders' and guards' "Enemy" and "Defender" were each reported missing besides.
        Assert.Equal(["content/settings.json(3,13): layers: at most 32 layers"], errors.All.Select(e => e.ToString()));
    }

    [Fact]
    public void The_fixtures_content_itself_loads_without_errors()
    {
        var (_, errors) = content.Load();
        Assert.Empty(errors.All);
    }
}
