using System.Diagnostics.Tracing;

namespace SideBrawl.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (about one per 100 KB) and counts them by type. With
/// <c>everyObject</c> the runtime reports allocations object by object (sampled per type, slow): small
/// steady allocations that the 100 KB ticks miss show up by count and bytes.
/// </summary>
sealed class AllocationSampler : EventListener
{
    readonly Dictionary<string, (long Count, long Bytes)> counts = new();
    readonly bool everyObject;
    bool on;

    public AllocationSampler(bool everyObject = false)
    {
        this.everyObject = everyObject;
        foreach (var source in EventSource.GetSources()) Enable(source);
    }

    public void Start() => on = true;
    public void Clear() { lock (counts) counts.Clear(); }
    public void Stop() => on = false;

    protected override void OnEventSourceCreated(EventSource source) => Enable(source);

    void Enable(EventSource source)
    {
        // Called from the base constructor too, before this one has run: take the mode from the caller then.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)(pendingEveryObject || everyObject ? 0x200001 : 0x1));
    }

    [ThreadStatic] static bool pendingEveryObject;
    public static AllocationSampler Create(bool everyObject)
    {
        pendingEveryObject = everyObject;
        try { return new AllocationSampler(everyObject); } finally { pendingEveryObject = false; }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (Environment.GetEnvironmentVariable("SAMPLER_DEBUG") is not null && on) Console.WriteLine($"{e.EventName} {string.Join(',', e.PayloadNames ?? new System.Collections.ObjectModel.ReadOnlyCollection<string>(Array.Empty<string>()))}");
        if (!on || e.EventName is null || e.Payload is null) return;
        string type;
        long n = 1, bytes = 100_000;
        if (e.EventName.StartsWith("GCSampledObjectAllocation", StringComparison.Ordinal))
        {
            var id = (ulong)e.Payload[e.PayloadNames!.IndexOf("TypeID")]!;
            n = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("ObjectCountForTypeSample")]);
            bytes = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("TotalSizeForTypeSample")]);
            try { type = Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr((nint)id))?.ToString() ?? "?"; }
            catch { type = "?" + id; }
        }
        else if (!everyObject && e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal))
        {
            int index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            if (index < 0) return;
            type = e.Payload[index] as string ?? "?";
        }
        else return;
        lock (counts)
        {
            var (c, b) = counts.GetValueOrDefault(type);
            counts[type] = (c + n, b + bytes);
        }
    }

    public void Print(int top = 15)
    {
        lock (counts)
        {
            foreach (var (type, (n, bytes)) in counts.OrderByDescending(p => p.Value.Bytes).Take(top))
                Console.WriteLine(everyObject ? $"  {n,9} objects {bytes,11} B  {type}" : $"  {n,5} × ~100 KB  {type}");
        }
    }
}
