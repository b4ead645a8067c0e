using Bowhold.Engine.Core;
using Bowhold.Game;

namespace Bowhold.Desktop.Demo;

/// <summary>
/// For the screen galleries: gives the level a result to show, asks for both advertisements as a
/// level's hero does, and, when asked, shows the rewarded advertisement as soon as it has loaded.
/// </summary>
public sealed class DemoAds : Component
{
    public int levelGold;
    public int wave;
    public bool showRewarded;

    private bool isShown;

    protected override void OnLoad()
    {
        GamePlay.levelGold = levelGold;
        GamePlay.wave = wave;
        AdsMaster.LoadInterstitial();
        AdsMaster.LoadRewardAd();
    }

    protected override void OnFixedStep(float fixedStepLength)
    {
        if (!showRewarded || isShown || AdsMaster.rewardedAd?.IsLoaded() != true) return;
        isShown = true;
        AdsMaster.ShowRewardAd();
    }
}
