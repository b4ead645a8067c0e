/*
 * Measures what it costs to advance the animation of a crowd of walkers described by JSON written
 * to a temporary content folder. Setup loads that scene and runs a few frames, after which Advance
 * drives the animation system alone, without a whole engine step. BenchmarkDotNet calls these
 * through their attributes, while QuickFigures makes the same calls by hand, Setup first and
 * Cleanup last, and does its own timing.
 */
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;

namespace Bowhold.Bench;

/// <summary>Counts the animation events that reach it.</summary>
public sealed class EventCounter : Component
{
    public int hits;

    /// <summary>
    /// Called by name from the "call" entries of the animation JSON below, so a rename must be made
    /// there too.
    /// </summary>
    public void Hit() => hits++;
}

/// <summary>The animation advance of 2,000 walkers: sprite frames, a pose track on a child, a transition to try, and events.</summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    /// <summary>
    /// The figure name animation_advance_us_2000_controllers spells this number out, so change both
    /// together.
    /// </summary>
    public const int ControllerCount = 2000;
    private const float FrameTime = 1f / 60f;

    private BenchContent content = null!;
    private HeadlessRunner runner = null!;

    /// <summary>
    /// Walk shows 4 frames at 8 per second, 0.5 s in all, matching its last pose key. The parameter
    /// mode starts at 0 and nothing here sets it, so the condition for Attack is not met.
    /// </summary>
    private static BenchContent MakeContent()
    {
        var objects = new StringBuilder("{ \"objects\": [");
        for (var i = 0; i < ControllerCount; i++)
            objects.Append(i == 0 ? "" : ",").Append($"{{ \"name\": \"W{i}\", \"template\": \"Walker\", \"position\": [{i % 60}, 0] }}");
        objects.Append("] }");
        return new BenchContent()
            .Write("sprites/Walker.json", """{ "palette": { "k": "#000000" }, "frames": { "A": ["k"], "B": ["kk"], "C": ["kkk"], "D": ["kkkk"] } }""")
            .Write("animations/Walker.json", """
                { "defaultState": "Walk", "parameters": { "mode": 0 },
                  "transitions": [ { "from": "Walk", "to": "Attack", "when": { "mode": 1 } } ],
                  "states": {
                    "Walk": { "frames": ["Walker/A", "Walker/B", "Walker/C", "Walker/D"], "frameRate": 8,
                              "events": [ { "time": 0.25, "call": "Hit" } ],
                              "poses": [ { "object": "Arm", "keys": [ { "time": 0, "rotation": -20 }, { "time": 0.25, "rotation": 20 }, { "time": 0.5, "rotation": -20 } ] } ] },
                    "Attack": { "length": 0.5, "next": "Walk", "events": [ { "time": 0.3, "call": "Hit" } ] } } }
                """)
            .Write("templates/Walker.json", """
                { "components": { "SpriteRenderer": {}, "AnimationController": { "controller": "Walker" }, "EventCounter": {} },
                  "children": [ { "name": "Arm", "components": { "SpriteRenderer": {} } } ] }
                """)
            .Write("scenes/Walkers.json", objects.ToString());
    }

    [GlobalSetup]
    public void Setup()
    {
        content = MakeContent();
        runner = content.Runner();
        runner.LoadScene("Walkers");
        runner.Steps(3, FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runner goes first, since disposing the content deletes its folder.
        runner.Dispose();
        content.Dispose();
    }

    /// <summary>One advance of every controller by a frame of 1/60 s.</summary>
    [Benchmark]
    public void Advance() => runner.Scene.Animation.Advance(FrameTime);

    /// <summary>Time per advance of all 2,000 controllers, bytes allocated per advance, and events fired per advance as a sign the work is real.</summary>
    internal static IEnumerable<(string, string)> QuickFigures()
    {
        var bench = new AnimationBenchmarks();
        bench.Setup();
        // Long enough for the runtime to finish optimising the code it runs.
        var warmup = Stopwatch.StartNew();
        while (warmup.ElapsedMilliseconds < 1000) bench.Advance();
        // Listed before measuring, so the search costs the figures nothing; OfType drops the nulls
        // of objects without a counter.
        var counters = bench.runner.Scene.Objects.Select(o => o.FindComponent<EventCounter>()).OfType<EventCounter>().ToList();
        // Setup and warm-up have already raised the counters, so only the difference belongs to
        // the measured advances.
        var hitsBefore = counters.Sum(c => c.hits);
        const int advances = 1000;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < advances; i++) bench.Advance();
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var hits = counters.Sum(c => c.hits) - hitsBefore;
        bench.Cleanup();
        yield return ("animation_advance_us_2000_controllers", QuickRun.Format(watch.Elapsed.TotalMicroseconds / advances));
        // Whole-number division: a total below 1,000 bytes over the 1,000 advances reports 0.
        yield return ("animation_alloc_bytes", (allocated / advances).ToString());
        yield return ("animation_events_per_advance", QuickRun.Format((double)hits / advances));
    }
}
