using System.Numerics;
using Bowhold.Game;
using Bowhold.Tests.Support;
using static Bowhold.Game.SKILLTAG;

namespace Bowhold.Tests.Skills;

/// <summary>
/// Each kind of combatant and spell declares its skill parameters beside their fields: which field
/// feeds which tag, pushed in the order the game has always pushed them; a declaration that could not
/// work is refused with its place named; and a spent spell that was upgraded serves the next cast with
/// a new one's numbers, not with last cast's upgraded ones taken as its base.
/// </summary>
public sealed class SkillParameterTests : GameStateTest
{
    private static readonly SKILLTAG[] Combatant = [HP, DAMAGE, RANGE, CASTRELOAD, ATTACKSPEED, PROJECTILES];

    /// <summary>Every kind, its tags in the order their base values are pushed, and the fields that hold them.</summary>
    public static TheoryData<Type, SKILLTAG[], string[]> Declared => new()
    {
        { typeof(Enemy), Combatant, ["maxHealth", "attackDamage", "attackRange", "spellCastDelay", "attackSpeed", "projectiles"] },
        { typeof(Archer), Combatant, ["maxHealth", "attackDamage", "attackRange", "spellCastDelay", "attackSpeed", "projectiles"] },
        { typeof(Hunter), Combatant, ["maxHealth", "attackDamage", "attackRange", "spellCastDelay", "attackSpeed", "projectiles"] },
        { typeof(RogueArcher), Combatant, ["maxHealth", "attackDamage", "attackRange", "spellCastDelay", "attackSpeed", "projectiles"] },
        { typeof(Wizard), Combatant, ["maxHealth", "attackDamage", "attackRange", "spellCastDelay", "attackSpeed", "projectiles"] },
        { typeof(Warrior), Combatant, ["maxHealth", "attackDamage", "attackRange", "spellCastDelay", "attackSpeed", "projectiles"] },
        { typeof(Mushroom), Combatant, ["maxHealth", "attackDamage", "attackRange", "spellCastDelay", "attackSpeed", "projectiles"] },
        { typeof(Skeleton), Combatant, ["maxHealth", "attackDamage", "attackRange", "spellCastDelay", "attackSpeed", "projectiles"] },
        { typeof(FireRain), [DAMAGE, PROJECTILES, CASTRELOAD], ["attackDamage", "projectiles", "spellCastDelay"] },
        { typeof(FireWallMaster), [DAMAGE, RANGE, CASTRELOAD, PROJECTILES], ["attackDamage", "attackRange", "spellCastDelay", "projectiles"] },
        { typeof(LightCrystal), [DAMAGE, RANGE, CASTRELOAD, PROJECTILES], ["attackDamage", "attackRange", "spellCastDelay", "projectiles"] },
        { typeof(ThunderBlast), [DAMAGE, PROJECTILES], ["attackDamage", "projectiles"] },
        { typeof(DarkGhostMaster), [DAMAGE, PROJECTILES, RANGE], ["attackDamage", "projectiles", "attackRange"] },
        { typeof(IronStorm), [DAMAGE, PROJECTILES, RANGE], ["attackDamage", "arrowInStack", "attackRange"] },   // the projectiles are arrows per volley
    };

    [Theory]
    [MemberData(nameof(Declared))]
    public void Each_kind_pushes_its_parameters_from_its_fields_in_its_order(Type kind, SKILLTAG[] tags, string[] fields)
    {
        var declared = SkillParameters.Of(kind);
        Assert.Equal(tags, declared.Tags);
        Assert.Equal(fields, declared.Fields.Select(f => f.Name));
    }

