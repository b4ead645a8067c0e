using Bowhold.Game;

namespace Bowhold.Tests.Game;

/// <summary>Which level-up card the automatic archer takes, card against card.</summary>
public sealed class CardPolicyTests
{
    /// <summary>
    /// A card: the skill, its mana cost, the level the skill has now (0: locked), the offered tag, and
    /// the number of skills on the bar when it is shown (two unless a row says otherwise).
    /// </summary>
    public sealed record Card(SKILL Skill, float ManaCost, int Level, SKILLTAG Tag, int Owned = 2)
    {
        public float Score() => CardPolicy.Score(
            new Skill { ID = Skill, manaCost = ManaCost },
            new SkillUpgrade(Tag, 10, true, ""),
            Level,
            Owned);

        public override string ToString() => (Level == 0 ? $"new {Skill}" : $"{Skill} {Tag}") + $" with {Owned} owned";
    }

    public static TheoryData<Card, Card> PreferredFirst => new()
    {
        // A new skill before any upgrade, whatever it is, while the bar holds fewer than four.
        { new(SKILL.THUNDER_BLAST, 15, 0, SKILLTAG.DAMAGE), new(SKILL.SUMMON_WARRIOR, 10, 3, SKILLTAG.DAMAGE) },
        { new(SKILL.THUNDER_BLAST, 15, 0, SKILLTAG.DAMAGE, Owned: 3), new(SKILL.SUMMON_ARCHER, 15, 5, SKILLTAG.DAMAGE, Owned: 3) },
        // Among new skills: shooters and the crystal, then fighters, then area spells, then strikes.
        { new(SKILL.SUMMON_WIZARD, 25, 0, SKILLTAG.DAMAGE), new(SKILL.FIRE_RAIN, 20, 0, SKILLTAG.DAMAGE) },
        { new(SKILL.SUMMON_CRYSTAL, 20, 0, SKILLTAG.RANGE), new(SKILL.IRON_STORM, 35, 0, SKILLTAG.DAMAGE) },
        { new(SKILL.SUMMON_WIZARD, 25, 0, SKILLTAG.HP), new(SKILL.SUMMON_WARRIOR, 10, 0, SKILLTAG.HP) },       // a dearer shooter before a cheap fighter
        { new(SKILL.SUMMON_HEAVYKNIGHT, 20, 0, SKILLTAG.HP), new(SKILL.FIRE_RAIN, 20, 0, SKILLTAG.DAMAGE) },
        { new(SKILL.FIRE_WALL, 20, 0, SKILLTAG.DAMAGE), new(SKILL.THUNDER_BLAST, 15, 0, SKILLTAG.DAMAGE) },
        { new(SKILL.DARK_GHOST, 25, 0, SKILLTAG.DAMAGE), new(SKILL.THUNDER_BLAST, 15, 0, SKILLTAG.DAMAGE) },
        // The cheaper of one kind.
        { new(SKILL.SUMMON_WARRIOR, 10, 0, SKILLTAG.HP), new(SKILL.SUMMON_HEAVYKNIGHT, 20, 0, SKILLTAG.DAMAGE) },
        { new(SKILL.SUMMON_ARCHER, 15, 0, SKILLTAG.HP), new(SKILL.SUMMON_WIZARD, 25, 0, SKILLTAG.HP) },
        // Past four skills (places bought in the shop), only a new shooter outweighs an upgrade:
        // any other new skill, the crystal too, comes after the least of them.
        { new(SKILL.SUMMON_ARCHER, 15, 0, SKILLTAG.HP, Owned: 4), new(SKILL.FIRE_RAIN, 20, 3, SKILLTAG.DAMAGE, Owned: 4) },
        { new(SKILL.SUMMON_WIZARD, 25, 0, SKILLTAG.HP, Owned: 5), new(SKILL.SUMMON_ARCHER, 15, 3, SKILLTAG.DAMAGE, Owned: 5) },
        { new(SKILL.FIRE_RAIN, 20, 3, SKILLTAG.DURATION, Owned: 4), new(SKILL.IRON_STORM, 35, 0, SKILLTAG.DAMAGE, Owned: 4) },
        { new(SKILL.THUNDER_BLAST, 15, 1, SKILLTAG.DURATION, Owned: 4), new(SKILL.SUMMON_CRYSTAL, 20, 0, SKILLTAG.DAMAGE, Owned: 4) },
        { new(SKILL.SUMMON_ARCHER, 15, 2, SKILLTAG.RANGE, Owned: 5), new(SKILL.SUMMON_HEAVYKNIGHT, 20, 0, SKILLTAG.HP, Owned: 5) },
        // A panel of nothing but unwanted new skills still ranks them by kind.
        { new(SKILL.SUMMON_HEAVYKNIGHT, 20, 0, SKILLTAG.HP, Owned: 4), new(SKILL.THUNDER_BLAST, 15, 0, SKILLTAG.DAMAGE, Owned: 4) },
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
