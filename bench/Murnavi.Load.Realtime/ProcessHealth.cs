using System.Diagnostics;

namespace Murnavi.Load.Realtime;

/// <summary>
/// What this process itself did over the last interval: collections, time paused for them, and
/// the thread pool's backlog and size. A latency spike lines up with one of these or it does not,
/// which tells the server's stalls from the load generator's own.
/// </summary>
sealed class ProcessHealth
{
    int _g0 = GC.CollectionCount(0), _g1 = GC.CollectionCount(1), _g2 = GC.CollectionCount(2);
    TimeSpan _paused = GC.GetTotalPauseDuration();
    long _completed = ThreadPool.CompletedWorkItemCount;
    long _allocated = GC.GetTotalAllocatedBytes();

    public string Next()
    {
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var paused = GC.GetTotalPauseDuration();
        var completed = ThreadPool.CompletedWorkItemCount;
        var allocated = GC.GetTotalAllocatedBytes();
        var line = $"gc {g0 - _g0}/{g1 - _g1}/{g2 - _g2} paused {(paused - _paused).TotalMilliseconds,5:F1} ms  " +
            $"pool threads {ThreadPool.ThreadCount,3} queued {ThreadPool.PendingWorkItemCount,5} items/s {completed - _completed,7}  " +
            $"heap {GC.GetTotalMemory(false) / (1024 * 1024),5} MB  allocated {(allocated - _allocated) / (1024.0 * 1024),6:F1} MB";
        if (g0 != _g0)
        {
            // The last young collection: what it kept (promoted) and how long it stopped the process.
            var last = GC.GetGCMemoryInfo(GCKind.Ephemeral);
            line += $"  last young gc: gen{last.Generation} {last.PauseDurations[0].TotalMilliseconds:F1} ms, promoted {last.PromotedBytes / 1024} KB";
        }
        (_g0, _g1, _g2, _paused, _completed, _allocated) = (g0, g1, g2, paused, completed, allocated);
        return line;
    }

    /// <summary>Prints a line per second until cancelled (the serving side, which has no latency of its own to print).</summary>
    public static async Task ReportAsync(string label, CancellationToken ct)
    {
        var health = new ProcessHealth();
        var clock = Stopwatch.StartNew();
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(ct))
                Console.WriteLine($"{label} {clock.Elapsed.TotalSeconds,5:F0}s {health.Next()}");
        }
        catch (OperationCanceledException) { }
    }
}