    [Fact]
    public void Every_kind_of_combatant_and_spell_is_in_the_table()
    {
        var listed = Declared.Select(row => (Type)row[0]).ToHashSet();
        var kinds = typeof(SkillBase).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(SkillBase)) && !t.IsAbstract);
        Assert.All(kinds, kind => Assert.True(listed.Contains(kind), $"{kind.Name} declares parameters that no row pins"));
    }

    private sealed class PushedTwiceAtOne : SkillBase
    {
        [SkillParameter(DAMAGE, push: 1)] public float attackDamage = 10;
        [SkillParameter(RANGE, push: 1)] public float attackRange = 1;
    }

    private sealed class OneTagTwice : SkillBase
    {
        [SkillParameter(DAMAGE, push: 1)] public float attackDamage = 10;
        [SkillParameter(DAMAGE, push: 2)] public float bonusDamage = 1;
    }

    private sealed class TextParameter : SkillBase
    {
        [SkillParameter(DAMAGE, push: 1)] public string attackDamage = "10";
    }

    private sealed class ReadOnlyParameter : SkillBase
    {
        [SkillParameter(DAMAGE, push: 1)] public readonly float attackDamage = 10;
    }

    /// <summary>Declarations that could not work, and the error that names them.</summary>
    public static TheoryData<Type, string> Refused => new()
    {
        { typeof(PushedTwiceAtOne), "PushedTwiceAtOne.attackRange: pushed at 1, but PushedTwiceAtOne's parameters must be pushed at 1 to 2, each once." },   // the push order would be a guess
        { typeof(OneTagTwice), "OneTagTwice.bonusDamage: DAMAGE is already held by OneTagTwice.attackDamage." },     // the second push would hide the first
        { typeof(TextParameter), "TextParameter.attackDamage: a skill parameter is a float or a count (int), not a String." },
        { typeof(ReadOnlyParameter), "ReadOnlyParameter.attackDamage: a skill parameter is read back after the upgrades, so it cannot be readonly." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_declaration_that_cannot_work_is_refused_with_its_place(Type kind, string message)
    {
        var error = Assert.Throws<InvalidOperationException>(() => SkillParameters.Of(kind));
        Assert.Equal(message, error.Message);
    }

    /// <summary>Every shipped spell built again from spent copies.</summary>
    public static TheoryData<string> ReusedSpells() => new(ShippedGame.Content.TemplateNames.Where(name =>
        ShippedGame.Content.FindTemplate(name)!.Blueprint is { IsReusable: true } blueprint
        && blueprint.Components.Any(c => c.Type.Type.IsSubclassOf(typeof(SkillBase)))));

    [Theory]
    [MemberData(nameof(ReusedSpells))]
    public void A_spent_upgraded_spell_serves_the_next_cast_with_a_new_ones_numbers(string template)
    {
        using var reusing = new ShippedGame(seed: 5).Open("SpellTest");
        using var fresh = new ShippedGame(seed: 5).Open("SpellTest");
        var spent = Cast(reusing, template, upgraded: true);
        reusing.Scene.Destroy(spent.SceneObject);
        reusing.Runner.Steps(3);

        var again = Cast(reusing, template, upgraded: false);
        var made = Cast(fresh, template, upgraded: false);

        Assert.Same(spent, again);
        foreach (var field in SkillParameters.Of(made.GetType()).Fields)
            Assert.True(Equals(field.GetValue(made), field.GetValue(again)),
                $"{template}.{field.Name}: {field.GetValue(again)} after a spent copy served, {field.GetValue(made)} in a new one");
    }

    /// <summary>A copy cast as the skill bar casts it: its skill's upgrades handed over (half as much again on every tag it keeps), then set up.</summary>
    private static SkillBase Cast(ShippedGame game, string template, bool upgraded)
    {
        var copy = game.Scene.CopyTemplate(game.Runtime.Content.FindTemplate(template)!, new Vector3(-5, -2.5f, 0), 0);
        var spell = copy.Components.OfType<SkillBase>().Single();
        if (upgraded) spell.AddAllUpgrades(SkillParameters.Of(spell.GetType()).Tags.Select(tag => new SkillUpgrade(tag, 50, true, "")).ToList());
        spell.InitParameters();
        return spell;
    }
}
