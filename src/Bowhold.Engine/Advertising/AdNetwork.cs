namespace Bowhold.Engine.Advertising;

/// <summary>The two kinds of advertisement the network serves.</summary>
public enum AdKind
{
    /// <summary>A full-screen advertisement shown between screens; closable after a few seconds.</summary>
    Interstitial,

    /// <summary>An advertisement the player chooses to watch; watched to the end, it earns a reward.</summary>
    Rewarded,
}

/// <summary>What a load asks of the network. The game asks for nothing in particular: every request is the default one.</summary>
public sealed record AdRequest;

/// <summary>The reward the network reports for a rewarded advertisement watched to its end.</summary>
public sealed record AdReward(string Type, int Amount);

/// <summary>
/// The advertising network as the game uses it. Loads complete at moments of the network's own
/// choosing, on a thread of its own: a handler of <see cref="IInterstitialAd.Loaded"/>,
/// <see cref="IInterstitialAd.FailedToLoad"/> or <see cref="IRewardedAd.FailedToLoad"/> must do no
/// more than set flags the game polls. Showing, and the notifications of closing and of an earned
/// reward, happen on the game's thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; <paramref name="onComplete"/> runs on the network's thread once it is ready.</summary>
    void Initialize(Action onComplete);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedAd CreateRewarded(string unitId);
}

/// <summary>One interstitial advertisement: loaded once, shown once, then destroyed.</summary>
public interface IInterstitialAd
{
    event Action? Loaded;

    event Action? FailedToLoad;

    event Action? Closed;

    void Load(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows the advertisement if it is loaded; otherwise nothing.</summary>
    void Show();

    /// <summary>Lets the advertisement go: no notification comes from it any more.</summary>
    void Destroy();
}

/// <summary>One rewarded advertisement: loaded once and shown once; the reward comes only when it is watched to the end.</summary>
public interface IRewardedAd
{
    event Action? FailedToLoad;

    event Action<AdReward>? UserEarnedReward;

    event Action? Closed;

    void Load(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows the advertisement if it is loaded; otherwise nothing.</summary>
    void Show();
}

/// <summary>Where the network shows its advertisements: a full-screen view over the game.</summary>
public interface IAdDisplay
{
    /// <summary>
    /// Puts the advertisement on screen. The display calls <paramref name="watchedToEnd"/> once the
    /// viewer has watched it to its end and <paramref name="closed"/> when it goes away (closed by the
    /// viewer, or its scene replaced). False when it cannot be shown now (another one is up).
    /// </summary>
    bool Show(AdKind kind, Action watchedToEnd, Action closed);
}

/// <summary>Runs work later, on a thread other than the game's; tests give one they step by hand.</summary>
public interface IAdScheduler
{
    void After(TimeSpan delay, Action work);
}

/// <summary>The network's own background work: a delay on the thread pool, then the work on a pool thread.</summary>
public sealed class ThreadPoolAdScheduler : IAdScheduler
{
    public static ThreadPoolAdScheduler Instance { get; } = new();

    public void After(TimeSpan delay, Action work) =>
        _ = Task.Delay(delay).ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
}
