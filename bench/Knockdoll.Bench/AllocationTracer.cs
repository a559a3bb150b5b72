using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Knockdoll.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (about one per 100 KB allocated) by type name, to point at what a
/// frame allocates. Turned on with <c>--trace-alloc</c>.
/// </summary>
public sealed class AllocationTracer : EventListener
{
    private const EventKeywords GC_KEYWORD = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> bytesByType = new(StringComparer.Ordinal);
    private volatile bool recording;

    public void Start() => recording = true;

    public void Stop() => recording = false;

    public IEnumerable<(string Type, long Bytes)> Top(int count) =>
        bytesByType.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, p.Value));

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        ArgumentNullException.ThrowIfNull(eventSource);
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(eventSource, EventLevel.Verbose, GC_KEYWORD);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!recording || eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        var payload = eventData.Payload;
        var names = eventData.PayloadNames;
        if (payload is null || names is null) return;
        int typeIndex = names.IndexOf("TypeName");
        int amountIndex = names.IndexOf("AllocationAmount64");
        if (typeIndex < 0) return;
        string type = payload[typeIndex] as string ?? "?";
        long amount = amountIndex >= 0 && payload[amountIndex] is ulong a ? (long)a : 100_000;
        bytesByType.AddOrUpdate(type, amount, (_, old) => old + amount);
    }
}
