/*
 * Measures what spells add to a frame by playing the same crowded wave with and without them.
 * `Measure` writes a small content set shared by four runs, of which the first two only warm the
 * code up and the last two supply the figures. Each `Run` builds its own runner, fills the scene,
 * lets it settle and then averages over the measured frames. As an iterator, `Measure` does
 * nothing until its result is enumerated.
 */
using System.Diagnostics;
using System.Numerics;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Bench;

/// <summary>
/// The spells that stay on the field, in a late wave: 300 attackers walking in, fire walls pulsing
/// over them, ghosts drifting through them, and charged crystals with nobody in reach that look every
/// frame. Their steps should allocate nothing: the bytes are counted on every thread over every measured
/// frame, after a second of settling; the time is that of a whole frame with the spells and without them.
/// </summary>
internal static class SpellFigures
{
    private const int Attackers = 300;
    private const int Windows = 8;
    private const int FramesPerWindow = 30;     // 4 s in all: every wall and ghost still at work

    public static IEnumerable<(string, string)> Measure()
    {
        // Held until the enumeration ends, so the content outlives all four runs.
        using var content = WriteContent();
        Run(content, withSpells: true);     // the runtime optimises the code on the first run
        Run(content, withSpells: false);
        var (allocated, withSpells) = Run(content, withSpells: true);
        var (_, without) = Run(content, withSpells: false);
        yield return ("spells_frame_alloc_bytes", QuickRun.Format(allocated));
        yield return ("spells_frame_us_300_attackers", QuickRun.Format(withSpells));
        yield return ("spells_frame_us_300_attackers_without_spells", QuickRun.Format(without));
    }

    private static (double AllocatedPerFrame, double MicrosecondsPerFrame) Run(BenchContent content, bool withSpells)
    {
        using var runner = content.Runner();
        runner.LoadScene("Wave");
        var scene = runner.Scene;
        var library = runner.Runtime.Content;
        // The fixed seed gives both variants the same 300 starting places, so their times differ
        // by the spells and not by the crowd.
        var random = new Random(7);
        for (var i = 0; i < Attackers; i++)
            scene.CopyTemplate(library.FindTemplate("Attacker")!, new Vector3(random.NextSingle() * 30, -2.96f, 0), 0);
        if (withSpells)
        {
            // The walls stand at x = 0, 3.5 and so on to 24.5, within the 0 to 30 stretch where
            // the attackers start.
            for (var i = 0; i < 8; i++)
            {
                var wall = scene.CopyTemplate(library.FindTemplate("FireWall")!, new Vector3(i * 3.5f, -3, 0), 0).FindComponent<FireWall>()!;
                wall.SetSpellDelay(0.25f);
                wall.SetAttackRange(1.5f);
            }
            for (var i = 0; i < 6; i++)
                scene.CopyTemplate(library.FindTemplate("DarkGhost")!, new Vector3(-2, -2.6f + i * 0.1f, 0), 0).FindComponent<DarkGhost>()!.SetRange(1);
            // The crystals stand at x = -40 to -70; with a collider radius of 4 the nearest
            // reaches only to -36, far from the attackers' start.
            for (var i = 0; i < 4; i++)
                scene.CopyTemplate(library.FindTemplate("LightCrystal")!, new Vector3(-40 - i * 10, -2, 0), 0).FindComponent<LightCrystal>()!.InitParameters();
        }

        runner.Steps(60);
        // Created before the byte count is first read, so the stopwatch's own allocation stays out
        // of the figure.
        var watch = new Stopwatch();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var w = 0; w < Windows; w++)
        {
            // Start resumes without resetting, so the elapsed time is the sum of all 8 windows,
            // 240 frames.
            watch.Start();
            runner.Steps(FramesPerWindow);
            watch.Stop();
        }
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // Dividing as a double keeps small leaks visible: 120 bytes over 240 frames give 0.5,
        // where whole-number division would give 0 and pass the quick run's check for "0".
        return (allocated / (double)(Windows * FramesPerWindow), watch.Elapsed.TotalMicroseconds / (Windows * FramesPerWindow));
    }

    private static BenchContent WriteContent()
    {
        var content = new BenchContent(GameModule.Instance);
        content.Write("animations/Walker.json", """
            { "states": { "Idle": { "length": 1 }, "Walk": { "length": 1 }, "Fall": { "length": 1 },
                          "Attack": { "length": 1, "events": [ { "time": 0.5, "call": "Attack" } ] },
                          "Hit": { "length": 0.5, "loop": false }, "Death": { "length": 1, "loop": false },
                          "Spell": { "length": 1, "events": [ { "time": 0.5, "call": "Spell" }, { "time": 1, "call": "ResetAfterCastTimer" } ] } } }
            """);
        content.Write("animations/Spell.json", """
            { "states": { "Burn": { "length": 1 }, "FireWallDeath": { "length": 1 }, "DarkGhostDeath": { "length": 1 } } }
            """);
        // The huge health keeps burning from thinning the crowd, so the load stays near 300
        // attackers.
        content.Write("templates/Attacker.json", """
            { "tag": "Enemy", "layer": "Enemy",
              "components": { "Enemy": { "moveSpeed": -0.3, "attackRange": 0.4, "maxHealth": 1e9 },
                              "CapsuleCollider": { "size": [0.6, 1.2], "offset": [0, 0.6] }, "AnimationController": { "controller": "Walker" } } }
            """);
        content.Write("templates/FireWall.json", """
            { "components": { "FireWall": {}, "BoxCollider": { "size": [1.2, 2], "offset": [0, 1], "enabled": false }, "AnimationController": { "controller": "Spell" } } }
            """);
        content.Write("templates/DarkGhost.json", """
            { "components": { "DarkGhost": {}, "BoxCollider": { "size": [1, 1], "isTrigger": true }, "AnimationController": { "controller": "Spell" } } }
            """);
        content.Write("templates/LightCrystal.json", """
            { "components": { "LightCrystal": {}, "CircleCollider": { "radius": 4, "enabled": false } } }
            """);
        // The ground's top is at y = -3 (centre -4, height 2): the walls stand on it and the
        // attackers start 0.04 above.
        content.Write("scenes/Wave.json", """
            { "objects": [ { "name": "Ground", "tag": "Ground", "layer": "Ground", "position": [0, -4], "components": { "BoxCollider": { "size": [200, 2] } } } ] }
            """);
        return content;
    }
}
