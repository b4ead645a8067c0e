using System.Globalization;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// One row of the upgrade shop: icon, description, level out of the maximum, the price of the next
/// level, and the buy button, which calls <see cref="LevelUp"/>. It reads and changes the stored
/// record itself and keeps no copy.
/// </summary>
public sealed class HeroUpgradeView : Component
{
    private const float CoinsVolume = 0.75f;

    public HEROUPGRADE eID;

    public UiImage? upgradeIco;
    public UiLabel? descriptionText;
    public UiLabel? levelText;
    public UiLabel? priceText;

    public void SetUpgrade(HEROUPGRADE ID)
    {
        eID = ID;
        ref var upgrade = ref HeroUpgradesData.GetUpgrade(eID);
        if (upgradeIco is not null) upgradeIco.sprite = upgrade.ico;
        if (descriptionText is not null) descriptionText.text = upgrade.description ?? "";
        ShowLevelAndPrice(upgrade);
    }

    /// <summary>Buys the next level when the upgrade is below its maximum and the gold is there; otherwise does nothing.</summary>
    public void LevelUp()
    {
        ref var upgrade = ref HeroUpgradesData.GetUpgrade(eID);
        if (upgrade.GetLevel() >= upgrade.max_level) return;
        if (!HeroUpgradesData.SpendGold(upgrade.GetPrice())) return;
        upgrade.LevelUp();
        ShowLevelAndPrice(upgrade);
        GamePlay.audioManager?.Play(SOUND.COINS, CoinsVolume);
    }

    private void ShowLevelAndPrice(in HeroUpgrade upgrade)
    {
        if (levelText is not null)
            levelText.text = upgrade.GetLevel().ToString(CultureInfo.InvariantCulture) + "/" + upgrade.max_level.ToString(CultureInfo.InvariantCulture);
        if (priceText is not null) priceText.text = upgrade.GetPrice().ToString(CultureInfo.InvariantCulture);
    }
}
