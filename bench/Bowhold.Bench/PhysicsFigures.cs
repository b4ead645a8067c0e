using System.Diagnostics;

namespace Bowhold.Bench;

/// <summary>
/// The quick run's physics figures. The sweep and the all-pairs reference step identical fields
/// side by side in the same run, taking turns to go first, and must find the same pairs at every
/// step; queries are checked against testing every collider. Any disagreement is a problem that
/// fails the run, whatever the speed.
/// </summary>
internal sealed class PhysicsFigures
{
    public List<string> Problems { get; } = new();

    public IEnumerable<(string, string)> Measure()
    {
        var (fieldSpeedup, fieldBytes) = Contacts("field", PhysicsBenchmarks.FieldColliders, PhysicsBenchmarks.FieldWidth, steps: 200);
        var (frontSpeedup, frontBytes) = Contacts("front line", PhysicsBenchmarks.FieldColliders, PhysicsBenchmarks.FrontLineWidth, steps: 100);
        var (smallSpeedup, _) = Contacts("50 colliders", 50, PhysicsBenchmarks.FieldWidth, steps: 3000);
        yield return ("contacts_speedup_vs_all_pairs", QuickRun.Format(fieldSpeedup));
        yield return ("contacts_speedup_front_line", QuickRun.Format(frontSpeedup));
        yield return ("contacts_speedup_50_colliders", QuickRun.Format(smallSpeedup));
        yield return ("contacts_alloc_bytes", QuickRun.Format(Math.Max(fieldBytes, frontBytes)));

        var (rayNs, overlapNs, queryBytes) = Queries();
        yield return ("raycast_ns", QuickRun.Format(rayNs));
        yield return ("overlap_ns", QuickRun.Format(overlapNs));
        yield return ("query_alloc_bytes", QuickRun.Format(queryBytes));
    }

    /// <summary>
    /// The all-pairs step time over the sweep's for the same steps, and the sweep's bytes allocated
    /// per step. Each figure is the median of the steps' times, so that a step in which the machine
    /// was busy with something else does not decide the ratio.
    /// </summary>
    private (double Speedup, double BytesPerStep) Contacts(string name, int colliders, float width, int steps)
    {
        using var sweep = new ColliderField(colliders, width, allPairs: false);
        using var reference = new ColliderField(colliders, width, allPairs: true);
        // Long enough for the just-in-time compiler to settle on its optimised code for both.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.ElapsedMilliseconds < 500)
        {
            PhysicsBenchmarks.StepOnce(sweep);
            PhysicsBenchmarks.StepOnce(reference);
        }

        var sweepTimes = new double[steps];
        var referenceTimes = new double[steps];
        for (var step = 0; step < steps; step++)
        {
            sweep.Move();
            reference.Move();
            // Take turns going first.
            if (step % 2 == 0)
            {
                sweepTimes[step] = Time(sweep);
                referenceTimes[step] = Time(reference);
            }
            else
            {
                referenceTimes[step] = Time(reference);
                sweepTimes[step] = Time(sweep);
            }
            if (!sweep.Pairs.SequenceEqual(reference.Pairs))
            {
                Problems.Add($"{name}: at step {step} the sweep found {sweep.Pairs.Count} pairs and testing every pair {reference.Pairs.Count}");
                break;
            }
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var step = 0; step < 20; step++) PhysicsBenchmarks.StepOnce(sweep);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 20.0;
        return (Median(referenceTimes) / Median(sweepTimes), bytes);
    }

    private static double Time(ColliderField field)
    {
        var start = Stopwatch.GetTimestamp();
        field.DetectContacts();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>Nanoseconds per ray and per circle query over the field, and bytes allocated per query.</summary>
    private (double RayNs, double OverlapNs, double BytesPerQuery) Queries()
    {
        using var field = new ColliderField(PhysicsBenchmarks.FieldColliders, PhysicsBenchmarks.FieldWidth, allPairs: false);
        PhysicsBenchmarks.StepOnce(field);
        var load = new QueryLoad(field.Scene.Runtime.Layers, PhysicsBenchmarks.FieldWidth, PhysicsBenchmarks.Queries);
        var wrong = load.CountDisagreements(field.World);
        if (wrong > 0) Problems.Add($"queries: {wrong} of {2 * load.Count} answers differ from testing every collider");

        var warmUp = Stopwatch.StartNew();
        while (warmUp.ElapsedMilliseconds < 500)
        {
            load.CastRays(field.World);
            load.QueryCircles(field.World);
        }
        var watch = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        load.CastRays(field.World);
        var rays = watch.Elapsed.TotalNanoseconds;
        watch.Restart();
        load.QueryCircles(field.World);
        var circles = watch.Elapsed.TotalNanoseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (rays / load.Count, circles / load.Count, bytes / (2.0 * load.Count));
    }
}
