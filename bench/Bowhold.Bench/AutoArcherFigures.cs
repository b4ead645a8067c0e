using System.Diagnostics;
using System.Numerics;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Bench;

/// <summary>
/// The automatic player's own cost, apart from the frame it plays: a hero facing 60 attackers that
/// never fall, so the player looks, picks, solves and draws all the while. Once its lists have grown
/// to hold the field its samples should allocate nothing; the time is that of its calls alone.
/// </summary>
internal static class AutoArcherFigures
{
    private const int Attackers = 60;
    private const int Frames = 3000;

    public static IEnumerable<(string, string)> Measure()
    {
        using var content = WriteContent();
        Run(content);       // the runtime optimises the code on the first run
        var (allocated, microseconds) = Run(content);
        yield return ("autoarcher_alloc_bytes_per_frame", allocated.ToString());
        yield return ("autoarcher_us_per_frame_60_attackers", QuickRun.Format(microseconds));
    }

    private static (long AllocatedPerFrame, double MicrosecondsPerFrame) Run(BenchContent content)
    {
        using var runner = content.Runner();
        runner.LoadScene("Field");
        var scene = runner.Scene;
        var attacker = runner.Runtime.Content.FindTemplate("Attacker")!;
        var random = new Random(3);
        for (var i = 0; i < Attackers; i++)
            scene.CopyTemplate(attacker, new Vector3(-4 + random.NextSingle() * 13, -2.96f, 0), 0);
        runner.Steps(10);
        var archer = new AutoArcher(runner.Runtime);
        const float frameTime = HeadlessRunner.DefaultFrameTime;
        // Its lists grow once to hold the field; that is not a cost of every frame.
        for (var frame = 0; frame < 60; frame++)
        {
            runner.Runtime.Pointer.Feed(archer.NextSample(frameTime));
            runner.Step(frameTime);
        }
        var watch = new Stopwatch();
        long allocated = 0;
        for (var frame = 0; frame < Frames; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            var sample = archer.NextSample(frameTime);
            watch.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            runner.Runtime.Pointer.Feed(sample);
            runner.Step(frameTime);
        }
        return (allocated / Frames, watch.Elapsed.TotalMicroseconds / Frames);
    }

    private static BenchContent WriteContent()
    {
        var content = new BenchContent(GameModule.Instance);
        content.Write("animations/Walker.json", """
            { "states": { "Idle": { "length": 1 }, "Walk": { "length": 1 }, "Fall": { "length": 1 },
                          "Attack": { "length": 1, "events": [ { "time": 0.5, "call": "Attack" } ] },
                          "Hit": { "length": 0.5, "loop": false }, "Death": { "length": 1, "loop": false },
                          "Spell": { "length": 1, "events": [ { "time": 0.4, "call": "Spell" }, { "time": 1, "call": "ResetAfterCastTimer" } ] } } }
            """);
        content.Write("templates/Attacker.json", """
            { "tag": "Enemy", "layer": "Enemy",
              "components": { "Enemy": { "moveSpeed": -0.05, "attackRange": 0.4, "maxHealth": 1e9 },
                              "CapsuleCollider": { "size": [0.6, 1.2], "offset": [0, 0.6] }, "AnimationController": { "controller": "Walker" } } }
            """);
        content.Write("templates/Arrow.json", """
            { "tag": "Projectile", "layer": "Projectile", "components": { "Arrow": { "isDefender": true }, "BoxCollider": { "size": [0.9, 0.12] } } }
            """);
        content.Write("scenes/Field.json", """
            { "objects": [
                { "name": "Ground", "tag": "Ground", "layer": "Ground", "position": [0, -4], "components": { "BoxCollider": { "size": [200, 2] } } },
                { "name": "Hero", "position": [-8.2, -3.96], "components": { "Hero": { "bow": "Hero/Bow", "arrow": "Arrow" } },
                  "children": [ { "name": "Bow", "position": [0.36, 0.72] } ] } ] }
            """);
        return content;
    }
}
