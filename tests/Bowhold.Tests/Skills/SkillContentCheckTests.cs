using Bowhold.Tests.Support;

namespace Bowhold.Tests.Skills;

public sealed class SkillContentCheckTests : IDisposable
{
    private readonly TestContent content = new();

    public SkillContentCheckTests()
    {
        content.Write("sprites/Dot.json", """{ "palette": { "w": "#ffffff" }, "pixels": [ "w" ] }""");
        content.Template("Plain", """{ "components": {} }""");
        content.Template("Spell", """{ "components": { "SkillBase": {} } }""");
    }

    public void Dispose() => content.Dispose();

    private static string Skill(string id, string extra = "\"tags\": [\"DAMAGE\"]") => $$"""{ "id": "{{id}}", "image": "Dot", {{extra}} }""";

    public static TheoryData<string, string> BadSkillContent => new()
    {
        {
            $$"""{ "SkillLibrary": { "skillList": [ {{Skill("SUMMON_WARRIOR")}} ] } }""",
            "components.SkillLibrary.skillList: the skill catalogue needs from 2 to 10 skills (the level-up cards draw from them), found 1"
        },
        {
            $$"""{ "SkillLibrary": { "skillList": [ {{Skill("SUMMON_WARRIOR")}}, {{Skill("FIRE_RAIN")}} ] } }""",
            "components.SkillLibrary.skillList[1]: the skill FIRE_RAIN must be entry 6: the catalogue lists the skills in identifier order"
        },
        {
            $$"""{ "SkillLibrary": { "skillList": [ {{Skill("SUMMON_WARRIOR")}}, {{Skill("SUMMON_HEAVYKNIGHT", "\"tags\": []")}} ] } }""",
            "components.SkillLibrary.skillList[1].tags: the skill SUMMON_HEAVYKNIGHT needs at least one tag for its upgrade offers"
        },
        {
            $$"""{ "SkillLibrary": { "skillList": [ {{Skill("SUMMON_WARRIOR", "\"description\": \"no tags given\"")}}, {{Skill("SUMMON_HEAVYKNIGHT")}} ] } }""",
            "components.SkillLibrary.skillList[0].tags: the skill SUMMON_WARRIOR needs at least one tag for its upgrade offers"
        },
        {
            $$"""{ "SkillLibrary": { "skillList": [ {{Skill("SUMMON_WARRIOR", "\"tags\": [\"HP\"], \"refObject\": \"Plain\"")}}, {{Skill("SUMMON_HEAVYKNIGHT", "\"tags\": [\"HP\"], \"refObject\": \"Spell\"")}} ] } }""",
            "components.SkillLibrary.skillList[0].refObject: the template \"Plain\" that the skill SUMMON_WARRIOR creates needs a component that takes skill upgrades (a SkillBase, such as Enemy) on its top object"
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

        var error = Assert.Single(errors.All).ToString();
        Assert.StartsWith("content/scenes/Level.json(", error, StringComparison.Ordinal);
        Assert.Contains("objects[0]." + expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_catalogue_in_order_with_tags_and_templates_that_take_upgrades_passes()
    {
        content.Scene("Level", $$"""
            { "objects": [ { "name": "Skills", "components": { "SkillLibrary": { "skillList": [
                {{Skill("SUMMON_WARRIOR", "\"tags\": [\"HP\"], \"refObject\": \"Spell\"")}}, {{Skill("SUMMON_HEAVYKNIGHT")}} ] } } } ] }
            """);

        var (_, errors) = content.Load();

        Assert.Empty(errors.All);
    }
}
