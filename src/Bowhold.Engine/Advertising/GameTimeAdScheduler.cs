using System.Runtime.ExceptionServices;
using Bowhold.Engine.Core;
using Bowhold.Engine.Replays;

namespace Bowhold.Engine.Advertising;

/// <summary>
/// The network's background work in the game's own time, for runs that must play the same twice
/// (headless runs, recordings, replays): work asked for when the player's time of the runtime
/// (<see cref="EngineTime.PlayerElapsed"/>) reads t, with a delay d, runs at the first frame boundary
/// at or after t + d, never earlier, in the order it falls due (in the order it was asked for when
/// two fall due together). At that boundary, before the frame's fixed steps, the runtime hands the
/// work to a thread of the network's own and waits for it, so the notifications still come from
/// another thread, as in play, but the game sees their flags at the same frame in every run.
/// </summary>
public sealed class GameTimeAdScheduler : IAdScheduler, IStateHashed
{
    private readonly GameRuntime runtime;

    /// <summary>Work not yet due, ordered by when it falls due, then by when it was asked for.</summary>
    private readonly List<Pending> pending = new();
    private readonly List<Action> due = new();

    public GameTimeAdScheduler(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
        runtime.FrameStarting += RunDue;
    }

    public int PendingCount
    {
        get
        {
            lock (pending) return pending.Count;
        }
    }

    /// <summary>Asked for on the game's thread, or by work this scheduler runs (while the game's thread waits for it).</summary>
    public void After(TimeSpan delay, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var entry = new Pending(runtime.Time.PlayerElapsed + Math.Max(delay.TotalSeconds, 0), work);
        lock (pending)
        {
            // After everything due no later: work due together keeps the order it was asked for in.
            var at = pending.Count;
            while (at > 0 && pending[at - 1].DueAt > entry.DueAt) at--;
            pending.Insert(at, entry);
        }
    }

    /// <summary>The work still waiting, by when it falls due: two runs that asked for the same at the same times agree.</summary>
    public void Hash(ref StateHasher hasher)
    {
        lock (pending)
        {
            hasher.Add(pending.Count);
            foreach (var entry in pending) hasher.Add(entry.DueAt);
        }
    }

    /// <summary>The frame boundary: what has fallen due runs now, on the network's thread, and the frame waits for it.</summary>
    private void RunDue()
    {
        var now = runtime.Time.PlayerElapsed;
        // Work that asks for more work due at once has it run at this same boundary.
        while (TakeDue(now))
        {
            ExceptionDispatchInfo? failure = null;
            var worker = new Thread(() =>
            {
                try
                {
                    foreach (var work in due) work();
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
            })
            {
                IsBackground = true,
                Name = "Advertising network",
            };
            worker.Start();
            worker.Join();
            due.Clear();
            failure?.Throw();
        }
    }

    private bool TakeDue(double now)
    {
        lock (pending)
        {
            var count = 0;
            while (count < pending.Count && pending[count].DueAt <= now) count++;
            if (count == 0) return false;
            for (var i = 0; i < count; i++) due.Add(pending[i].Work);
            pending.RemoveRange(0, count);
            return true;
        }
    }

    private readonly record struct Pending(double DueAt, Action Work);
}
