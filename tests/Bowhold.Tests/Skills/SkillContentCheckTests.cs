/*
 * Checks that faulty skill content is reported on loading, at the place where it is written, and
 * that sound content passes. The constructor gives each test its own TestContent with a sprite and
 * two templates. A test then adds a scene "Level" whose one object carries the components in
 * question, loads everything and looks at the collected errors. Catalogue builds a valid skill
 * list in which a single entry can be spoiled.
 */
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Skills;

public sealed class SkillContentCheckTests : IDisposable
{
    private readonly TestContent content = new();

    public SkillContentCheckTests()
    {
        content.Write("sprites/Dot.json", """{ "palette": { "w": "#ffffff" }, "pixels": [ "w" ] }""");
        // Plain lacks every component a reference could ask for, so it serves as the wrong
        // template; Spell has a SkillBase and is right for refObject but wrong for a panel.
        content.Template("Plain", """{ "components": {} }""");
        content.Template("Spell", """{ "components": { "SkillBase": {} } }""");
    }

    public void Dispose() => content.Dispose();

    /// <summary>A catalogue of all ten skills, each with one tag; <paramref name="changed"/> replaces the body of one.</summary>
    private static string Catalogue(string? skill = null, string changed = "")
    {
        // LAST only marks the end of the enum and gets no entry. A null skill equals no name, so
        // every entry then keeps its default tag. The changed text replaces the tags as well, so a
        // case about something else must bring its own, or a missing-tags error joins the one it
        // expects.
        var entries = Enum.GetNames<Bowhold.Game.SKILL>().Where(n => n != "LAST")
            .Select(n => $$""" "{{n}}": { "image": "Dot", {{(n == skill ? changed : "\"tags\": [\"DAMAGE\"]")}} }""");
        return $$"""{ "SkillLibrary": { "skillList": { {{string.Join(", ", entries)}} } } }""";
    }

    /// <summary>
    /// Each pair holds the components of the scene's object and the error expected for them, its
    /// path starting below "objects[0].".
    /// </summary>
    public static TheoryData<string, string> BadSkillContent => new()
    {
        {
            """{ "SkillLibrary": {} }""",
            "components.SkillLibrary.skillList: the skill catalogue needs its skills, one for each SKILL member"
        },
        {
            Catalogue("FIRE_RAIN", "\"ID\": \"FIRE_WALL\", \"tags\": [\"HP\"]"),
            "components.SkillLibrary.skillList.FIRE_RAIN: the entry for FIRE_RAIN says it is FIRE_WALL; leave \"ID\" out, the entry's name says which skill it is"
        },
        {
            Catalogue("SUMMON_HEAVYKNIGHT", "\"tags\": []"),
            "components.SkillLibrary.skillList.SUMMON_HEAVYKNIGHT.tags: the skill SUMMON_HEAVYKNIGHT needs at least one tag for its upgrade offers"
        },
        {
            Catalogue("SUMMON_WARRIOR", "\"description\": \"no tags given\""),
            "components.SkillLibrary.skillList.SUMMON_WARRIOR.tags: the skill SUMMON_WARRIOR needs at least one tag for its upgrade offers"
        },
        {
            Catalogue("IRON_STORM", "\"tags\": [\"HP\"], \"refObject\": \"Plain\""),
            "components.SkillLibrary.skillList.IRON_STORM.refObject: the template \"Plain\" that the skill IRON_STORM creates needs a component that takes skill upgrades (a SkillBase, such as Enemy) on its top object"
        },
        {
            """{ "SkillPanel": { "skillView": "Plain" } }""",
            "components.SkillPanel.skillView: the template \"Plain\" needs a SkillView on its top object"
        },
        {
            """{ "UpgradeChecker": { "skillUpgradePanel": "Spell" } }""",
            "components.UpgradeChecker.skillUpgradePanel: the template \"Spell\" needs a SkillUpgradePanel on its top object"
        },
        {
            """{ "SkillUpgradePanel": { "view": "Plain" } }""",
            "components.SkillUpgradePanel.view: the template \"Plain\" needs a SkillUpgradeView on its top object"
        },
    };

    [Theory]
    [MemberData(nameof(BadSkillContent))]
    public void Skill_content_the_game_would_trip_over_is_reported_where_it_is_written(string components, string expected)
    {
        content.Scene("Level", $$"""{ "objects": [ { "name": "Skills", "components": {{components}} } ] }""");

        var (_, errors) = content.Load();

        // Exactly one error may come out, so each case must contain a single fault.
        var error = Assert.Single(errors.All).ToString();
        Assert.StartsWith("content/scenes/Level.json(", error, StringComparison.Ordinal);
        Assert.Contains("objects[0]." + expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_catalogue_with_tags_and_templates_that_take_upgrades_passes_and_an_id_that_agrees_is_allowed()
    {
        // SUMMON_ARCHER repeats its own name as "ID" and refers to Spell, whose SkillBase takes
        // upgrades.
        content.Scene("Level", $$"""
            { "objects": [ { "name": "Skills", "components": {{Catalogue("SUMMON_ARCHER", "\"ID\": \"SUMMON_ARCHER\", \"tags\": [\"HP\"], \"refObject\": \"Spell\"")}} } ] }
            """);

        var (_, errors) = content.Load();

        Assert.Empty(errors.All);
    }
}
