/*
 * Enables the runtime's event source as soon as it appears and, while On is set, tallies each
 * allocation tick under the type name in its payload. Print then lists the fifteen names with the
 * highest tallies. Events can arrive on another thread, so both sides lock counts.
 */
using System.Diagnostics.Tracing;

namespace Quintorax.Bench;

/// <summary>Counts the runtime's allocation samples (one about every 100 KB) by type name, to find what allocates.</summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> counts = [];

    public bool On { get; set; }

    public void Print()
    {
        lock (counts)
        {
            foreach (var (name, n) in counts.OrderByDescending(p => p.Value).Take(15))
            {
                Console.WriteLine($"  alloc sample {n,5}  {name}");
            }
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        // A prefix match is needed because the runtime adds a version to the name, as in
        // GCAllocationTick_V4.
        if (!On || eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.Payload is null)
        {
            return;
        }

        var i = eventData.PayloadNames?.IndexOf("TypeName") ?? -1;
        var name = i >= 0 ? eventData.Payload[i]?.ToString() ?? "?" : "?";
        lock (counts)
        {
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
    }
}
