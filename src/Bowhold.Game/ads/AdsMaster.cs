using Bowhold.Engine.Advertising;
using Bowhold.Engine.Replays;

namespace Bowhold.Game;

/// <summary>
/// The advertisements of the whole process: starts the advertising network, keeps at most one
/// interstitial and one rewarded advertisement requested or ready at a time, stops asking for a kind
/// after its third failed load, shows an advertisement when asked and records an earned reward until
/// a reward button collects it.
/// </summary>
/// <remarks>
/// The network's notifications arrive on a thread of its own. Their handlers only set flags and
/// count failures, each a single value written whole; the game acts on them by polling
/// (<see cref="GetReward"/>), so no lock is needed. The state lives in one object that a reset
/// replaces whole; a notification writes into the object of its own request, so one that answers a
/// request made before a reset changes nothing of the new state.
/// </remarks>
public static class AdsMaster
{
    /// <summary>After this many failed loads of a kind, that kind is not asked for again.</summary>
    private const int MaxLoadFailures = 2;

    private static volatile AdsState state = new();

    /// <summary>The flags and counts as one object, for the state hash.</summary>
    internal static object HashedState => state;

    public static bool isInit { get => state.isInit; set => state.isInit = value; }
    public static IInterstitialAd? interstitial { get => state.interstitial; set => state.interstitial = value; }
    public static IRewardedAd? rewardedAd { get => state.rewardedAd; set => state.rewardedAd = value; }
    public static int LoadFailCount { get => state.LoadFailCount; set => state.LoadFailCount = value; }
    public static int LoadRewardFailCount { get => state.LoadRewardFailCount; set => state.LoadRewardFailCount = value; }
    public static bool isLoaded { get => state.isLoaded; set => state.isLoaded = value; }
    public static bool isRewardLoaded { get => state.isRewardLoaded; set => state.isRewardLoaded = value; }
    public static bool isRewarded { get => state.isRewarded; set => state.isRewarded = value; }
    public static int countToAdShow { get => state.countToAdShow; set => state.countToAdShow = value; }

    /// <summary>The network and its unit identifiers; none when the content sets up no advertising.</summary>
    internal static IAdNetwork? network { get => state.network; set => state.network = value; }
    internal static string interstitialUnit { get => state.interstitialUnit; set => state.interstitialUnit = value; }
    internal static string rewardedUnit { get => state.rewardedUnit; set => state.rewardedUnit = value; }

    /// <summary>Where keeping the screen awake is asked for; set when the game is connected to a runtime.</summary>
    internal static Action? keepScreenAwake { get => state.keepScreenAwake; set => state.keepScreenAwake = value; }

    /// <summary>Serves the game's advertisements from this network, for these two units.</summary>
    internal static void Connect(IAdNetwork adNetwork, string interstitialUnitId, string rewardedUnitId)
    {
        network = adNetwork;
        interstitialUnit = interstitialUnitId;
        rewardedUnit = rewardedUnitId;
    }

    /// <summary>Starts the network once per process and keeps the screen from sleeping.</summary>
    public static void Init()
    {
        if (isInit) return;
        isInit = true;
        network?.Initialize(static () => { });
        keepScreenAwake?.Invoke();
    }

    /// <summary>Requests an interstitial unless one is requested or ready, or three loads have failed.</summary>
    public static void LoadInterstitial()
    {
        if (isLoaded || LoadFailCount > MaxLoadFailures || network is not { } ads) return;
        isLoaded = true;
        var ad = ads.CreateInterstitial(interstitialUnit);
        interstitial = ad;
        // Each notification writes into the state of the request it answers, so one that comes after a
        // reset changes nothing, and lets go of the advertisement it belongs to, never a newer one.
        var owner = state;
        ad.Loaded += () => OnAdLoaded(owner);
        ad.FailedToLoad += () => OnAdFailedToLoad(owner, ad);
        ad.Closed += () => OnAdClosed(owner, ad);
        ad.Load(new AdRequest());
    }

    public static void HandleOnAdLoaded() => OnAdLoaded(state);

    public static void HandleOnAdFailedToLoad() => OnAdFailedToLoad(state, interstitial);

    public static void HandleOnAdClosed() => OnAdClosed(state, interstitial);

