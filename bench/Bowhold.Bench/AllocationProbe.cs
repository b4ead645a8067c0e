using Bowhold.Engine.Core;

namespace Bowhold.Bench;

/// <summary>
/// Finds what allocates in a frame, and what takes its time: runs frames the way the runtime does (one
/// fixed step per frame), phase by phase and hook by hook, and adds the bytes each allocates and the
/// time it takes to its component type. A frame that allocates is then traced to the hook or the phase
/// that did it, not guessed at.
/// </summary>
internal sealed class AllocationProbe : PhasedFrame
{
    private readonly Dictionary<(Type? Type, string Phase), long> bytes = new();
    private readonly Dictionary<(Type? Type, string Phase), long> calls = new();
    private readonly Dictionary<(Type? Type, string Phase), long> ticks = new();

    public long Total => bytes.Values.Sum();

    /// <summary>The microseconds per frame each hook and phase took, dearest first.</summary>
    public void PrintTimes(int frames, TextWriter output, int top = 25)
    {
        foreach (var (key, total) in ticks.OrderByDescending(e => e.Value).Take(top))
        {
            var name = key.Type is null ? key.Phase : $"{key.Type.Name} ({key.Phase})";
            output.WriteLine($"{total * 1e6 / System.Diagnostics.Stopwatch.Frequency / frames,10:0.0} us/frame  {calls[key] / (double)frames,8:0.0} calls/frame  {name}");
        }
    }

    /// <summary>Plays frames of the wave: its own look (the benchmark's, not the game's), what it found done, then the frame.</summary>
    public void Frames(LateWave wave, int count, float frameTime)
    {
        for (var i = 0; i < count; i++)
        {
            Measure("(the benchmark's look)", wave.Look);
            Measure("fire, replace and cast", wave.Act);
            Frame(wave.Runner.Runtime, frameTime);
        }
    }

    public void Print(int frames, TextWriter output)
    {
        foreach (var (key, total) in bytes.OrderByDescending(e => e.Value))
        {
            if (total == 0) continue;
            var name = key.Type is null ? key.Phase : $"{key.Type.Name} ({key.Phase})";
            output.WriteLine($"{total / (double)frames,12:0.0} B/frame  {calls[key] / (double)frames,8:0.0} calls/frame  {name}");
        }
    }

    private void Frame(GameRuntime runtime, float dt) => Run(runtime, dt);

    protected override void Hook(Component component, string phase, Action<Component> hook)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var before = GC.GetAllocatedBytesForCurrentThread();
        hook(component);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Add((component.GetType(), phase), allocated, System.Diagnostics.Stopwatch.GetTimestamp() - started);
    }

    protected override void Phase(string name, Action run) => Measure(name, run);

    private void Measure(string name, Action phase)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var before = GC.GetAllocatedBytesForCurrentThread();
        phase();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Add((null, name), allocated, System.Diagnostics.Stopwatch.GetTimestamp() - started);
    }

    private void Add((Type?, string) name, long allocated, long elapsed)
    {
        ticks[name] = ticks.GetValueOrDefault(name) + elapsed;
        bytes[name] = bytes.GetValueOrDefault(name) + allocated;
        calls[name] = calls.GetValueOrDefault(name) + 1;
    }
}
