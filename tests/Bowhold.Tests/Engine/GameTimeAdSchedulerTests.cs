using Bowhold.Engine.Advertising;
using Bowhold.Engine.Hosting;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

/// <summary>
/// The network's background work in the game's time: it runs at the first frame boundary at or after
/// the time it was asked for plus its delay, never earlier, in the order it falls due, before the
/// frame's steps, on a thread other than the game's while the frame waits for it.
/// </summary>
public sealed class GameTimeAdSchedulerTests : IDisposable
{
    private readonly TestContent content = new();
    private readonly HeadlessRunner runner;
    private readonly GameTimeAdScheduler scheduler;
    private readonly List<int> workThreads = new();

    public GameTimeAdSchedulerTests()
    {
        content.Scene("Watch", """{ "objects": [ { "name": "A", "components": { "HookRecorder": {} } } ] }""");
        runner = content.Runner();
        runner.LoadScene("Watch");
        scheduler = new GameTimeAdScheduler(runner.Runtime);
    }

    public void Dispose()
    {
        runner.Dispose();
        content.Dispose();
    }

    private List<string> Journal => runner.LogLines.ToList();

    /// <summary>Runs frames, each announced in the journal as "frame N" (N frames run before it).</summary>
    private void Frames(int count, float frameTime)
    {
        for (var i = 0; i < count; i++)
        {
            runner.Runtime.Log.Write($"frame {runner.Runtime.Time.FrameCount}");
            runner.Step(frameTime);
        }
    }

    /// <summary>
    /// Work whose line goes into the journal. The journal is the game's own, which work must never touch
    /// in play; here it may, because the frame waits for the work, which is what the test shows.
    /// </summary>
    private Action Work(string name) => () =>
    {
        workThreads.Add(Environment.CurrentManagedThreadId);
        runner.Runtime.Log.Write(name);
    };

    /// <summary>Frame length, game speed, delay and the frame whose start runs the work (the frames run before it).</summary>
    public static TheoryData<float, int, double, int> Boundaries => new()
    {
        { 0.25f, 1, 0, 0 },                 // no delay: the first frame's start
        { 0.25f, 1, 0.5, 2 },               // due exactly at a boundary: runs there
        { 0.25f, 1, 0.501, 3 },             // a millisecond later: the next boundary, never early
        { 1f / 60f, 1, 0.8, 48 },           // the network's load at sixty frames a second
        { 0.25f, 2, 0.5, 4 },               // double speed: the player's time runs at half the game's
        { 0.5f, 1, 0.3, 2 },                // frames are limited to a quarter of a second, as the game's are
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void Work_runs_first_in_the_frame_that_starts_at_or_after_its_due_time(float frameTime, int gameSpeed, double delay, int frame)
    {
        runner.Runtime.PlayerSettings.GameSpeed = gameSpeed;
        scheduler.After(TimeSpan.FromSeconds(delay), Work("work"));

        Frames(frame + 2, frameTime);

        var journal = Journal;
        Assert.Single(journal, "work");
        Assert.Equal(journal.IndexOf($"frame {frame}") + 1, journal.IndexOf("work"));     // before any step of that frame
        Assert.Equal(0, scheduler.PendingCount);
    }

    [Fact]
    public void Work_runs_in_the_order_it_falls_due_then_in_the_order_asked_for_and_off_the_game_thread()
    {
        scheduler.After(TimeSpan.FromSeconds(1), Work("first asked, due at 1"));
        scheduler.After(TimeSpan.FromSeconds(0.5), Work("second asked, due at 0.5"));
        Frames(1, 0.25f);
        scheduler.After(TimeSpan.FromSeconds(0.75), Work("asked at 0.25, due at 1"));
        scheduler.After(TimeSpan.FromSeconds(0.25), () =>
        {
            Work("asked at 0.25, due at 0.5")();
            scheduler.After(TimeSpan.Zero, Work("asked by work at 0.5, due at once"));
        });

        Frames(5, 0.25f);

        Assert.Equal([
            "frame 2", "second asked, due at 0.5", "asked at 0.25, due at 0.5", "asked by work at 0.5, due at once",
            "frame 4", "first asked, due at 1", "asked at 0.25, due at 1",
        ], Journal.Where(l => !l.StartsWith("A:", StringComparison.Ordinal) && l is not ("frame 0" or "frame 1" or "frame 3" or "frame 5")));
        Assert.Equal(5, workThreads.Count);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, workThreads);
    }

    [Fact]
    public void A_failure_in_the_work_reaches_the_frame_that_ran_it()
    {
        scheduler.After(TimeSpan.Zero, () => throw new InvalidOperationException("the network broke"));

        var failure = Assert.Throws<InvalidOperationException>(() => runner.Step(0.25f));

        Assert.Equal("the network broke", failure.Message);
    }
}
