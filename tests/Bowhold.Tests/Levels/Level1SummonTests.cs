/*
 * Casts each summoning skill twice in the shipped first level, once plain and once after a health
 * upgrade, and follows the second defender from its spawn point to the waiting line. Cast does the
 * work for both: it makes the skill ready, clicks its button and returns the one new object of the
 * expected template.
 */
using Bowhold.Game;

namespace Bowhold.Tests.Levels;

/// <summary>The first level's summoning skills as shipped, cast from the skill bar.</summary>
public sealed class Level1SummonTests : Level1Test
{
    public static TheoryData<SKILL, string, Type> Summons => new()
    {
        { SKILL.SUMMON_WARRIOR, "AllyWarrior", typeof(Warrior) },
        { SKILL.SUMMON_HEAVYKNIGHT, "HeavyKnight", typeof(Warrior) },
        { SKILL.SUMMON_ARCHER, "AllyArcher", typeof(Archer) },
        { SKILL.SUMMON_WIZARD, "AllyWizard", typeof(Wizard) },
    };

    private Enemy Cast(SkillView button, string template)
    {
        // Remembers the objects already bearing this name, so that Single picks out the new
        // defender even while the one from an earlier cast still stands.
        var before = runner.Scene.Objects.Where(o => o.Name == template).ToHashSet();
        GamePlay.stats[(int)STATS.MANA].value = 50;
        // Waits out the reload left by an earlier cast, since a click during it would summon
        // nothing and Single would throw.
        runner.RunFor(button.skill.reloadTime + 0.1f);
        button.SkillButtonClick();
        return runner.Scene.Objects.Single(o => o.IsLive && o.Name == template && !before.Contains(o)).FindComponent<Enemy>()!;
    }

    [Theory]
    [MemberData(nameof(Summons))]
    public void A_summon_puts_its_defender_down_at_a_spawn_point_with_the_skills_upgrades_and_it_walks_out_to_the_line(SKILL skill, string template, Type kind)
    {
        GamePlay.InitStat(STATS.HEALTH, 1_000_000, true, 1_000_000);     // the attackers that get through end nothing
        GamePlay.stats[(int)STATS.NEXT_EXP].value = 1000;                  // and those the defender fells bring no cards
        GamePlay.skillLibrary!.AddSkillToPanel(skill);
        var button = GamePlay.skillPanel!.skillList[0];
        // Cast before the upgrade to serve as the baseline: 50 percent more health must make the
        // next defender's 1.5 times this one's.
        var plain = Cast(button, template);
        GamePlay.skillLibrary.AcceptSkillUpgrade(skill, new SkillUpgrade(SKILLTAG.HP, 50, true, "tougher"));
        var defender = Cast(button, template);

        Assert.IsType(kind, defender);
        Assert.True(defender.isDefender);
        Assert.True(plain.maxHealth > 0);
        Assert.Equal(plain.maxHealth * 1.5f, defender.Health, 3);          // upgrades reach the defenders summoned after them
        // Kept from before the walk, as the lower bound for where the defender ends up.
        var x = defender.Transform.Position.X;
        Assert.Contains(GamePlay.spawnPoints!.Points, point => MathF.Abs(point.X - x) < 0.01f);
        Assert.InRange(defender.Transform.Position.Y, -3.9f, -2.5f);        // just above its point, and it drops in

        runner.RunFor(4);

        Assert.NotEqual(EnemyState.FALL, defender.State);
        Assert.InRange(defender.Transform.Position.X, x, GamePlay.waitZone!.Position.X + 4.01f);
    }
}
