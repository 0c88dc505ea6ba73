/*
 * Counts sampled allocations by type name: the listener enables the runtime's event source when it
 * appears, but ticks are counted only between Start and Stop. Counts add up over several such
 * spans until Clear, and Print lists the largest first.
 */
using System.Diagnostics.Tracing;

namespace SideBrawl.Bench;

/// <summary>Samples the runtime's allocation ticks (about one per 100 KB) and counts them by type.</summary>
sealed class AllocationSampler : EventListener
{
    readonly Dictionary<string, int> counts = new();
    bool on;

    public void Start() => on = true;
    public void Clear() { lock (counts) counts.Clear(); }
    public void Stop() => on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);   // GC keyword
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The prefix match also accepts names with a version suffix, such as GCAllocationTick_V4.
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (index < 0) return;
        var type = e.Payload[index] as string ?? "?";
        // Events can arrive on another thread, so every use of counts takes this lock.
        lock (counts) counts[type] = counts.GetValueOrDefault(type) + 1;
    }

    public void Print(int top = 15)
    {
        lock (counts)
        {
            foreach (var (type, n) in counts.OrderByDescending(p => p.Value).Take(top))
                Console.WriteLine($"  {n,5} × ~100 KB  {type}");
        }
    }
}
