namespace Bowhold.Game;

/// <summary>What a skill does on the field, as the automatic player reckons with it.</summary>
internal enum SkillKind
{
    /// <summary>A defender that shoots from behind the line (the archer, the wizard): it stays until it falls.</summary>
    Shooter,

    /// <summary>The light crystal: it stands and strikes what comes into its reach until its strikes are spent.</summary>
    Turret,

    /// <summary>A defender that fights at the line (the warrior, the heavy knight): it stays until it falls.</summary>
    Fighter,

    /// <summary>Hurts every attacker in a stretch of the field; worth it against a crowd.</summary>
    AreaSpell,

    /// <summary>Strikes a few attackers wherever they are.</summary>
    Strike,
}

internal static class SkillKinds
{
    public static SkillKind Of(SKILL skill) => skill switch
    {
        SKILL.SUMMON_ARCHER or SKILL.SUMMON_WIZARD => SkillKind.Shooter,
        SKILL.SUMMON_CRYSTAL => SkillKind.Turret,
        SKILL.SUMMON_WARRIOR or SKILL.SUMMON_HEAVYKNIGHT => SkillKind.Fighter,
        SKILL.THUNDER_BLAST => SkillKind.Strike,
        _ => SkillKind.AreaSpell,
    };

    /// <summary>Whether a cast puts something on the hero's side that fights on by itself: worth it while attackers come.</summary>
    public static bool IsSummon(SkillKind kind) => kind is SkillKind.Shooter or SkillKind.Turret or SkillKind.Fighter;
}
