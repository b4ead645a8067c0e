namespace Bowhold.Engine.Advertising;

/// <summary>
/// The game's own advertising network. It serves the two units of its settings: a request comes
/// back after the settings' load time, on the scheduler's thread, loaded, or failed when the unit is
/// not one of its own or its settings say every load fails. A loaded advertisement is shown once,
/// through the display; an interstitial is then closed by the viewer, and a rewarded one earns its
/// reward only if it was watched to its end before it was closed.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    private readonly AdNetworkSettings settings;
    private readonly IAdDisplay display;
    private readonly IAdScheduler scheduler;
    private volatile bool isInitialized;

    public LocalAdNetwork(AdNetworkSettings settings, IAdDisplay display, IAdScheduler? scheduler = null)
    {
        this.settings = settings;
        this.display = display;
        this.scheduler = scheduler ?? ThreadPoolAdScheduler.Instance;
    }

    public bool IsInitialized => isInitialized;

    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        scheduler.After(TimeSpan.Zero, () =>
        {
            isInitialized = true;
            onComplete();
        });
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this, unitId);

    public IRewardedAd CreateRewarded(string unitId) => new Rewarded(this, unitId);

    private bool Serves(string unitId, AdKind kind) =>
        !settings.FailLoads && unitId == (kind == AdKind.Interstitial ? settings.InterstitialUnit : settings.RewardedUnit);

    /// <summary>
    /// One advertisement's life: idle, loading, ready, showing, shown; destroyed at any point.
    /// Loads finish on the scheduler's thread while the game may show or destroy the same
    /// advertisement, so every change of state is one exchange that only one side can win.
    /// </summary>
    private abstract class LocalAd(LocalAdNetwork network, string unitId, AdKind kind)
    {
        private const int Idle = 0;
        private const int Loading = 1;
        private const int Ready = 2;
        private const int Showing = 3;
        private const int Shown = 4;
        private const int Destroyed = 5;

        private int state = Idle;

        public void Load(AdRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            if (Interlocked.CompareExchange(ref state, Loading, Idle) != Idle) return;
            network.scheduler.After(network.settings.LoadTime, FinishLoad);
        }

        public bool IsLoaded() => Volatile.Read(ref state) == Ready;

        public void Show()
        {
            if (Interlocked.CompareExchange(ref state, Showing, Ready) != Ready) return;
            if (!network.display.Show(kind, WatchedToEnd, Close))
                Interlocked.CompareExchange(ref state, Ready, Showing);
        }

        public void Destroy() => Volatile.Write(ref state, Destroyed);

        protected abstract void NotifyLoaded();

        protected abstract void NotifyFailedToLoad();

        protected abstract void NotifyClosed();

        protected virtual void NotifyWatchedToEnd()
        {
        }

        private void FinishLoad()
        {
            var served = network.Serves(unitId, kind);
            // A failed request leaves the advertisement idle, so it may be asked for again.
            if (Interlocked.CompareExchange(ref state, served ? Ready : Idle, Loading) != Loading) return;   // destroyed meanwhile
            if (served) NotifyLoaded();
            else NotifyFailedToLoad();
        }

        private void WatchedToEnd()
        {
            if (Volatile.Read(ref state) == Showing) NotifyWatchedToEnd();
        }

        private void Close()
        {
            if (Interlocked.CompareExchange(ref state, Shown, Showing) == Showing) NotifyClosed();
        }
    }

    private sealed class Interstitial(LocalAdNetwork network, string unitId) : LocalAd(network, unitId, AdKind.Interstitial), IInterstitialAd
    {
        public event Action? Loaded;

        public event Action? FailedToLoad;

        public event Action? Closed;

        protected override void NotifyLoaded() => Loaded?.Invoke();

        protected override void NotifyFailedToLoad() => FailedToLoad?.Invoke();

        protected override void NotifyClosed() => Closed?.Invoke();
    }

    private sealed class Rewarded(LocalAdNetwork network, string unitId) : LocalAd(network, unitId, AdKind.Rewarded), IRewardedAd
    {
        private static readonly AdReward Reward = new("reward", 1);

        public event Action? FailedToLoad;

        public event Action<AdReward>? UserEarnedReward;

        public event Action? Closed;

        protected override void NotifyLoaded()
        {
        }

        protected override void NotifyFailedToLoad() => FailedToLoad?.Invoke();

        protected override void NotifyClosed() => Closed?.Invoke();

        protected override void NotifyWatchedToEnd() => UserEarnedReward?.Invoke(Reward);
    }
}
