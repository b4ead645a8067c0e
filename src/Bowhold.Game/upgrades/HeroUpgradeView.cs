using System.Globalization;
using Bowhold.Engine.Core;
using Bowhold.Engine.Rendering;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// One row of the upgrade shop: icon, description, level out of the maximum, the price of the next
/// level, and the buy button, which calls <see cref="LevelUp"/>. It reads and changes the stored
/// record itself and keeps no copy. The button shows at a glance whether a press buys: a price the
/// gold does not cover in another colour on a greyed button, an upgrade at its maximum with its
/// own word instead of the price; a press that buys nothing shakes the button.
/// </summary>
public sealed class HeroUpgradeView : Component
{
    private const float CoinsVolume = 0.75f;

    /// <summary>What a press on the buy button would do now.</summary>
    private enum Offer { Unknown, Buys, TooDear, AtMaximum }

    public HEROUPGRADE eID;

    public UiImage? upgradeIco;
    public UiLabel? descriptionText;
    public UiLabel? levelText;
    public UiLabel? priceText;

    /// <summary>The buy button's picture: one while a press buys, another (when given) while it does not.</summary>
    public UiImage? buyImage;
    public Sprite? buySprite;
    public Sprite? unavailableSprite;

    /// <summary>The price's colours: one the gold covers, one it does not.</summary>
    public Color priceColor = Color.White;
    public Color tooDearColor = new(1, 0.5f, 0.45f, 1);

    /// <summary>What shows the price on the button (the coin and the number), hidden at the maximum.</summary>
    public SceneObject[]? priceParts;

    /// <summary>Shown on the button instead of the price once the upgrade is at its maximum.</summary>
    public SceneObject? maximumText;

    /// <summary>Shakes the button at a press that buys nothing.</summary>
    public RefusalShake? refusal;

    private Offer shown;

    public void SetUpgrade(HEROUPGRADE ID)
    {
        eID = ID;
        ref var upgrade = ref HeroUpgradesData.GetUpgrade(eID);
        if (upgradeIco is not null) upgradeIco.sprite = upgrade.ico;
        if (descriptionText is not null) descriptionText.text = upgrade.description ?? "";
        ShowLevelAndPrice(upgrade);
        ShowOffer();
    }

    /// <summary>
    /// Buys the next level when the upgrade is below its maximum and the gold is there; otherwise
    /// buys nothing, plays nothing, and only the button's shake says so.
    /// </summary>
    public void LevelUp()
    {
        ref var upgrade = ref HeroUpgradesData.GetUpgrade(eID);
        if (upgrade.GetLevel() >= upgrade.max_level || !HeroUpgradesData.SpendGold(upgrade.GetPrice()))
        {
            refusal?.Shake();
            return;
        }
        upgrade.LevelUp();
        ShowLevelAndPrice(upgrade);
        GamePlay.audioManager?.Play(SOUND.COINS, CoinsVolume);
        ShowOffer();
    }

    /// <summary>The gold changes with every purchase of any row, so each row looks at its offer every frame.</summary>
    protected override void OnFrameStep(float frameTime) => ShowOffer();

    private void ShowOffer()
    {
        ref var upgrade = ref HeroUpgradesData.GetUpgrade(eID);
        var offer = upgrade.GetLevel() >= upgrade.max_level ? Offer.AtMaximum
            : HeroUpgradesData.gold >= upgrade.GetPrice() ? Offer.Buys : Offer.TooDear;
        if (offer == shown) return;
        shown = offer;
        if (buyImage is not null && (offer == Offer.Buys ? buySprite : unavailableSprite) is { } look) buyImage.sprite = look;
        if (priceText is not null) priceText.color = offer == Offer.Buys ? priceColor : tooDearColor;
        if (priceParts is not null)
            foreach (var part in priceParts) part?.SetActive(offer != Offer.AtMaximum);
        maximumText?.SetActive(offer == Offer.AtMaximum);
    }

    private void ShowLevelAndPrice(in HeroUpgrade upgrade)
    {
        if (levelText is not null)
            levelText.text = upgrade.GetLevel().ToString(CultureInfo.InvariantCulture) + "/" + upgrade.max_level.ToString(CultureInfo.InvariantCulture);
        if (priceText is not null) priceText.text = upgrade.GetPrice().ToString(CultureInfo.InvariantCulture);
    }
}
