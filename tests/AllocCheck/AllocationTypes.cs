using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace RidgeHaul.AllocCheck;

/// <summary>
/// To find what a failing frame allocates (ALLOC_CHECK_TYPES=1): the runtime's allocation samples, one about every
/// 100 KB allocated, counted by type while <see cref="Listening"/> is set. A long check gives enough samples.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly ConcurrentDictionary<string, int> counts = new();
    public volatile bool Listening;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // the GC keyword carries the allocation samples
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Listening || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i >= 0 && e.Payload![i] is string type) counts.AddOrUpdate(type, 1, (_, n) => n + 1);
    }

    public string Summary() => string.Join(", ", counts.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} x{kv.Value}"));
}
