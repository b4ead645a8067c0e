namespace Bowhold.Game;

/// <summary>The upgrade rule of one parameter tag: how offers for it are drawn and written, and how low the skill bar lets it go.</summary>
public struct SkillTagInfo
{
    /// <summary>A percentage of the base value, or a plain addition.</summary>
    public UPGRADETYPE type;

    /// <summary>The lowest value the skill bar lets mana cost or cooldown reach; kept for every tag, read only for those two.</summary>
    public float minValue;

    /// <summary>+1 when offers raise the parameter, -1 when they lower it.</summary>
    public int direction;

    /// <summary>The smallest magnitude of an offered value.</summary>
    public float minUpValue;

    /// <summary>The largest magnitude of an offered value.</summary>
    public float maxUpValue;

    /// <summary>The parameter's name in offer texts.</summary>
    public string info;
}

/// <summary>The progress of one skill in the current level, kept in place in the catalogue.</summary>
public struct SkillUpgradeLibrary
{
    /// <summary>A copy of the definition, made on load; nothing reads it afterwards.</summary>
    public Skill skill;

    /// <summary>0 while the skill was never chosen, 1 once it is owned, one more for each accepted upgrade.</summary>
    public int upgradeLevel;

    public bool isUnlocked;

    /// <summary>
    /// Accepted upgrades of every tag but mana cost and cooldown, in the order accepted; every object
    /// the skill creates afterwards shares this very list.
    /// </summary>
    public List<SkillUpgrade>? upgrades;
}
