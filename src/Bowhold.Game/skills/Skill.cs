using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Rendering;

namespace Bowhold.Game;

/// <summary>The skills; the values index the catalogue's arrays.</summary>
public enum SKILL
{
    SUMMON_WARRIOR = 0,
    SUMMON_HEAVYKNIGHT = 1,
    SUMMON_ARCHER = 2,
    SUMMON_WIZARD = 3,
    SUMMON_CRYSTAL = 4,
    THUNDER_BLAST = 5,
    FIRE_RAIN = 6,
    DARK_GHOST = 7,
    FIRE_WALL = 8,
    IRON_STORM = 9,
    LAST = 10,
}

/// <summary>
/// The definition of one skill, as the level's content gives it. A value record: copies share the
/// icon, the template, the tag array and the texts, and nothing changes those.
/// </summary>
public struct Skill
{
    public SKILL ID;

    /// <summary>The icon of the skill button and of the level-up card.</summary>
    public Sprite? image;

    /// <summary>Carried along with the record; nothing reads it.</summary>
    public bool isActive;

    /// <summary>The object a cast creates is moved to a random spawn point.</summary>
    public bool isSpawnInPoint;

    /// <summary>Mana spent per cast, before upgrades.</summary>
    [AtLeast(0)]
    public float manaCost;

    /// <summary>Cooldown after a cast in seconds, before upgrades.</summary>
    [AtLeast(0)]
    public float reloadTime;

    /// <summary>What a cast creates: a defender or a spell, its top object carrying a <see cref="SkillBase"/>. None: a cast only starts the cooldown.</summary>
    public ObjectTemplate? refObject;

    /// <summary>The parameters that upgrade offers for this skill may change; at least one.</summary>
    public SKILLTAG[] tags;

    /// <summary>The card's text while the skill is locked.</summary>
    public string description;

    /// <summary>The skill's name on the level-up card.</summary>
    public string name;
}
