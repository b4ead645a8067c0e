using System.Globalization;
using System.Runtime.CompilerServices;
using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Game;
using Bowhold.Tests.Support;
using Xunit.Abstractions;

namespace Bowhold.Tests.Soak;

/// <summary>
/// Long play: every level the game ships (its level list), over many seeds, played by
/// the automatic archer until it is won or lost. No run may throw, the objects of a scene stay
/// bounded, and when a level is over nothing of it stays alive: after a forced collection its scene
/// is gone and the managed heap is back where it was.
/// </summary>
/// <remarks>
/// The normal run plays two seeds of the first level for a minute of game time each.
/// <c>BOWHOLD_SOAK=full</c> plays every level with seeds 1 to <c>BOWHOLD_SOAK_SEEDS</c> (10 unless
/// set) to the end, two hours of game time at most each, and holds the heap to its figure; the
/// archer loses early, so three more seeds of each level are played with the hero's health kept
/// full, through every wave to the win. Run it alone (<c>--filter LevelSoakTests</c>) so that other
/// tests do not move the heap under it.
/// </remarks>
public sealed class LevelSoakTests : GameStateTest
{
    public const string FullRunVariable = "BOWHOLD_SOAK";

    /// <summary>Two hours of game time at the target frame rate, as the headless player allows.</summary>
    private const int FullRunFrameLimit = 60 * 60 * 60 * 2;

    private const int ShortRunFrameLimit = 60 * 60;

    /// <summary>
    /// Most objects a scene may hold at once. The first level at its 200th wave holds under 450
    /// with its attackers, arrows and drops; this leaves room for summons and spells, and a leak of
    /// one object every few frames passes it within minutes of game time.
    /// </summary>
    private const int ObjectLimit = 2_000;

    /// <summary>How far the heap after a level may sit above the heap after the first: caches and the JIT settle, a level's leftovers would not.</summary>
    private const long HeapGrowthLimit = 4 * 1024 * 1024;

    private readonly ITestOutputHelper output;

    public LevelSoakTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    private static bool IsFullRun => Environment.GetEnvironmentVariable(FullRunVariable) == "full";

    private static int Seeds =>
        int.TryParse(Environment.GetEnvironmentVariable("BOWHOLD_SOAK_SEEDS"), CultureInfo.InvariantCulture, out var seeds) && seeds > 0 ? seeds : 10;

    [Fact]
    public void Every_level_played_to_its_end_over_many_seeds_throws_nothing_keeps_its_objects_bounded_and_leaves_nothing_alive()
    {
        var levels = ShippedLevels.All.ToList();
        Assert.Contains("Level1", levels);
        if (!IsFullRun) levels = ["Level1"];
        var seeds = IsFullRun ? Seeds : 2;
        var frameLimit = IsFullRun ? FullRunFrameLimit : ShortRunFrameLimit;

        var plays = levels.SelectMany(level => Enumerable.Range(1, seeds).Select(seed => (level, seed, KeepHeroAlive: false))
            .Concat(Enumerable.Range(1, IsFullRun ? 3 : 0).Select(seed => (level, seed, KeepHeroAlive: true))));
        var runs = new List<(SoakRun Run, long Heap)>();
        foreach (var (level, seed, keepHeroAlive) in plays)
        {
            var run = Play(level, (ulong)seed, frameLimit, keepHeroAlive);
            var released = WaitUntilCollected(run.Scene);
            var heap = HeapAfterCollection();
            runs.Add((run, heap));
            output.WriteLine(run.Line(heap));

            Assert.True(released, $"{level} seed {seed}: the scene is still alive {AdLoadsDone.TotalSeconds} s after the level ended");
            Assert.True(run.MostObjects <= ObjectLimit, $"{level} seed {seed}: {run.MostObjects} objects at once");
            if (keepHeroAlive) Assert.True(run.Outcome == LEVELOUTCOME.WIN, $"{level} seed {seed}: a hero who cannot fall ends {run.Outcome} at wave {run.Wave}");
        }

        var first = runs[0].Heap;
        var highest = runs.Max(r => r.Heap);
        output.WriteLine($"runs: {runs.Count}, most_objects: {runs.Max(r => r.Run.MostObjects)}, heap_first_kb: {first / 1024}, heap_highest_kb: {highest / 1024}, heap_last_kb: {runs[^1].Heap / 1024}");
        // Only a run of its own measures the heap: other tests allocate beside a normal run.
        if (IsFullRun) Assert.True(highest - first <= HeapGrowthLimit, $"the heap grew by {(highest - first) / 1024} KB over {runs.Count} levels");
    }

    /// <summary>One level from its start to its end (or the frame limit), in a method of its own so that nothing of it stays on the caller's stack.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static SoakRun Play(string level, ulong seed, int frameLimit, bool keepHeroAlive)
    {
        GameState.Reset();
        using var runner = new HeadlessRunner(Bowhold.Desktop.DesktopGame.Module, ShippedContent.WithTrials, seed);
        var runtime = runner.Runtime;
        runner.LoadScene(level);
        var scene = new WeakReference(runtime.CurrentScene);
        var archer = new AutoArcher(runtime);
        var mostObjects = 0;
        var frames = 0;
        for (; frames < frameLimit && GamePlay.levelOutcome == LEVELOUTCOME.RUNNING; frames++)
        {
            var frameTime = 1f / Math.Max(1, runtime.Time.TargetFrameRate);
            if (keepHeroAlive && GamePlay.hero is not null) GamePlay.stats[(int)STATS.HEALTH].value = GamePlay.stats[(int)STATS.HEALTH].max_value;
            runtime.Pointer.Feed(archer.NextSample(frameTime));
            runtime.RunFrame(frameTime);
            mostObjects = Math.Max(mostObjects, runtime.CurrentScene.Objects.Count);
        }
        var run = new SoakRun(level, seed, keepHeroAlive, GamePlay.levelOutcome, GamePlay.wave, frames, runtime.Time.Elapsed, mostObjects, scene);
        GameState.Reset();
        return run;
    }

    /// <summary>
    /// An advertisement being loaded holds its network, and so the scene, until the load comes back
    /// on its thread (content's <c>loadSeconds</c>, under a second): that much is waited for.
    /// </summary>
    private static readonly TimeSpan AdLoadsDone = TimeSpan.FromSeconds(3);

    private static bool WaitUntilCollected(WeakReference scene)
    {
        var until = DateTime.UtcNow + AdLoadsDone;
        while (true)
        {
            HeapAfterCollection();
            if (!scene.IsAlive) return true;
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(50);
        }
    }

    private static long HeapAfterCollection()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private sealed record SoakRun(string Level, ulong Seed, bool KeptAlive, LEVELOUTCOME Outcome, int Wave, int Frames, double GameSeconds, int MostObjects, WeakReference Scene)
    {
        public string Line(long heap) => string.Create(CultureInfo.InvariantCulture,
            $"{Level} seed {Seed}{(KeptAlive ? " (hero kept alive)" : "")}: {Outcome.ToString().ToLowerInvariant()} at wave {Wave} after {GameSeconds:0} s ({Frames} frames), most_objects: {MostObjects}, heap_after_kb: {heap / 1024}");
    }
}
