using System.Globalization;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// The button that offers gold for watching a rewarded advertisement: the level's gold, at least 10
/// and at most 150. Its press shows the advertisement when one is ready; the first reward button to
/// find the earned reward grants its gold and goes away, so one reward is granted once.
/// </summary>
public sealed class RewardAds : Component
{
    private const int MinRewardGold = 10;
    private const int MaxRewardGold = 150;

    public UiLabel? goldText;

    private int rewardGold;

    internal int RewardGold => rewardGold;

    protected override void OnStart()
    {
        rewardGold = Math.Clamp(GamePlay.levelGold, MinRewardGold, MaxRewardGold);
        if (goldText is not null) goldText.text = "+" + rewardGold.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The button's press.</summary>
    public void ShowRewardAds() => AdsMaster.ShowRewardAd();

    protected override void OnFixedStep(float fixedStepLength)
    {
        if (!AdsMaster.GetReward()) return;
        GamePlay.AddGold(rewardGold);
        Scene.Destroy(SceneObject);
    }
}
