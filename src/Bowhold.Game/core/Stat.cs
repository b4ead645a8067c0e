namespace Bowhold.Game;

/// <summary>The hero's stats; the members index <see cref="GamePlay.stats"/>.</summary>
public enum STATS
{
    HEALTH = 0,
    HEALTH_REGEN = 1,
    MANA = 2,
    MANA_REGEN = 3,
    STAMINA = 4,
    STAMINA_REGEN = 5,
    EXP = 6,
    NEXT_EXP = 7,
    DAMAGE = 8,
    LEVEL = 9,
    MAX_SKILL_COUNT = 10,
    LAST = 11,
}

/// <summary>One stat: its value and, when it is capped, its maximum.</summary>
public struct Stat
{
    public float value;
    public float max_value;
    public bool isMaxed;

    public Stat(float value, float max_value, bool isMaxed)
    {
        this.value = value;
        this.max_value = max_value;
        this.isMaxed = isMaxed;
    }
}
