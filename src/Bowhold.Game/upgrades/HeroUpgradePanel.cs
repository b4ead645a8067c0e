using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// The upgrade shop screen: shows the player's gold and, when it starts, builds one row per upgrade
/// under its own object, in upgrade order, for the object's layout to arrange.
/// </summary>
public sealed class HeroUpgradePanel : Component
{
    /// <summary>The row copied for each upgrade; it carries a <see cref="HeroUpgradeView"/>.</summary>
    public ObjectTemplate? upgradeView;

    public UiLabel? goldText;

    protected override void OnLoad() => HeroUpgradesData.goldText = goldText;

    protected override void OnStart()
    {
        if (goldText is not null) goldText.ShowNumber(HeroUpgradesData.gold);
        if (upgradeView is null) return;
        for (var id = 0; id < (int)HEROUPGRADE.LAST; id++)
        {
            var row = Scene.CopyTemplateAsChild(upgradeView, Transform);
            row.FindComponent<HeroUpgradeView>()?.SetUpgrade((HEROUPGRADE)id);
        }
    }
}
