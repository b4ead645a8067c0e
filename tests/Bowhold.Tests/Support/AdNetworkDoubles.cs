using Bowhold.Engine.Advertising;

namespace Bowhold.Tests.Support;

/// <summary>
/// Holds the network's background work until the test says so, then runs each piece on a thread of
/// its own and waits for it: the notifications come from another thread, as in play, at moments the
/// test chooses.
/// </summary>
public sealed class ManualAdScheduler : IAdScheduler
{
    private readonly List<(TimeSpan Delay, Action Work)> pending = new();

    public int PendingCount
    {
        get
        {
            lock (pending) return pending.Count;
        }
    }

    /// <summary>Thread ids the work ran on.</summary>
    public List<int> WorkThreads { get; } = new();

    public void After(TimeSpan delay, Action work)
    {
        lock (pending) pending.Add((delay, work));
    }

    /// <summary>Runs everything asked for so far (and what that asks for in turn), in order.</summary>
    public void CompleteAll()
    {
        while (true)
        {
            (TimeSpan Delay, Action Work) next;
            lock (pending)
            {
                if (pending.Count == 0) return;
                next = pending[0];
                pending.RemoveAt(0);
            }
            var thread = new Thread(() =>
            {
                lock (WorkThreads) WorkThreads.Add(Environment.CurrentManagedThreadId);
                next.Work();
            });
            thread.Start();
            thread.Join();
        }
    }
}

/// <summary>Counts what the game asks of a network, and passes it on.</summary>
public sealed class CountingAdNetwork(IAdNetwork inner) : IAdNetwork
{
    public int Initializations { get; private set; }

    public int InterstitialRequests { get; private set; }

    public int RewardedRequests { get; private set; }

    public List<string> Units { get; } = new();

    public void Initialize(Action onComplete)
    {
        Initializations++;
        inner.Initialize(onComplete);
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        InterstitialRequests++;
        Units.Add(unitId);
        return inner.CreateInterstitial(unitId);
    }

    public IRewardedAd CreateRewarded(string unitId)
    {
        RewardedRequests++;
        Units.Add(unitId);
        return inner.CreateRewarded(unitId);
    }
}

/// <summary>Connects the game to our advertising network with requests that come back only when the test completes them.</summary>
public static class HeldAds
{
    public const string InterstitialUnit = "4100/11";
    public const string RewardedUnit = "4100/12";

    /// <summary>Serves the game's advertisements through <paramref name="network"/> (made from the scheduler and display given); returns the scheduler.</summary>
    public static ManualAdScheduler Connect(Bowhold.Engine.Core.GameRuntime runtime, bool failLoads = false, Func<IAdNetwork, IAdNetwork>? wrap = null)
    {
        var scheduler = new ManualAdScheduler();
        var settings = new AdNetworkSettings { InterstitialUnit = InterstitialUnit, RewardedUnit = RewardedUnit, FailLoads = failLoads };
        IAdNetwork network = new LocalAdNetwork(settings, new Bowhold.Game.AdScreenDisplay(runtime), scheduler);
        Bowhold.Game.AdsMaster.Connect(wrap?.Invoke(network) ?? network, InterstitialUnit, RewardedUnit);
        return scheduler;
    }
}
