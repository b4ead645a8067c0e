using System.Diagnostics;
using Bowhold.Engine.Core;

namespace Bowhold.Bench;

/// <summary>
/// `--worst-frames`: the real late wave with every skill, played as the quick run plays it, each frame
/// timed phase by phase and hook by hook; then, for the frames just above its 95th percentile, what
/// each spent beyond a middling frame, and the same summed over the 90th to 99th percentiles. A 95th
/// percentile is made by the frames above it, so this is where to look when that figure is too high
/// (on a busy machine some of those frames are only ones the system took the processor from).
/// With `--phases` the hooks are not timed one by one, which keeps the frames' own ranking truer.
/// </summary>
internal sealed class WorstFrames : PhasedFrame
{
    private const string Frame = "(frame)";
    private const string Replaced = "(fallen replaced)";

    private readonly Dictionary<string, int> keys = new() { [Frame] = 0, [Replaced] = 1 };
    private readonly List<double[]> frames = new();
    private double[] current = [];

    /// <summary>With `--phases`, hooks are not timed one by one (the timing itself makes a frame of many hooks dearer): their phases' time is what the others leave.</summary>
    private bool phasesOnly;

    public static int Run(string[] args)
    {
        LateWaveFigures.WarmUp();
        var probe = new WorstFrames { phasesOnly = args.Contains("--phases") };
        for (var wave = 0; wave <= LateWaveFigures.Waves; wave++)
        {
            using var late = new LateWave(WaveKind.Real, 300, (ulong)(wave + 1), skills: true);
            for (var i = 0; i < LateWaveFigures.RealSettleFrames; i++) late.Frame();
            for (var i = 0; i < LateWaveFigures.MeasuredFrames; i++)
            {
                var deaths = late.Deaths;
                late.Look();
                probe.Play(late, late.Deaths - deaths, record: wave > 0);
            }
        }
        probe.Print(Console.Out);
        return 0;
    }

    private void Play(LateWave wave, int replaced, bool record)
    {
        current = new double[keys.Count + 16];
        world = wave.Runner.Runtime.CurrentScene.Physics;
        var started = Stopwatch.GetTimestamp();
        Measure("fire, replace and cast", wave.Act);
        Run(wave.Runner.Runtime, LateWave.FrameTime);
        current[keys[Frame]] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
        if (phasesOnly)
        {
            var timed = 0.0;
            foreach (var (name, key) in keys)
                if (name[0] != '(' && key < current.Length) timed += current[key];
            Add("(hooks: the rest of the frame)", 0);
            current[keys["(hooks: the rest of the frame)"]] = current[keys[Frame]] - timed;
        }
        current[keys[Replaced]] = replaced;
        if (record) frames.Add(current);
    }

    private Bowhold.Engine.Physics.PhysicsWorld? world;

    protected override void Phase(string name, Action run)
    {
        if (name != "contacts" || world is null)
        {
            Measure(name, run);
            return;
        }
        // The detection and the delivery apart: what the sweep finds, and what the hooks of the pairs that began do.
        var began = 0;
        Measure("contacts: detection", () => began = world.DetectContacts());
        if (began > 0) Measure("contacts: delivery", world.DeliverContacts);
        Add("(pairs begun)", began);
    }

    protected override void Hook(Component component, string phase, Action<Component> hook)
    {
        if (phasesOnly)
        {
            hook(component);
            return;
        }
        var started = Stopwatch.GetTimestamp();
        hook(component);
        Add($"{component.GetType().Name} ({phase})", Stopwatch.GetElapsedTime(started).TotalMicroseconds);
    }

    private void Measure(string name, Action run)
    {
        var started = Stopwatch.GetTimestamp();
        run();
        Add(name, Stopwatch.GetElapsedTime(started).TotalMicroseconds);
    }

    private void Add(string name, double microseconds)
    {
        if (!keys.TryGetValue(name, out var key)) keys[name] = key = keys.Count;
        if (key >= current.Length) Array.Resize(ref current, key + 16);
        current[key] += microseconds;
    }

    private static double At(double[] frame, int key) => key < frame.Length ? frame[key] : 0;

    private void Print(TextWriter output)
    {
        var sorted = frames.OrderBy(f => f[0]).ToArray();
        double[][] Band(double from, double to) => sorted[(int)(sorted.Length * from)..(int)(sorted.Length * to)];
        var middle = Band(0.40, 0.60);
        var middling = new double[keys.Count];
        foreach (var (_, key) in keys) middling[key] = middle.Average(f => At(f, key));
        var names = keys.OrderBy(k => k.Value).Select(k => k.Key).ToArray();
        var parts = Enumerable.Range(2, names.Length - 2).Where(k => names[k][0] != '(' || names[k].StartsWith("(hooks", StringComparison.Ordinal)).ToArray();

        output.WriteLine($"{frames.Count} frames; median {sorted[sorted.Length / 2][0]:0} us, 80th percentile {sorted[(int)(sorted.Length * 0.80)][0]:0}, 90th {sorted[(int)(sorted.Length * 0.90)][0]:0}, 95th {sorted[(int)(sorted.Length * 0.95)][0]:0}, 99th {sorted[(int)(sorted.Length * 0.99)][0]:0}");
        output.WriteLine("frames from the 92nd to the 98th percentile: the time, the fallen replaced in it, and its six dearest parts beyond a middling frame's");
        foreach (var frame in Band(0.92, 0.98))
        {
            var dearest = parts.OrderByDescending(k => At(frame, k) - middling[k]).Take(6).Select(k => $"{names[k]} +{At(frame, k) - middling[k]:0}");
            output.WriteLine($"{frame[0],6:0} us {frame[1],3:0} replaced {At(frame, keys["(pairs begun)"]),4:0} pairs begun: {string.Join(", ", dearest)}");
        }

        var worst = Band(0.90, 0.99);
        output.WriteLine($"{"90-99th",10} {"middle",10} {"beyond",10}  (us a frame, the mean over the frames of each band)");
        foreach (var key in parts.Prepend(0).OrderByDescending(k => worst.Average(f => At(f, k)) - middling[k]).Take(30))
        {
            var mean = worst.Average(f => At(f, key));
            output.WriteLine($"{mean,10:0.0} {middling[key],10:0.0} {mean - middling[key],10:0.0}  {names[key]}");
        }
    }
}
