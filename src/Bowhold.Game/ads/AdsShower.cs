using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// Shows the interstitial once, when the delayed display on the same object has come up: a screen
/// that carries both shows its advertisement a moment after it appears. Runs while the game is paused.
/// </summary>
public sealed class AdsShower : Component
{
    private DelayShow? delayShow;
    private bool isShowAds;

    protected override void OnStart() => delayShow = SceneObject.FindComponent<DelayShow>();

    protected override void OnFixedStep(float fixedStepLength)
    {
        if (delayShow is null || isShowAds || !delayShow.IsComplete()) return;
        isShowAds = true;
        AdsMaster.ShowScreenAd();
    }
}
