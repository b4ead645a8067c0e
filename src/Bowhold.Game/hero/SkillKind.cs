namespace Bowhold.Game;

/// <summary>What a skill does on the field, as the automatic player reckons with it.</summary>
internal enum SkillKind
{
    /// <summary>Puts a fighter (or the crystal) on the hero's side; worth it while attackers come.</summary>
    Summon,

    /// <summary>Hurts every attacker in a stretch of the field; worth it against a crowd.</summary>
    AreaSpell,

    /// <summary>Strikes a few attackers wherever they are.</summary>
    Strike,
}

internal static class SkillKinds
{
    public static SkillKind Of(SKILL skill) => skill switch
    {
        SKILL.SUMMON_WARRIOR or SKILL.SUMMON_HEAVYKNIGHT or SKILL.SUMMON_ARCHER or SKILL.SUMMON_WIZARD or SKILL.SUMMON_CRYSTAL => SkillKind.Summon,
        SKILL.THUNDER_BLAST => SkillKind.Strike,
        _ => SkillKind.AreaSpell,
    };
}
