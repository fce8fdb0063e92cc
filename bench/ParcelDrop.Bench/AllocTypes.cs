using System.Diagnostics.Tracing;

namespace ParcelDrop.Bench;

/// Samples which types the runtime allocates (one event per ~100 KB), to find allocation sources.
sealed class AllocTypes : EventListener
{
    public readonly Dictionary<string, int> Counts = new();
    /// Only samples taken while on are counted (the runs, not the reloads between them).
    public volatile bool on;
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3") return;
        var name = e.Payload?[e.PayloadNames!.IndexOf("TypeName")]?.ToString() ?? "?";
        lock (Counts) Counts[name] = Counts.GetValueOrDefault(name) + 1;
    }
}
