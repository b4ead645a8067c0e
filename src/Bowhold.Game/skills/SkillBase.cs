using Bowhold.Engine.Core;
using Bowhold.Engine.Replays;

namespace Bowhold.Game;

/// <summary>The parameter tags of skill objects; the values index the parameter arrays.</summary>
public enum SKILLTAG
{
    MANACOST = 0,
    SKILLRELOAD = 1,
    HP = 2,
    ATTACKSPEED = 3,
    DAMAGE = 4,
    RANGE = 5,
    PROJECTILES = 6,
    DURATION = 7,
    CASTRELOAD = 8,
    LAST = 9,
}

public enum UPGRADETYPE
{
    ADDITIVE = 0,
    MULTIPLY = 1,
}

/// <summary>One accepted upgrade: a tag, an amount (a percentage of the base value when <see cref="isMultiply"/>) and its text.</summary>
public struct SkillUpgrade
{
    public SKILLTAG tag;
    public float value;
    public bool isMultiply;
    public string description;

    public SkillUpgrade(SKILLTAG tag, float value, bool isMultiply, string description)
    {
        this.tag = tag;
        this.value = value;
        this.isMultiply = isMultiply;
        this.description = description;
    }
}

/// <summary>
/// The base of everything whose numbers level-up upgrades improve: every combatant and the main
/// component of every spell. It keeps a base and an effective value per tag and a list of upgrades.
/// A subclass declares which of its fields hold which parameter, once, beside each field
/// (<see cref="SkillParameterAttribute"/>); this class pushes them in as base values, has the
/// upgrades applied and reads the effective values back, once per object, and puts them back to a
/// new object's values when a spent object is used again.
/// </summary>
public class SkillBase : Component
{
    protected float[] baseparameters = new float[(int)SKILLTAG.LAST];
    protected float[] parameters = new float[(int)SKILLTAG.LAST];

    /// <summary>The upgrades that apply to this object, in the order added; a skill's objects share its list.</summary>
    [NotHashed("the list the effective values were worked out from: the skill's own, hashed with the skill library, or ownUpgrades")]
    protected List<SkillUpgrade>? upgrades;

    /// <summary>The object's own list, until it shares its skill's.</summary>
    private readonly List<SkillUpgrade> ownUpgrades = new();

    /// <summary>The parameters the object's type declares, found at their first use.</summary>
    [NotHashed("the declarations of the object's type, found once")]
    private SkillParameters? declared;

    public SkillBase() => upgrades = ownUpgrades;

    private SkillParameters Declared => declared ??= SkillParameters.Of(GetType());

    /// <summary>
    /// Back to a new object's parameters, for a spell object used again: none set, its own empty list
    /// of upgrades, and each declared parameter's field at the value a new object holds.
    /// </summary>
    protected void ResetParameters()
    {
        Array.Clear(baseparameters);
        Array.Clear(parameters);
        ownUpgrades.Clear();
        upgrades = ownUpgrades;
        Declared.Restore(this);
    }

    /// <summary>
    /// Pushes the fields declared as parameters (<see cref="SkillParameterAttribute"/>) in as base
    /// values, in their declared order, applies the upgrades and reads the effective values back into
    /// the fields. A type that declares none does nothing here. A kind whose fields have companions (a
    /// combatant's health starts at its maximum) overrides this, calls it first, then sets them.
    /// </summary>
    public virtual void InitParameters()
    {
        var own = Declared;
        if (own.IsEmpty) return;
        own.Push(this);
        ReCalcAllUpgrades();
        own.ReadBack(this);
    }

    public float GetParameter(SKILLTAG tag) => parameters[(int)tag];

    /// <summary>Stores a base value; the effective value changes only at the next recalculation.</summary>
    public void SetParameter(SKILLTAG tag, float value) => baseparameters[(int)tag] = value;

    public void AddUpgrade(SKILLTAG tag, float value, bool isMultiply, string description) =>
        AddUpgrade(new SkillUpgrade(tag, value, isMultiply, description));

    public void AddUpgrade(SkillUpgrade new_upgrade) => upgrades?.Add(new_upgrade);

    /// <summary>Makes the object share <paramref name="new_upgrade"/> itself (no copy), so later additions are seen too.</summary>
    public void AddAllUpgrades(List<SkillUpgrade> new_upgrade)
    {
        if (upgrades is not null) upgrades = new_upgrade;
    }

    /// <summary>Applies upgrade <paramref name="i"/> once more on top of the current effective value, without a reset.</summary>
    public void ReCalcUpgrade(int i)
    {
        if (upgrades is null) return;
        Apply(upgrades[i]);
    }

    /// <summary>
    /// Every effective value from its base value plus the whole list: additive amounts are added,
    /// percentages are of the base value and never compound.
    /// </summary>
    public void ReCalcAllUpgrades()
    {
        for (var index = 0; index < baseparameters.Length; index++)
            parameters[index] = baseparameters[index];
        if (upgrades is null) return;
        for (var i = 0; i < upgrades.Count; i++)
            Apply(upgrades[i]);
    }

    private void Apply(SkillUpgrade upgrade)
    {
        var t = (int)upgrade.tag;
        if (upgrade.isMultiply) parameters[t] += baseparameters[t] * upgrade.value * 0.01f;
        else parameters[t] += upgrade.value;
    }
}
