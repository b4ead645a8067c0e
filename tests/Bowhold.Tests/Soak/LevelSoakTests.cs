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
/// The normal run plays every level with the hero kept alive until every kind of its wave table has
/// walked on, then clears the field: what the scene holds then must be what it held at its start
/// (besides the skill bar's buttons, the summoned defenders, crystals with strikes left and coins still hanging). It also plays
/// two seeds of the first level for a minute of game time each. <c>BOWHOLD_SOAK=alone</c> (CI runs
/// the soak in a test process of its own) also holds the heap after each level to where it was after
/// the first. <c>BOWHOLD_SOAK=full</c> plays every level with seeds 1 to <c>BOWHOLD_SOAK_SEEDS</c> (10
/// unless set) to the end, two hours of game time at most each, and holds the heap to its figure; the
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

    /// <summary>The soak has a test process of its own, so the heap is its own to measure.</summary>
    private static bool RunsAlone => IsFullRun || Environment.GetEnvironmentVariable(FullRunVariable) == "alone";

    /// <summary>Ten minutes of game time: every level has shown every kind long before, with the hero kept alive.</summary>
    private const int EveryKindFrameLimit = 60 * 60 * 10;

    /// <summary>Game time after the field is cleared for the bodies to go, the arrows to land and the coins to be taken.</summary>
    private const int ClearingFrames = 60 * 20;

    /// <summary>
    /// How far the heap after a level of the second round may sit above the heap after the first
    /// round, in a process of the soak's own. It moves by a few kilobytes from level to level; a leak
    /// of one small object every three frames adds some 250 KB over a round.
    /// </summary>
    private const long AloneHeapGrowthLimit = 64 * 1024;

    [Fact]
    public void Every_level_played_until_every_kind_has_come_then_cleared_holds_only_what_it_started_with_and_the_heap_stays()
    {
        var levels = ShippedLevels.All.ToList();
        Assert.Contains("Level1", levels);
        // Alone, every level is played twice: the first round warms what each level first brings in
        // (its pictures, its sounds, the code it runs), the second is held to the heap after the first.
        var plays = RunsAlone ? levels.Concat(levels).ToList() : levels;
        var heaps = new List<long>();
        foreach (var level in plays)
        {
            var run = PlayUntilEveryKindThenClear(level, seed: 1, plant: null);
            var released = WaitUntilCollected(run.Scene);
            var heap = HeapAfterCollection();
            heaps.Add(heap);
            output.WriteLine(run.Line(heap));

            Assert.Empty(run.KindsNeverSeen);
            Assert.True(run.Left.Count == 0, $"{level}: left on the cleared field beyond what the level started with: {run.LeftText}");
            Assert.True(run.MostObjects <= ObjectLimit, $"{level}: {run.MostObjects} objects at once");
            Assert.True(released, $"{level}: the scene is still alive {AdLoadsDone.TotalSeconds} s after the level ended");
        }
        if (!RunsAlone) return;
        var warmed = heaps[levels.Count - 1];
        var highest = heaps.Skip(levels.Count).Max();
        output.WriteLine($"heap_after_first_round_kb: {warmed / 1024}, heap_highest_after_kb: {highest / 1024}");
        Assert.True(highest - warmed <= AloneHeapGrowthLimit, $"the heap grew by {(highest - warmed) / 1024} KB over the second round of the levels");
    }

    [Fact]
    public void A_planted_leak_of_one_object_every_three_frames_is_found_on_the_cleared_field()
    {
        var run = PlayUntilEveryKindThenClear("Level1", seed: 1, plant: scene => scene.CreateObject("Planted").AddComponent<LeakEveryThirdFrame>());
        Assert.Empty(run.KindsNeverSeen);
        var leaked = Assert.Single(run.Left);
        Assert.Equal(LeakEveryThirdFrame.LeakName, leaked.Key);
        Assert.InRange(leaked.Value, run.Frames / 3 - 1, run.Frames / 3 + 1);
    }

    /// <summary>
    /// Plays a level with the hero kept alive until every kind of its wave table has walked on, then
    /// stops the waves, strikes down every attacker and plays on while the field clears. Then counts,
    /// by name, the objects beyond those the level started with.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ClearedRun PlayUntilEveryKindThenClear(string level, ulong seed, Action<Bowhold.Engine.Core.Scene>? plant)
    {
        GameState.Reset();
        using var runner = new HeadlessRunner(Bowhold.Desktop.DesktopGame.Module, ShippedContent.WithTrials, seed);
        var runtime = runner.Runtime;
        runner.LoadScene(level);
        var scene = runtime.CurrentScene;
        var archer = new AutoArcher(runtime);
        var zones = scene.Objects.Select(o => o.FindComponent<SpawnZone>()).OfType<SpawnZone>().ToList();
        var kinds = zones.SelectMany(z => z.enemy).Select(row => row.enemy!.Name).ToHashSet();
        var seen = new HashSet<string>();
        var mostObjects = 0;
        var frames = 0;

        void Frame()
        {
            var frameTime = 1f / Math.Max(1, runtime.Time.TargetFrameRate);
            GamePlay.stats[(int)STATS.HEALTH].value = GamePlay.stats[(int)STATS.HEALTH].max_value;
            runtime.Pointer.Feed(archer.NextSample(frameTime));
            runtime.RunFrame(frameTime);
            frames++;
            mostObjects = Math.Max(mostObjects, scene.Objects.Count);
        }

        plant?.Invoke(scene);
        Frame();
        var atStart = CountByName(scene);
        while (frames < EveryKindFrameLimit && !kinds.IsSubsetOf(seen))
        {
            Frame();
            foreach (var obj in scene.Objects)
                if (obj.Parent is null && obj.CompareTag(GameTags.Enemy)) seen.Add(obj.Name);
        }

        foreach (var zone in zones) zone.Enabled = false;
        for (var blow = 0; blow < 3; blow++)   // a skeleton dodges its first two
            foreach (var attacker in scene.Objects.Select(o => o.FindComponent<Enemy>()).OfType<Enemy>().Where(e => !e.isDefender).ToList())
                attacker.Damage(1e9f);
        for (var i = 0; i < ClearingFrames; i++) Frame();

        var left = CountByName(scene)
            .Select(pair => (pair.Key, Extra: pair.Value - atStart.GetValueOrDefault(pair.Key)))
            .Where(pair => pair.Extra > 0)
            .ToDictionary(pair => pair.Key, pair => pair.Extra);
        var run = new ClearedRun(level, seed, frames, mostObjects, kinds.Except(seen).Order(StringComparer.Ordinal).ToList(), left, new WeakReference(scene));
        GameState.Reset();
        return run;
    }

    /// <summary>
    /// The objects of the scene by name, leaving out what a level rightly gains as it is played: the
    /// skill bar's buttons, the summoned defenders, the light crystals that still have strikes to make
    /// (a crystal waits for attackers until its last strike) and the coins that still hang in the air.
    /// </summary>
    private static Dictionary<string, int> CountByName(Bowhold.Engine.Core.Scene scene)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var obj in scene.Objects)
        {
            if (obj.IsDestroyed) continue;
            if (obj.FindComponentInSelfOrAncestors<SkillView>() is not null) continue;
            if (obj.FindComponentInSelfOrAncestors<Enemy>() is { isDefender: true }) continue;
            if (obj.FindComponentInSelfOrAncestors<LightCrystal>() is { projectiles: > 0 }) continue;
            if (obj.FindComponentInSelfOrAncestors<Pickup>() is not null) continue;
            counts[obj.Name] = counts.GetValueOrDefault(obj.Name) + 1;
        }
        return counts;
    }

    private sealed record ClearedRun(string Level, ulong Seed, int Frames, int MostObjects, List<string> KindsNeverSeen, Dictionary<string, int> Left, WeakReference Scene)
    {
        public string LeftText => string.Join(", ", Left.OrderByDescending(p => p.Value).Select(p => $"{p.Value} \"{p.Key}\""));

        public string Line(long heap) => string.Create(CultureInfo.InvariantCulture,
            $"{Level} seed {Seed}: every kind by {Frames - ClearingFrames} frames, most_objects: {MostObjects}, left_after_clearing: {Left.Values.Sum()}, heap_after_kb: {heap / 1024}");
    }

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

/// <summary>A fault planted on purpose: an object made every third frame and never removed.</summary>
public sealed class LeakEveryThirdFrame : Bowhold.Engine.Core.Component
{
    public const string LeakName = "Leaked";

    private int frames;

    protected override void OnFrameStep(float frameTime)
    {
        if (++frames % 3 == 0) Scene.CreateObject(LeakName);
    }
}
