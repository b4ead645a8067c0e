/*
 * Checks the skill library: which skills are locked or owned, which upgrades it offers, and what
 * accepting one changes. Offers come from GetPossibleSkillUpgrade and take effect only through
 * AcceptSkillUpgrade, which sends mana cost and cooldown cuts to the skill's button and records
 * other upgrades in the skill's list. AddSkillToPanel is the way a skill gets its button;
 * accepting an offer for a locked skill only raises its level. Level 0 means locked and any higher
 * level owned. Offers and skills are drawn at random, so those tests draw hundreds of times and
 * compare everything seen with everything allowed.
 */
using Bowhold.Game;

namespace Bowhold.Tests.Skills;

public sealed class SkillCatalogueTests : SkillStageTest
{
    private SkillLibrary Library => skills.Library;

    [Fact]
    public void A_new_level_starts_with_every_skill_locked_at_level_zero_and_each_in_its_own_place()
    {
        // False asks for the locked skills and true for the owned ones.
        Assert.Equal(10, Library.GetSkillCount(false));
        Assert.Equal(0, Library.GetSkillCount(true));
        for (var i = 0; i < (int)SKILL.LAST; i++)
        {
            Assert.Equal(0, Library.GetSkillUpgradeLevel((SKILL)i));
            // A skill is looked up by its number, so each must sit at the place its ID names; one
            // out of order would hand out another skill's data.
            Assert.Equal((SKILL)i, Library.GetSkill((SKILL)i).ID);
            Assert.Empty(Library.GetAllSkillUpgrades((SKILL)i));
        }
        // The library and the bar are also reached through these static fields, which must point
        // to the ones of this level.
        Assert.Same(Library, GamePlay.skillLibrary);
        Assert.Same(skills.Bar, GamePlay.skillPanel);
    }

    /// <summary>
    /// Each row holds a tag, the lowest and highest value, whether the value is a percentage, and
    /// every text that may appear. Rounding makes several texts out of one range: attack speed from
    /// 10 to 11 reads "+10%" below 10.5 and "+11%" from there on. Ranges as narrow as 1 to 1.001
    /// have a single text.
    /// </summary>
    public static TheoryData<SKILLTAG, float, float, bool, string[]> OfferRules => new()
    {
        { SKILLTAG.MANACOST, -10.001f, -10, true, new[] { "-10% mana cost" } },
        { SKILLTAG.SKILLRELOAD, -10.001f, -10, true, new[] { "-10% skill cooldown" } },
        { SKILLTAG.HP, 10, 15, true, new[] { "+10% max health", "+11% max health", "+12% max health", "+13% max health", "+14% max health", "+15% max health" } },
        { SKILLTAG.ATTACKSPEED, 10, 11, true, new[] { "+10% attack speed", "+11% attack speed" } },
        { SKILLTAG.DAMAGE, 8, 10, true, new[] { "+8% damage", "+9% damage", "+10% damage" } },
        { SKILLTAG.RANGE, 10, 11, true, new[] { "+10% attack range", "+11% attack range" } },
        { SKILLTAG.PROJECTILES, 1, 1.001f, false, new[] { "+1 projectile" } },   // the one additive tag: no "%"
        { SKILLTAG.DURATION, 10, 11, true, new[] { "+10% duration", "+11% duration" } },
        { SKILLTAG.CASTRELOAD, -11, -10, true, new[] { "-10% cast reload", "-11% cast reload" } },   // lowered, so no "+"
    };

    [Theory]
    [MemberData(nameof(OfferRules))]
    public void An_owned_skill_is_offered_its_tag_with_a_value_within_the_rule_and_every_text_of_the_range(
        SKILLTAG tag, float lowest, float highest, bool isMultiply, string[] texts)
    {
        var skill = (SKILL)(int)tag;   // skill i offers only tag i
        skills.Own(skill);
        var seen = new HashSet<string>();
        // The end numbers of a range come up less easily: for HP, "+10%" needs a value below 10.5,
        // while "+11%" covers 10.5 to 11.5. 400 draws give each of them ample chance to turn up.
        for (var draw = 0; draw < 400; draw++)
        {
            var offer = Library.GetPossibleSkillUpgrade(skill, true);
            Assert.Equal(tag, offer.tag);
            Assert.InRange(offer.value, lowest, highest);
            Assert.Equal(isMultiply, offer.isMultiply);
            Assert.Contains(offer.description, texts);
            // The text shows the rounded number; the record keeps the value that is applied.
            Assert.Equal(Math.Round(offer.value, MidpointRounding.AwayFromZero).ToString("+0;-0", System.Globalization.CultureInfo.InvariantCulture),
                offer.description.Split('%', ' ')[0]);
            // Splitting at "%" or a space leaves the signed number alone: "-10" from "-10% mana
            // cost" and "+1" from "+1 projectile".
            seen.Add(offer.description);
        }
        // Both sides are sorted because the draws come in any order. Equality works both ways: no
        // text outside the table, and none of the table missing.
        Assert.Equal(texts.Order(), seen.Order());
    }

