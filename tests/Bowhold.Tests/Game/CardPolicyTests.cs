using Bowhold.Game;

namespace Bowhold.Tests.Game;

/// <summary>Which level-up card the automatic archer takes, card against card.</summary>
public sealed class CardPolicyTests
{
    /// <summary>A card: the skill, its mana cost, the level the skill has now (0: locked) and the offered tag.</summary>
    public sealed record Card(SKILL Skill, float ManaCost, int Level, SKILLTAG Tag)
    {
        public float Score() => CardPolicy.Score(
            new Skill { ID = Skill, manaCost = ManaCost },
            new SkillUpgrade(Tag, 10, true, ""),
            Level);

        public override string ToString() => Level == 0 ? $"new {Skill}" : $"{Skill} {Tag}";
    }

    public static TheoryData<Card, Card> PreferredFirst => new()
    {
        // A new skill before any upgrade, whatever it is.
        { new(SKILL.THUNDER_BLAST, 15, 0, SKILLTAG.DAMAGE), new(SKILL.SUMMON_WARRIOR, 10, 3, SKILLTAG.DAMAGE) },
        // Among new skills: summons, then area spells, then strikes.
        { new(SKILL.SUMMON_WIZARD, 25, 0, SKILLTAG.DAMAGE), new(SKILL.FIRE_RAIN, 20, 0, SKILLTAG.DAMAGE) },
        { new(SKILL.SUMMON_CRYSTAL, 20, 0, SKILLTAG.RANGE), new(SKILL.IRON_STORM, 35, 0, SKILLTAG.DAMAGE) },
        { new(SKILL.FIRE_WALL, 20, 0, SKILLTAG.DAMAGE), new(SKILL.THUNDER_BLAST, 15, 0, SKILLTAG.DAMAGE) },
        { new(SKILL.DARK_GHOST, 25, 0, SKILLTAG.DAMAGE), new(SKILL.THUNDER_BLAST, 15, 0, SKILLTAG.DAMAGE) },
        // The cheaper of one kind.
        { new(SKILL.SUMMON_WARRIOR, 10, 0, SKILLTAG.HP), new(SKILL.SUMMON_HEAVYKNIGHT, 20, 0, SKILLTAG.DAMAGE) },
        // Among upgrades: damage, then cooldown and mana cost, before the rest.
        { new(SKILL.FIRE_RAIN, 20, 1, SKILLTAG.DAMAGE), new(SKILL.FIRE_RAIN, 20, 1, SKILLTAG.CASTRELOAD) },
        { new(SKILL.SUMMON_ARCHER, 15, 2, SKILLTAG.SKILLRELOAD), new(SKILL.SUMMON_ARCHER, 15, 2, SKILLTAG.RANGE) },
        { new(SKILL.THUNDER_BLAST, 15, 1, SKILLTAG.MANACOST), new(SKILL.SUMMON_WARRIOR, 10, 1, SKILLTAG.HP) },
        { new(SKILL.FIRE_WALL, 20, 4, SKILLTAG.DAMAGE), new(SKILL.SUMMON_WARRIOR, 10, 1, SKILLTAG.PROJECTILES) },
        // The same upgrade: for a summon before a spell.
        { new(SKILL.SUMMON_WARRIOR, 10, 1, SKILLTAG.DAMAGE), new(SKILL.FIRE_RAIN, 20, 1, SKILLTAG.DAMAGE) },
    };

    [Theory]
    [MemberData(nameof(PreferredFirst))]
    public void The_first_card_is_taken_before_the_second(Card preferred, Card other)
    {
        Assert.True(preferred.Score() > other.Score(), $"{preferred} ({preferred.Score()}) should beat {other} ({other.Score()})");
    }
}
