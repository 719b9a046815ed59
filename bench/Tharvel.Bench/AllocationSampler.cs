using System.Diagnostics.Tracing;

namespace Tharvel.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (one about every 100 KB allocated): the types seen point
/// at the code that allocates, weighted by bytes. Used to find what a frame allocates.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, int> _types = new(StringComparer.Ordinal);

    public bool Sampling { get; set; }

    /// <summary>The sampled type names, most seen first.</summary>
    public IEnumerable<(string Type, int Samples)> Types()
    {
        lock (_types) return [.. _types.OrderByDescending(t => t.Value).Select(t => (t.Key, t.Value))];
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Sampling || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames is null) return;
        var index = e.PayloadNames.IndexOf("TypeName");
        if (index < 0 || e.Payload?[index] is not string type) return;
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }
}
