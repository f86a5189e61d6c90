/*
 * Listens to the .NET runtime's events and tallies its allocation ticks by type name. The base
 * class offers each event source to OnEventSourceCreated, which subscribes to the runtime's; ticks
 * then reach OnEventWritten, which drops them unless recording is on. Print reads the same
 * dictionary under the same lock, because ticks can arrive on other threads.
 */
using System.Diagnostics.Tracing;

namespace Vop.Bench;

/// <summary>
/// Samples what the program allocates: the runtime reports the type of the object that crossed each ~100 KB of
/// allocation (GCAllocationTick). Enough to see which types a frame's allocations are made of.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    /// <summary>
    /// The base constructor may already call the overrides; field initialisers run before it, so
    /// the dictionary exists by then.
    /// </summary>
    private readonly Dictionary<string, (int Samples, long Bytes)> byType = [];
    private volatile bool recording;

    public void Start() => recording = true;
    public void Stop() => recording = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix because the runtime appends a version suffix to the event name.
        if (!recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        string type = "?";
        long amount = 0;
        for (int i = 0; i < e.Payload.Count; i++)
        {
            string? name = e.PayloadNames?[i];
            if (name == "TypeName") type = e.Payload[i] as string ?? "?";
            else if (name == "AllocationAmount64" && e.Payload[i] is ulong a) amount = (long)a;
        }
        lock (byType)
        {
            // An unseen type yields (0, 0), so its first sample needs no special case.
            byType.TryGetValue(type, out var v);
            byType[type] = (v.Samples + 1, v.Bytes + amount);
        }
    }

    public void Print(int top = 12)
    {
        lock (byType)
        {
            int total = byType.Values.Sum(v => v.Samples);
            Console.WriteLine($"Allocation samples (one per ~100 KB): {total}");
            foreach (var (type, v) in byType.OrderByDescending(p => p.Value.Samples).Take(top))
                Console.WriteLine($"  {v.Samples,6}  {100.0 * v.Samples / Math.Max(1, total),5:F1}%  {type}");
        }
    }
}
