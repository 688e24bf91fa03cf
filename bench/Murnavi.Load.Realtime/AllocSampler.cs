using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Murnavi.Load.Realtime;

/// <summary>
/// Counts the runtime's allocation samples (one per ~100 KB allocated) by type, and prints the
/// top of the list after a while: enough to see which objects drive the collections.
/// Set MURNAVI_ALLOC_SAMPLE=1 to enable it; it costs some throughput itself.
/// </summary>
sealed class AllocSampler : EventListener
{
    public readonly ConcurrentDictionary<string, long> Types = new();
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick is verbose
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick")) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        if (i >= 0) Types.AddOrUpdate((string)e.Payload![i]!, 1, (_, n) => n + 1);
    }
    public static async Task DumpAfter(AllocSampler s, int seconds)
    {
        await Task.Delay(seconds * 1000);
        foreach (var (k, v) in s.Types.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"alloc {v,6} {k}");
    }
}
