namespace Bowhold.Game;

/// <summary>
/// Which level-up card the automatic player takes. While the bar holds fewer skills than the places
/// every hero has, a new skill before any upgrade: summons that strike from afar (the shooters and
/// the crystal) first, then the fighters of the line, then area spells, then strikes; the cheaper first
/// among skills of one kind. Past those places, bought in the shop, only a new shooter is worth a
/// card: any other skill would share out the mana and the upgrades that the army lives on. Among
/// upgrades, those that make an owned skill hit harder, come back sooner or cost less.
/// </summary>
internal static class CardPolicy
{
    /// <summary>Any new skill worth its place outweighs every upgrade.</summary>
    private const float NewSkill = 100;

    /// <summary>Per point of mana cost, so a cheaper skill of the same kind is taken first.</summary>
    private const float PerManaPoint = 0.01f;

    /// <summary>A new skill not worth its place keeps this share of its kind's weight: below every upgrade, ranked only against its like.</summary>
    private const float UnwantedShare = 0.01f;

    /// <summary>The card to press, by its place in <paramref name="cards"/>; -1 when there is none.</summary>
    public static int Choose(IReadOnlyList<SkillUpgradeView> cards, SkillLibrary library)
    {
        var owned = library.GetSkillCount(true);
        var best = -1;
        var bestScore = float.NegativeInfinity;
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            var score = Score(card.skill, card.upgrade, library.GetSkillUpgradeLevel(card.skill.ID), owned);
            if (score <= bestScore) continue;
            best = i;
            bestScore = score;
        }
        return best;
    }

    /// <summary>
    /// How much a card is worth; <paramref name="level"/> is the skill's level now, 0 while it is
    /// locked, and <paramref name="owned"/> the number of skills on the bar.
    /// </summary>
    public static float Score(in Skill skill, in SkillUpgrade upgrade, int level, int owned)
    {
        var kind = SkillKinds.Of(skill.ID);
        var weight = KindWeight(kind);
        if (level > 0) return UpgradeWeight(upgrade.tag) + weight / 10;
        if (owned >= GamePlay.BaseSkillCount && kind != SkillKind.Shooter) return weight * UnwantedShare;
        return NewSkill + weight - skill.manaCost * PerManaPoint;
    }

    private static float KindWeight(SkillKind kind) => kind switch
    {
        SkillKind.Shooter or SkillKind.Turret => 30,
        SkillKind.Fighter => 25,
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
