using System.Globalization;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// One level-up card: the skill's icon and name, the offer's text and the skill's level. Choosing it
/// unlocks the skill (a card for a locked skill) or records the upgrade, then closes the panel.
/// </summary>
public sealed class SkillUpgradeView : Component
{
    public UiImage? skillIco;
    public UiLabel? infoText;
    public UiLabel? levelText;

    /// <summary>Shows the skill's name.</summary>
    public UiLabel? nameText;

    /// <summary>A copy of the offered skill's definition.</summary>
    public Skill skill;

    /// <summary>The offer.</summary>
    public SkillUpgrade upgrade;

    private SkillLibrary? skillLibrary;
    private SkillUpgradePanel? upgradePanel;

    internal SkillUpgradePanel? Panel => upgradePanel;

    public void InitLibrary(SkillLibrary library) => skillLibrary = library;

    public void InitPanel(SkillUpgradePanel panel) => upgradePanel = panel;

    public void SetSkill(Skill view_skill)
    {
        skill = view_skill;
        if (skillIco is not null) skillIco.sprite = view_skill.image;
        if (nameText is not null) nameText.text = view_skill.name ?? "";
    }

    /// <summary>Shows the offer and the skill's level now: "Level 0" offers a new skill.</summary>
    public void SetSkillUpgrade(SkillUpgrade skillUpgrade, int level)
    {
        upgrade = skillUpgrade;
        if (infoText is not null) infoText.text = skillUpgrade.description;
        if (levelText is not null) levelText.text = "Level " + level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The card's press. The skill's level at this moment decides: a skill never chosen gets its
    /// button, an owned one the offered upgrade. Then the panel closes. A press before the panel has
    /// been shown for its choice delay is ignored.
    /// </summary>
    public void ChooseUpgrade()
    {
        if (skillLibrary is null || upgradePanel is { IsReadyToChoose: false }) return;
        if (skillLibrary.GetSkillUpgradeLevel(skill.ID) <= 0) skillLibrary.AddSkillToPanel(skill.ID);
        else skillLibrary.AcceptSkillUpgrade(skill.ID, upgrade);
        GamePlay.upgradeChecker?.CloseUpgradesPanel();
    }
}
