using System.Diagnostics.Tracing;

namespace Bowhold.Bench;

/// <summary>
/// Listens to the runtime's allocation samples (one about every 100 KB allocated) and counts the type
/// of each sampled object, so a hook that allocates can be traced to what it allocates.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, int> samples = new();
    private bool listening;

    public void Begin() => listening = true;

    public void End() => listening = false;

    public IEnumerable<(string Type, int Samples)> Samples()
    {
        lock (samples) return samples.OrderByDescending(e => e.Value).Select(e => (e.Key, e.Value)).ToList();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs data)
    {
        if (!listening || data.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || data.Payload is null) return;
        var index = data.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (index < 0) return;
        var type = data.Payload[index]?.ToString() ?? "?";
        lock (samples) samples[type] = samples.GetValueOrDefault(type) + 1;
    }
}
