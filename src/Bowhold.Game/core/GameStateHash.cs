using Bowhold.Engine.Replays;

namespace Bowhold.Game;

/// <summary>
/// The game's share of the hash of the whole state: what it keeps outside the scene, in its static
/// classes (the level being played, the hero's stats, the gold and the permanent upgrades, and the
/// advertisements: their flags and counts, and whether each one asked for has come back loaded).
/// </summary>
internal sealed class GameStateHash : IStateHashed
{
    public void Hash(ref StateHasher hasher)
    {
        hasher.Add(GamePlay.isPause);
        hasher.Add(GamePlay.levelGold);
        hasher.Add(GamePlay.heroLevel);
        hasher.Add((int)GamePlay.levelOutcome);
        hasher.Add(GamePlay.levelKills);
        hasher.Add(GamePlay.wave);
        foreach (var stat in GamePlay.stats)
        {
            hasher.Add(stat.value);
            hasher.Add(stat.max_value);
            hasher.Add(stat.isMaxed);
        }
        hasher.Add(HeroUpgradesData.gold);
        hasher.Add(HeroUpgradesData.isNeedSave);
        foreach (var upgrade in HeroUpgradesData.data)
        {
            hasher.Add(upgrade.GetLevel());
            hasher.Add(upgrade.GetValue());
        }
        hasher.Add(AdsMaster.isInit);
        hasher.Add(AdsMaster.isLoaded);
        hasher.Add(AdsMaster.isRewardLoaded);
        hasher.Add(AdsMaster.isRewarded);
        hasher.Add(AdsMaster.LoadFailCount);
        hasher.Add(AdsMaster.LoadRewardFailCount);
        hasher.Add(AdsMaster.countToAdShow);
        hasher.Add(AdsMaster.interstitial is { } interstitial ? (interstitial.IsLoaded() ? 2 : 1) : 0);
        hasher.Add(AdsMaster.rewardedAd is { } rewarded ? (rewarded.IsLoaded() ? 2 : 1) : 0);
    }
}
