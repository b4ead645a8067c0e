/*
 * Checks how a skill turns base values and upgrades into the effective values that GetParameter
 * returns. SetParameter writes a base and AddUpgrade queues a change, but neither shows until a
 * recalculation. ReCalcAllUpgrades starts again from the bases and applies the whole list, while
 * ReCalcUpgrade applies one entry on top of the present value. Percentages are taken from the
 * base, so the order of the upgrades does not matter.
 */
using Bowhold.Game;

namespace Bowhold.Tests.Game;

public sealed class SkillBaseTests
{
    /// <summary>
    /// Returns the skill before any recalculation, so a test must call ReCalcAllUpgrades before it
    /// reads the damage.
    /// </summary>
    private static SkillBase WithDamage(float baseDamage, params SkillUpgrade[] upgrades)
    {
        var skill = new SkillBase();
        skill.SetParameter(SKILLTAG.DAMAGE, baseDamage);
        foreach (var upgrade in upgrades) skill.AddUpgrade(upgrade);
        return skill;
    }

    /// <summary>
    /// The third argument marks the value as a percentage: 10 means a tenth of the base, not ten
    /// units.
    /// </summary>
    private static SkillUpgrade Percent(SKILLTAG tag, float value) => new(tag, value, true, "");

    private static SkillUpgrade Plus(SKILLTAG tag, float value) => new(tag, value, false, "");

    [Fact]
    public void Without_upgrades_every_effective_value_is_its_base_and_unset_tags_read_zero()
    {
        var skill = WithDamage(20);
        skill.SetParameter(SKILLTAG.RANGE, 3);
        // Needed even without upgrades, because this call is what carries the bases over to the
        // effective values.
        skill.ReCalcAllUpgrades();
        Assert.Equal(20, skill.GetParameter(SKILLTAG.DAMAGE));
        Assert.Equal(3, skill.GetParameter(SKILLTAG.RANGE));
        Assert.Equal(0, skill.GetParameter(SKILLTAG.HP));
    }

    /// <summary>
    /// Each row holds the base damage, the upgrades and the expected damage. In the first, 10 gains
    /// 1, 2 and 1 to give 14; compounding the percentages would give 14.3.
    /// </summary>
    public static TheoryData<float, SkillUpgrade[], float> Recalculations => new()
    {
        { 10, new[] { Percent(SKILLTAG.DAMAGE, 10), Plus(SKILLTAG.DAMAGE, 2), Percent(SKILLTAG.DAMAGE, 10) }, 14 },
        { 20, new[] { Percent(SKILLTAG.DAMAGE, 10), Percent(SKILLTAG.DAMAGE, 10) }, 24 },   // percentages of the base, never compounding
        { 0, new[] { Percent(SKILLTAG.DAMAGE, 50) }, 0 },                                     // a percentage of nothing is nothing
        { 10, new[] { Percent(SKILLTAG.HP, 100), Plus(SKILLTAG.RANGE, 5) }, 10 },            // other tags leave damage alone
        { 10, new[] { Plus(SKILLTAG.DAMAGE, -15) }, -5 },                                     // nothing clamps
    };

    [Theory]
    [MemberData(nameof(Recalculations))]
    public void Recalculation_adds_additive_amounts_and_percentages_of_the_base(float baseDamage, SkillUpgrade[] upgrades, float expected)
    {
        var skill = WithDamage(baseDamage, upgrades);
        skill.ReCalcAllUpgrades();
        Assert.Equal(expected, skill.GetParameter(SKILLTAG.DAMAGE), 4);
    }

    [Fact]
    public void Ten_cuts_of_ten_percent_bring_a_value_to_zero_and_eleven_below_it()
    {
        var skill = new SkillBase();
        skill.SetParameter(SKILLTAG.CASTRELOAD, 2);
        // Each cut takes 10% of the base 2, which is 0.2, so ten remove all of it and the eleventh
        // leaves -0.2. Cuts of the remaining value would never reach zero.
        for (var i = 0; i < 10; i++) skill.AddUpgrade(Percent(SKILLTAG.CASTRELOAD, -10));
        skill.ReCalcAllUpgrades();
        Assert.Equal(0, skill.GetParameter(SKILLTAG.CASTRELOAD), 4);
        skill.AddUpgrade(Percent(SKILLTAG.CASTRELOAD, -10));
        skill.ReCalcAllUpgrades();
        Assert.True(skill.GetParameter(SKILLTAG.CASTRELOAD) < 0);
    }

    [Fact]
    public void A_new_base_value_shows_only_after_the_next_recalculation()
    {
        var skill = WithDamage(10);
        skill.ReCalcAllUpgrades();
        skill.SetParameter(SKILLTAG.DAMAGE, 50);
        // The effective value is stored, not worked out on reading, so it still shows the old
        // base.
        Assert.Equal(10, skill.GetParameter(SKILLTAG.DAMAGE));
        skill.ReCalcAllUpgrades();
        Assert.Equal(50, skill.GetParameter(SKILLTAG.DAMAGE));
    }

    [Fact]
    public void Applying_one_upgrade_again_does_not_reset_first_and_a_full_recalculation_does()
    {
        var skill = WithDamage(10, Percent(SKILLTAG.DAMAGE, 10));
        skill.ReCalcAllUpgrades();
        Assert.Equal(11, skill.GetParameter(SKILLTAG.DAMAGE), 4);
        // The index is the upgrade's place in the list. Each call adds another 1, a tenth of the
        // base 10, so 11 becomes 13.
        skill.ReCalcUpgrade(0);
        skill.ReCalcUpgrade(0);
        Assert.Equal(13, skill.GetParameter(SKILLTAG.DAMAGE), 4);
        skill.ReCalcAllUpgrades();
        Assert.Equal(11, skill.GetParameter(SKILLTAG.DAMAGE), 4);
    }

    [Fact]
    public void A_shared_list_is_used_itself_so_later_additions_reach_later_recalculations()
    {
        var shared = new List<SkillUpgrade>();
        // Had the 90% upgrade survived the swap, the damage below would be 19 instead of 10.
        var first = WithDamage(10, Percent(SKILLTAG.DAMAGE, 90));   // its own list is dropped
        first.AddAllUpgrades(shared);
        var second = WithDamage(10);
        second.AddAllUpgrades(shared);

        first.ReCalcAllUpgrades();
        Assert.Equal(10, first.GetParameter(SKILLTAG.DAMAGE));

        // Added through the list alone, with no call on either skill. Both reach 15 only because
        // they hold this same list; a copy would have left them at 10.
        shared.Add(Plus(SKILLTAG.DAMAGE, 5));
        first.ReCalcAllUpgrades();
        second.ReCalcAllUpgrades();
        Assert.Equal(15, first.GetParameter(SKILLTAG.DAMAGE));
        Assert.Equal(15, second.GetParameter(SKILLTAG.DAMAGE));
    }
}
