/*
 * Checks the arithmetic of GamePlay's stat table without a scene or a hero. Most tests call
 * InitHeroStats for the starting values, write an entry of GamePlay.stats directly to set up a
 * case, and then go through ChangeResource or RegenResource, whose rules are under test. The table
 * and the upgrades in HeroUpgradesData are static, so the tests depend on the base class resetting
 * them.
 */
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

public sealed class HeroStatsTests : GameStateTest
{
    private static float Value(STATS stat) => GamePlay.GetResource(stat);

    [Fact]
    public void A_new_level_starts_from_the_bases_plus_the_permanent_upgrades()
    {
        // Two levels of 25 make a bonus of 50, which raises both the value and the maximum of
        // health from 100 to 150. CalcValue comes last because it works from the level and
        // level_value set before it.
        HeroUpgradesData.GetUpgrade(HEROUPGRADE.MAX_HP).level_value = 25;
        HeroUpgradesData.GetUpgrade(HEROUPGRADE.MAX_HP).SetLevel(2);
        HeroUpgradesData.GetUpgrade(HEROUPGRADE.MAX_HP).CalcValue();
        HeroUpgradesData.GetUpgrade(HEROUPGRADE.DAMAGE).level_value = 3;
        // One level at 3 a level lifts the base damage of 10 to the 13 expected below.
        HeroUpgradesData.GetUpgrade(HEROUPGRADE.DAMAGE).LevelUp();
        GamePlay.stats[(int)STATS.LEVEL].value = 7;   // never touched by a new level

        GamePlay.InitHeroStats();

        Assert.Equal(new Stat(150, 150, true), GamePlay.stats[(int)STATS.HEALTH]);
        Assert.Equal(new Stat(10, 50, true), GamePlay.stats[(int)STATS.MANA]);
        Assert.Equal(new Stat(100, 100, true), GamePlay.stats[(int)STATS.STAMINA]);
        Assert.Equal(0.5f, Value(STATS.MANA_REGEN));
        Assert.Equal(5, Value(STATS.STAMINA_REGEN));
        Assert.Equal(0, Value(STATS.HEALTH_REGEN));
        Assert.Equal(5, Value(STATS.NEXT_EXP));
        Assert.Equal(13, Value(STATS.DAMAGE));
        Assert.Equal(4, Value(STATS.MAX_SKILL_COUNT));
        // The arguments are value, maximum and whether the maximum holds; an uncapped stat can
        // therefore stand at 7 over a maximum of 0.
        Assert.Equal(new Stat(7, 0, false), GamePlay.stats[(int)STATS.LEVEL]);
    }

    /// <summary>
    /// In the first row 4 + 7 = 11 passes the threshold of 5, leaving 6 and a next threshold of 8.
    /// In the last, 20 - 5 = 15 is still above 8, yet no second level follows.
    /// </summary>
    [Theory]
    [InlineData(4, 7, 6, 8, 1)]     // one level-up, surplus carried
    [InlineData(4, 1, 0, 8, 1)]     // exactly the missing experience
    [InlineData(0, 4.5f, 4.5f, 5, 0)]
    [InlineData(0, 20, 15, 8, 1)]   // a big gain still levels up only once per change
    public void Experience_levels_the_hero_up_at_most_once_per_change(float startExp, float gain, float expAfter, float nextAfter, int levels)
    {
        GamePlay.InitHeroStats();
        // Written straight into the table, so the starting experience does not pass through the
        // level-up check.
        GamePlay.stats[(int)STATS.EXP].value = startExp;
        GamePlay.ChangeResource(STATS.EXP, gain);
        Assert.Equal(expAfter, Value(STATS.EXP));
        Assert.Equal(nextAfter, Value(STATS.NEXT_EXP));
        Assert.Equal(levels, GamePlay.heroLevel);
    }

    [Fact]
    public void Thresholds_grow_by_three_each_level()
    {
        GamePlay.InitHeroStats();
        var thresholds = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            // Read before the gain, which raises it. Gaining exactly the threshold leaves no
            // surplus, so the next pass again needs the full amount.
            thresholds.Add(Value(STATS.NEXT_EXP));
            GamePlay.ChangeResource(STATS.EXP, Value(STATS.NEXT_EXP));
        }
        Assert.Equal(new float[] { 5, 8, 11, 14 }, thresholds);
        Assert.Equal(4, GamePlay.heroLevel);
    }

    [Fact]
    public void Capped_stats_stop_at_their_maximum_and_nothing_stops_them_going_below_zero()
    {
        GamePlay.InitHeroStats();
        GamePlay.ChangeResource(STATS.HEALTH, 30);
        Assert.Equal(100, Value(STATS.HEALTH));
        // Ending at -30 and not 0 shows that the earlier surplus of 30 was dropped and not stored.
        GamePlay.ChangeResource(STATS.HEALTH, -130);
        Assert.Equal(-30, Value(STATS.HEALTH));
        GamePlay.ChangeResource(STATS.DAMAGE, 1000);
        Assert.Equal(1010, Value(STATS.DAMAGE));
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(9.9f, false)]
    [InlineData(10.1f, true)]
    public void A_resource_exists_when_there_is_at_least_as_much(float stamina, bool expected)
    {
        GamePlay.InitHeroStats();
        GamePlay.stats[(int)STATS.STAMINA].value = stamina;
        Assert.Equal(expected, GamePlay.IsResourceExists(STATS.STAMINA, 10));
    }

    [Fact]
    public void Regeneration_adds_the_per_second_amount_to_health_mana_and_stamina_only()
    {
        GamePlay.InitHeroStats();
        // Health is already full, so a rate of 2 tests the cap, while mana has room and goes from
        // 10 to 10.5.
        GamePlay.stats[(int)STATS.HEALTH_REGEN].value = 2;
        GamePlay.stats[(int)STATS.STAMINA].value = 97;
        GamePlay.RegenResource(STATS.MANA);
        GamePlay.RegenResource(STATS.STAMINA);
        GamePlay.RegenResource(STATS.HEALTH);
        Assert.Equal(10.5f, Value(STATS.MANA));
        Assert.Equal(100, Value(STATS.STAMINA));      // 97 + 5 held at the maximum
        Assert.Equal(100, Value(STATS.HEALTH));
        foreach (var other in new[] { STATS.EXP, STATS.DAMAGE, STATS.NEXT_EXP, STATS.HEALTH_REGEN })
        {
            var before = Value(other);
            GamePlay.RegenResource(other);
            Assert.Equal(before, Value(other));
        }
    }

    [Fact]
    public void Gold_goes_to_the_level_and_to_the_persistent_store_which_then_needs_saving()
    {
        GamePlay.AddGold(25);
        // A gain of nothing after the 25 must change neither total and must leave the save flag
        // up.
        GamePlay.AddGold(0);
        Assert.Equal(25, GamePlay.levelGold);
        Assert.Equal(25, HeroUpgradesData.gold);
        Assert.True(HeroUpgradesData.isNeedSave);
    }
}