    [Theory]
    [InlineData(SKILL.SUMMON_WIZARD)]       // offers MULTIPLY percentages
    [InlineData(SKILL.FIRE_RAIN)]           // offers PROJECTILES, which is additive
    public void The_offer_that_unlocks_a_skill_is_the_skill_itself_with_its_own_description(SKILL skill)
    {
        // False asks for the offer of a skill not yet owned, so the text is the skill's
        // description and not that of an upgrade.
        var offer = Library.GetPossibleSkillUpgrade(skill, false);

        Assert.Equal($"About skill {(int)skill}", offer.description);
        // True even for FIRE_RAIN, whose own upgrade is additive, so the flag of an unlocking
        // offer says nothing about its tag.
        Assert.True(offer.isMultiply);
        Assert.Equal(Library.GetSkill(skill).tags[0], offer.tag);   // drawn and carried, never applied
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_random_skill_comes_only_from_the_asked_side_and_each_of_them_turns_up(bool owned)
    {
        var mine = new[] { SKILL.SUMMON_ARCHER, SKILL.DARK_GHOST, SKILL.IRON_STORM };
        skills.Own(mine);
        // LAST marks the end of the enum and is no skill, so it has to be taken out of the locked
        // side.
        var expected = owned ? mine : Enum.GetValues<SKILL>().Where(s => s != SKILL.LAST).Except(mine).ToArray();

        var drawn = Enumerable.Range(0, 300).Select(_ => Library.GetRandomSkill(owned).ID).ToList();

        Assert.All(drawn, id => Assert.Contains(id, expected));
        // With at most seven skills on a side, 300 draws leave next to no chance that one is
        // missed by luck.
        Assert.Equal(expected.Order(), drawn.Distinct().Order());
    }

    /// <summary>
    /// Mana cost and cooldown belong to the button, so they leave no record; the other tags are
    /// kept in the list for objects created later. No row does both.
    /// </summary>
    public static TheoryData<SKILL, SKILLTAG, int, bool> Acceptances => new()
    {
        // skill, offered tag, records the skill's list gains, whether the button changes
        { SKILL.SUMMON_WARRIOR, SKILLTAG.MANACOST, 0, true },
        { SKILL.SUMMON_HEAVYKNIGHT, SKILLTAG.SKILLRELOAD, 0, true },
        { SKILL.DARK_GHOST, SKILLTAG.DURATION, 1, false },
        { SKILL.IRON_STORM, SKILLTAG.DAMAGE, 1, false },
    };

    [Theory]
    [MemberData(nameof(Acceptances))]
    public void Accepting_an_offer_for_an_owned_skill_changes_its_button_or_its_list_and_raises_its_level(
        SKILL skill, SKILLTAG tag, int recordsAdded, bool buttonChanges)
    {
        skills.Own(skill);
        var button = skills.Button(0);
        // The comparison below works only because GetSkill gives a value that later changes do not
        // touch; a live object would show the new numbers in both.
        var before = button.GetSkill();

        Library.AcceptSkillUpgrade(skill, new SkillUpgrade(tag, -10, true, "offer"));

        Assert.Equal(recordsAdded, Library.GetAllSkillUpgrades(skill).Count);
        // Owning gives level 1 and the acceptance adds one, whether the upgrade went to the button
        // or to the list.
        Assert.Equal(2, Library.GetSkillUpgradeLevel(skill));
        var after = button.GetSkill();
        Assert.Equal(buttonChanges, after.manaCost != before.manaCost || after.reloadTime != before.reloadTime);
    }

    [Fact]
    public void Accepting_an_offer_for_a_locked_skill_only_marks_it_owned_without_a_button_or_the_upgrade()
    {
        // The damage upgrade is dropped: the call counts as unlocking, so the level goes from 0 to
        // 1 and nothing is recorded. A caller that wants a button must use AddSkillToPanel.
        Library.AcceptSkillUpgrade(SKILL.FIRE_WALL, new SkillUpgrade(SKILLTAG.DAMAGE, 10, true, "offer"));

        Assert.Equal(1, Library.GetSkillUpgradeLevel(SKILL.FIRE_WALL));
        Assert.Equal(1, Library.GetSkillCount(true));
        Assert.Empty(Library.GetAllSkillUpgrades(SKILL.FIRE_WALL));
        Assert.Empty(skills.Bar.skillList);
    }

    [Fact]
    public void Unlocking_puts_the_skill_on_the_bar_at_level_one_and_unlocking_it_again_adds_a_second_button()
    {
        Library.AddSkillToPanel(SKILL.FIRE_RAIN);
        Assert.Equal(1, Library.GetSkillUpgradeLevel(SKILL.FIRE_RAIN));
        Assert.Equal(new[] { SKILL.FIRE_RAIN }, skills.Bar.skillList.Select(b => b.skill.ID));

        // Nothing guards against a repeat: the level goes up and a second button appears. The
        // count of owned skills stays at 1, because it counts skills and not buttons.
        Library.AddSkillToPanel(SKILL.FIRE_RAIN);
        Assert.Equal(2, Library.GetSkillUpgradeLevel(SKILL.FIRE_RAIN));
        Assert.Equal(new[] { SKILL.FIRE_RAIN, SKILL.FIRE_RAIN }, skills.Bar.skillList.Select(b => b.skill.ID));
        Assert.Equal(1, Library.GetSkillCount(true));
    }

    [Fact]
    public void The_skills_list_of_upgrades_is_handed_out_itself_so_later_acceptances_are_seen_through_it()
    {
        skills.Own(SKILL.IRON_STORM);
        // Taken while still empty, so the record found in it later can only have come through the
        // shared list. A caller that needs the upgrades as they stand now must copy them.
        var handedOut = Library.GetAllSkillUpgrades(SKILL.IRON_STORM);

        Library.AcceptSkillUpgrade(SKILL.IRON_STORM, new SkillUpgrade(SKILLTAG.DAMAGE, 9, true, "+9% damage"));

        Assert.Same(handedOut, Library.GetAllSkillUpgrades(SKILL.IRON_STORM));
        Assert.Equal("+9% damage", Assert.Single(handedOut).description);
    }
}
