using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// The skill catalogue of a level: the definitions of every skill, the upgrade rule of every
/// parameter tag, and each skill's progress in this level (locked or owned, its level, the upgrades
/// accepted for it). It draws the skills and offers of the level-up cards and records the offer
/// chosen: mana cost and cooldown upgrades go to the skill's button, every other upgrade into the
/// skill's list, which every object the skill creates from then on shares. A new level starts with
/// every skill locked.
/// </summary>
public sealed class SkillLibrary : Component
{
    private SkillPanel? skillPanel;

    /// <summary>The skill definitions, one for each <see cref="SKILL"/> member at its value; content names each entry by its member.</summary>
    [IndexedBy(typeof(SKILL))]
    public Skill[] skillList = Array.Empty<Skill>();

    private readonly SkillTagInfo[] skillTags = new SkillTagInfo[(int)SKILLTAG.LAST];
    private readonly SkillUpgradeLibrary[] upgradeLibrary = new SkillUpgradeLibrary[(int)SKILL.LAST];

    protected override void OnLoad()
    {
        GamePlay.skillLibrary = this;
        // Content names each entry by its skill, so an entry's place is its identifier; an "id" given
        // as well must agree (the content check holds it to that).
        for (var id = 0; id < skillList.Length; id++)
        {
            skillList[id].ID = (SKILL)id;
            upgradeLibrary[id].skill = skillList[id];
            upgradeLibrary[id].isUnlocked = false;
            upgradeLibrary[id].upgrades = new List<SkillUpgrade>();
        }
        SetSkillTagValue(SKILLTAG.MANACOST, UPGRADETYPE.MULTIPLY, 1, 10, 10.001f, -1, "mana cost");
        SetSkillTagValue(SKILLTAG.SKILLRELOAD, UPGRADETYPE.MULTIPLY, 1, 10, 10.001f, -1, "skill cooldown");
        SetSkillTagValue(SKILLTAG.HP, UPGRADETYPE.MULTIPLY, 1, 10, 15, 1, "max health");
        SetSkillTagValue(SKILLTAG.DAMAGE, UPGRADETYPE.MULTIPLY, 1, 8, 10, 1, "damage");
        SetSkillTagValue(SKILLTAG.RANGE, UPGRADETYPE.MULTIPLY, 0.25f, 10, 11, 1, "attack range");
        SetSkillTagValue(SKILLTAG.DURATION, UPGRADETYPE.MULTIPLY, 0.2f, 10, 11, 1, "duration");
        SetSkillTagValue(SKILLTAG.ATTACKSPEED, UPGRADETYPE.MULTIPLY, 0.1f, 10, 11, 1, "attack speed");
        SetSkillTagValue(SKILLTAG.CASTRELOAD, UPGRADETYPE.MULTIPLY, 0.2f, 10, 11, -1, "cast reload");
        SetSkillTagValue(SKILLTAG.PROJECTILES, UPGRADETYPE.ADDITIVE, 1, 1, 1.001f, 1, "projectile");
    }

    protected override void OnStart() => skillPanel = GamePlay.skillPanel;

    public void SetSkillTagValue(SKILLTAG eID, UPGRADETYPE type, float min, float minUp, float maxUp, int dir, string inf)
    {
        ref var rule = ref skillTags[(int)eID];
        rule.type = type;
        rule.minValue = min;
        rule.minUpValue = minUp;
        rule.maxUpValue = maxUp;
        rule.direction = dir;
        rule.info = inf;
    }

    public float GetSkillTagMinValue(SKILLTAG eID) => skillTags[(int)eID].minValue;

    public Skill GetSkill(SKILL eID) => skillList[(int)eID];

    /// <summary>How many skills are owned (true) or still locked (false).</summary>
    public int GetSkillCount(bool isUnlocked)
    {
        var count = 0;
        for (var j = 0; j < skillList.Length; j++)
            if (upgradeLibrary[j].isUnlocked == isUnlocked) count++;
        return count;
    }

    /// <summary>One of the owned (true) or locked (false) skills, each as likely; consecutive draws may repeat.</summary>
    public Skill GetRandomSkill(bool isUnlocked)
    {
        var a = Runtime.Random.Range(0, GetSkillCount(isUnlocked));
        for (var j = 0; j < skillList.Length; j++)
        {
            if (upgradeLibrary[j].isUnlocked != isUnlocked) continue;
            if (a-- == 0) return skillList[j];
        }
        throw new InvalidOperationException($"No skill is {(isUnlocked ? "owned" : "locked")} to draw from.");
    }

    /// <summary>
    /// A random offer for a skill: one of its tags, with a value drawn from the tag's rule. For a
    /// locked skill (<paramref name="isUnlocked"/> false) the offer is the skill itself: its text is
    /// the skill's description, and the drawn tag and value are carried but never applied.
    /// </summary>
    public SkillUpgrade GetPossibleSkillUpgrade(SKILL eID, bool isUnlocked)
    {
        var skill = skillList[(int)eID];
        var tag = skill.tags[Runtime.Random.Range(0, skill.tags.Length)];
        var rule = skillTags[(int)tag];
        var value = Runtime.Random.Range(rule.minUpValue, rule.maxUpValue) * rule.direction;
        if (!isUnlocked) return new SkillUpgrade(tag, value, true, skill.description);
        return new SkillUpgrade(tag, value, rule.type == UPGRADETYPE.MULTIPLY, OfferText(rule, value));
    }

    public SkillUpgrade GetRandomSkillUpgrade(bool isUnlocked) =>
        GetPossibleSkillUpgrade(GetRandomSkill(isUnlocked).ID, isUnlocked);

    /// <summary>
    /// Records an accepted offer. A locked skill only becomes owned. Otherwise mana cost and cooldown
    /// change the skill's button at once and every other tag joins the skill's list, reaching the
    /// objects created from now on. The skill's level rises by one either way.
    /// </summary>
    public void AcceptSkillUpgrade(SKILL eID, SkillUpgrade upgrade)
    {
        ref var progress = ref upgradeLibrary[(int)eID];
        if (!progress.isUnlocked) progress.isUnlocked = true;
        else if (upgrade.tag is not (SKILLTAG.MANACOST or SKILLTAG.SKILLRELOAD)) progress.upgrades?.Add(upgrade);
        else skillPanel?.ApplySkillUpgrade(eID, upgrade);
        progress.upgradeLevel += 1;
    }

    /// <summary>The skill's list of accepted upgrades itself, for the objects it creates to share.</summary>
    public List<SkillUpgrade> GetAllSkillUpgrades(SKILL eID) => upgradeLibrary[(int)eID].upgrades ??= new List<SkillUpgrade>();

    public int GetSkillUpgradeLevel(SKILL eID) => upgradeLibrary[(int)eID].upgradeLevel;

    /// <summary>Unlocks a skill: its button joins the skill bar, and it is owned at level 1.</summary>
    public void AddSkillToPanel(SKILL eID)
    {
        skillPanel?.AddSkillToPanel(eID);
        upgradeLibrary[(int)eID].upgradeLevel += 1;
        upgradeLibrary[(int)eID].isUnlocked = true;
    }

    /// <summary>"+10% damage", "-10% mana cost", "+1 projectile": the rounded value, the kind, the parameter's name.</summary>
    private static string OfferText(SkillTagInfo rule, float value)
    {
        var text = SkillNumbers.Whole(value) + (rule.type == UPGRADETYPE.MULTIPLY ? "% " : " ") + rule.info;
        return rule.direction > 0 ? "+" + text : text;
    }
}
