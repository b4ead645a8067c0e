using System.Diagnostics;
using Bowhold.Engine.Physics;

namespace Bowhold.Bench;

/// <summary>
/// The contact step on the field of a real late wave: bodies, arrows stuck in them and in the
/// ground, arrows and bolts in the air, coins hanging over the field. At each measured frame the
/// game's contact step is timed as it runs, and then testing every pair is timed on the colliders of
/// that very step, and must find the same pairs. The figure is the ratio of the medians.
/// </summary>
/// <remarks>
/// The game keeps its state in process-wide classes, so two copies of a wave cannot be played side by
/// side in one process; the reference works on the step's own colliders instead.
/// </remarks>
internal sealed class LateWaveContacts
{
    private const int Attackers = 300;
    private const int SettleFrames = 600;
    private const int MeasuredFrames = 120;
    private const int WarmFrames = 200;

    public List<string> Problems { get; } = new();

    public IEnumerable<(string, string)> Measure()
    {
        using var wave = new LateWave(WaveKind.Real, Attackers, seed: 7);
        var reference = new AllPairsFinder();
        var referencePairs = new List<IndexPair>();
        var sweepTimes = new double[MeasuredFrames];
        var referenceTimes = new double[MeasuredFrames];
        var colliders = 0;
        var registered = 0;
        var frame = 0;
        var differs = false;
        // The reference looks at the index as the contact step left it, before the contacts are
        // delivered: from then on the colliders that move (an arrow sticking in a body, a body falling)
        // are written again where they are, and the pairs of the step are no longer those of the field.
        var timer = new ContactTimer(world =>
        {
            // The reference runs through the last settling frames too, untimed, so that both sides are
            // timed as the runtime has optimised them, whatever else the process has run before.
            if (frame >= SettleFrames - WarmFrames && frame < SettleFrames)
            {
                referencePairs.Clear();
                reference.FindPairs(world.Index, world.LayerTable, referencePairs);
            }
            if (frame < SettleFrames || differs) return;
            referencePairs.Clear();
            var started = Stopwatch.GetTimestamp();
            reference.FindPairs(world.Index, world.LayerTable, referencePairs);
            referenceTimes[frame - SettleFrames] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
            colliders = world.Index.Count;
            registered = world.Colliders.Count();
            if (world.Contacts.Overlapping.SequenceEqual(referencePairs)) return;
            differs = true;
            Problems.Add($"late wave field: at frame {frame} the contact step found {world.Contacts.Overlapping.Count} pairs "
                + $"and testing every pair {referencePairs.Count}");
        });
        for (; frame < SettleFrames + MeasuredFrames && !differs; frame++)
        {
            wave.Look();
            wave.Act();
            timer.Run(wave.Runner.Runtime, LateWave.FrameTime);
            if (frame >= SettleFrames) sweepTimes[frame - SettleFrames] = timer.Last;
        }
        Array.Sort(sweepTimes);
        Array.Sort(referenceTimes);
        yield return ("contacts_speedup_late_wave_field", QuickRun.Format(referenceTimes[MeasuredFrames / 2] / sweepTimes[MeasuredFrames / 2]));
        yield return ("contacts_late_wave_field_colliders", colliders.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Besides those that take part, the colliders of the arrows stuck in bodies and of the bodies, disabled.
        yield return ("contacts_late_wave_field_registered", registered.ToString(System.Globalization.CultureInfo.InvariantCulture));
        yield return ("contacts_late_wave_field_us", QuickRun.Format(sweepTimes[MeasuredFrames / 2]));
    }

    /// <summary>Plays a frame and times its contact step, detection and delivery, with a look at the index between the two that is not timed.</summary>
    private sealed class ContactTimer(Action<PhysicsWorld> afterDetection) : PhasedFrame
    {
        private PhysicsWorld? world;

        public double Last { get; private set; }

        public new void Run(Bowhold.Engine.Core.GameRuntime runtime, float dt)
        {
            world = runtime.CurrentScene.Physics;
            base.Run(runtime, dt);
        }

        protected override void Phase(string name, Action run)
        {
            if (name != "contacts")
            {
                run();
                return;
            }
            // What the phase runs, the detection and the delivery apart.
            var started = Stopwatch.GetTimestamp();
            var began = world!.DetectContacts();
            Last = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
            afterDetection(world);
            started = Stopwatch.GetTimestamp();
            if (began > 0) world.DeliverContacts();
            Last += Stopwatch.GetElapsedTime(started).TotalMicroseconds;
        }
    }
}
