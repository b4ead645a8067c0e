using Bowhold.Engine.Core;
using Bowhold.Engine.Rendering;

namespace Bowhold.Game;

/// <summary>The permanent upgrades; the values index the store and give the order of the save file and of the shop.</summary>
public enum HEROUPGRADE
{
    MAX_HP = 0,
    MAX_MANA = 1,
    MAX_STAMINA = 2,
    HP_REGEN = 3,
    MANA_REGEN = 4,
    STAMINA_REGEN = 5,
    DAMAGE = 6,
    SKILLCOUNT = 7,
    LUCK = 8,
    LAST = 9,
}

/// <summary>One permanent upgrade: its definition from the scene, and the levels bought (from the save file).</summary>
public struct HeroUpgrade
{
    public HEROUPGRADE eID;

    /// <summary>Current bonus: <see cref="level_value"/> × <see cref="level"/>. Computed, never set by content.</summary>
    private float value;

    /// <summary>Bonus per level.</summary>
    public float level_value;

    /// <summary>Levels bought, from 0.</summary>
    private int level;

    /// <summary>Most levels the shop sells.</summary>
    [AtLeast(0)]
    public int max_level;

    /// <summary>Gold price of the first level.</summary>
    [Above(0)]
    public int base_price;

    /// <summary>Price increase per level already bought.</summary>
    [AtLeast(0)]
    public int level_price;

    public string description;
    public Sprite? ico;

    public void SetLevel(int n_level) => level = n_level;

    public readonly int GetLevel() => level;

    public void CalcValue() => value = level_value * level;

    public readonly float GetValue() => value;

    /// <summary>The price of the next level; one past the largest whole number is that number, never a price below 0.</summary>
    public readonly int GetPrice() => (int)Math.Min(int.MaxValue, base_price + (long)level * level_price);

    public void LevelUp()
    {
        level += 1;
        value = level_value * level;
    }
}
