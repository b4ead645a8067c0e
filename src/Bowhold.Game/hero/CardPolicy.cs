namespace Bowhold.Game;

/// <summary>
/// Which level-up card the automatic player takes: a new skill before any upgrade (summons first,
/// then area spells, then strikes; the cheaper first among skills of one kind), and among upgrades
/// those that make an owned skill hit harder, come back sooner or cost less.
/// </summary>
internal static class CardPolicy
{
    /// <summary>Any new skill outweighs every upgrade.</summary>
    private const float NewSkill = 100;

    /// <summary>Per point of mana cost, so a cheaper skill of the same kind is taken first.</summary>
    private const float PerManaPoint = 0.01f;

    /// <summary>The card to press, by its place in <paramref name="cards"/>; -1 when there is none.</summary>
    public static int Choose(IReadOnlyList<SkillUpgradeView> cards, SkillLibrary library)
    {
        var best = -1;
        var bestScore = float.NegativeInfinity;
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            var score = Score(card.skill, card.upgrade, library.GetSkillUpgradeLevel(card.skill.ID));
            if (score <= bestScore) continue;
            best = i;
            bestScore = score;
        }
        return best;
    }

    /// <summary>How much a card is worth; <paramref name="level"/> is the skill's level now, 0 while it is locked.</summary>
    public static float Score(in Skill skill, in SkillUpgrade upgrade, int level)
    {
        var kind = KindWeight(SkillKinds.Of(skill.ID));
        if (level <= 0) return NewSkill + kind - skill.manaCost * PerManaPoint;
        return UpgradeWeight(upgrade.tag) + kind / 10;
    }

    private static float KindWeight(SkillKind kind) => kind switch
    {
        SkillKind.Summon => 30,
        SkillKind.AreaSpell => 20,
        _ => 10,
    };

    private static float UpgradeWeight(SKILLTAG tag) => tag switch
    {
        SKILLTAG.DAMAGE => 10,
        SKILLTAG.SKILLRELOAD => 9,
        SKILLTAG.MANACOST => 9,
        SKILLTAG.PROJECTILES => 8,
        SKILLTAG.CASTRELOAD => 6,
        SKILLTAG.ATTACKSPEED => 5,
        SKILLTAG.HP => 5,
        SKILLTAG.RANGE => 4,
        _ => 3,
    };
}