    /// <summary>Shows the interstitial if it has loaded; asks for none.</summary>
    public static void ShowScreenAd()
    {
        if (interstitial is { } ad && ad.IsLoaded()) ad.Show();
    }

    /// <summary>Requests a rewarded advertisement unless one is requested or ready, or three loads have failed.</summary>
    public static void LoadRewardAd()
    {
        if (isRewardLoaded || LoadRewardFailCount > MaxLoadFailures || network is not { } ads) return;
        isRewardLoaded = true;
        var ad = ads.CreateRewarded(rewardedUnit);
        rewardedAd = ad;
        var owner = state;
        ad.FailedToLoad += () => OnRewardedAdFailedToLoad(owner);
        ad.UserEarnedReward += _ => OnUserEarnedReward(owner);
        ad.Closed += () => OnRewardedAdClosed(owner);
        ad.Load(new AdRequest());
    }

    public static void HandleRewardedAdFailedToLoad() => OnRewardedAdFailedToLoad(state);

    /// <summary>The network's kind and amount of reward are not used: the reward button knows its gold.</summary>
    public static void HandleUserEarnedReward() => OnUserEarnedReward(state);

    public static void HandleRewardedAdClosed() => OnRewardedAdClosed(state);

    /// <summary>Shows the rewarded advertisement if it has loaded.</summary>
    public static void ShowRewardAd()
    {
        if (rewardedAd is { } ad && ad.IsLoaded()) ad.Show();
    }

    /// <summary>Collects an earned reward: true once per reward.</summary>
    public static bool GetReward()
    {
        if (!isRewarded) return false;
        isRewarded = false;
        return true;
    }

    /// <summary>Counts towards the next interstitial; with a step of one, every call says it is time.</summary>
    public static bool AddAdCount()
    {
        countToAdShow += 1;
        if (countToAdShow < 1) return false;
        countToAdShow = 0;
        return true;
    }

    private static void OnAdLoaded(AdsState ads) => ads.isLoaded = true;

    /// <summary>
    /// The advertisement is destroyed before its slot is freed: once the slot is free the game's thread
    /// may request the next one at any moment, and that one must not be touched here.
    /// </summary>
    private static void OnAdFailedToLoad(AdsState ads, IInterstitialAd? failed)
    {
        ads.LoadFailCount += 1;
        failed?.Destroy();
        FreeInterstitialSlot(ads, failed);
    }

    private static void OnAdClosed(AdsState ads, IInterstitialAd? closed)
    {
        closed?.Destroy();
        FreeInterstitialSlot(ads, closed);
    }

    /// <summary>Frees the slot the advertisement held; a slot a newer request holds stays taken.</summary>
    private static void FreeInterstitialSlot(AdsState ads, IInterstitialAd? done)
    {
        if (ads.interstitial == done) ads.isLoaded = false;
    }

    private static void OnRewardedAdFailedToLoad(AdsState ads)
    {
        ads.LoadRewardFailCount += 1;
        ads.isRewardLoaded = false;
    }

    private static void OnUserEarnedReward(AdsState ads)
    {
        ads.isRewarded = true;
        ads.isRewardLoaded = false;
    }

    private static void OnRewardedAdClosed(AdsState ads) => ads.isRewardLoaded = false;

    /// <summary>Back to the state of a new process (tests start each case from here).</summary>
    internal static void ResetState() => state = new AdsState();

    /// <summary>Everything the advertising keeps for the process, in one object that a reset replaces whole.</summary>
    private sealed class AdsState
    {
        // Written by the network's notifications on its own thread, read by the game's.
        public volatile bool isInit;
        [NotHashed("the network's; the hash takes whether one was asked for and has come back loaded")]
        public volatile IInterstitialAd? interstitial;

        [NotHashed("the network's; the hash takes whether one was asked for and has come back loaded")]
        public volatile IRewardedAd? rewardedAd;

        public volatile int LoadFailCount;
        public volatile int LoadRewardFailCount;
        public volatile bool isLoaded;
        public volatile bool isRewardLoaded;
        public volatile bool isRewarded;
        public int countToAdShow;
        [NotHashed("the network the game was installed with; what it has loaded is hashed above")]
        public IAdNetwork? network;
        public string interstitialUnit = "";
        public string rewardedUnit = "";
        public Action? keepScreenAwake;
    }
}
