using Bowhold.Engine.Replays;

namespace Bowhold.Game;

/// <summary>
/// The game's share of the hash of the whole state: what it keeps outside the scene, in its static
/// classes, each by the fields of the one object that holds its values (the level being played, the
/// gold and the permanent upgrades, the advertisements' flags and counts), and whether each
/// advertisement asked for has come back loaded.
/// </summary>
internal sealed class GameStateHash : IStateHashed
{
    public void Hash(ref StateHasher hasher)
    {
        hasher.Enter("level");
        hasher.AddFields(GamePlay.HashedState);
        hasher.Leave();
        hasher.Enter("upgrades");
        hasher.AddFields(HeroUpgradesData.HashedState);
        hasher.Leave();
        hasher.Enter("ads");
        hasher.AddFields(AdsMaster.HashedState);
        hasher.Leave();
        hasher.Enter("interstitial");
        hasher.Add(AdsMaster.interstitial is { } interstitial ? (interstitial.IsLoaded() ? 2 : 1) : 0);
        hasher.Leave();
        hasher.Enter("rewardedAd");
        hasher.Add(AdsMaster.rewardedAd is { } rewarded ? (rewarded.IsLoaded() ? 2 : 1) : 0);
        hasher.Leave();
    }
}
