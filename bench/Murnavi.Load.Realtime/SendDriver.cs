using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Murnavi.Load.Realtime;

/// <summary>
/// One thread that sends every client's timed frames (keep-alive pings, then calls at their rate)
/// when each falls due, in place of a timer and a task per client: a due frame is written into
/// the thread's own buffer and sent at once.
/// </summary>
sealed class SendDriver : IDisposable
{
    /// <summary>A client's timed sending; called on the driver's thread only.</summary>
    public interface ITimed
    {
        /// <summary>Sends what falls due at <paramref name="due"/> (a <see cref="Stopwatch"/> timestamp) for schedule <paramref name="schedule"/>: the next due time, or -1 when that schedule has ended.</summary>
        /// <param name="scratch">A pooled buffer for the frame; replaced when a send keeps it.</param>
        long OnDue(int schedule, long due, ref byte[] scratch);
    }

    public const int ScratchSize = 512;

    readonly PriorityQueue<(ITimed Client, int Schedule), long> _due = new();
    readonly ConcurrentQueue<(ITimed Client, int Schedule, long At)> _incoming = new();
    readonly Thread _thread;
    volatile bool _stopping;

    public SendDriver()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "load sends" };
        _thread.Start();
    }

    /// <summary>Calls <see cref="ITimed.OnDue"/> for <paramref name="client"/> at <paramref name="at"/>, then at each due time it returns.</summary>
    public void Schedule(ITimed client, int schedule, long at) => _incoming.Enqueue((client, schedule, at));

    public static long After(TimeSpan wait) => Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);

    void Run()
    {
        var scratch = ArrayPool<byte>.Shared.Rent(ScratchSize);
        var ms = Stopwatch.Frequency / 1000;
        while (!_stopping)
        {
            while (_incoming.TryDequeue(out var e)) _due.Enqueue((e.Client, e.Schedule), e.At);
            var now = Stopwatch.GetTimestamp();
            while (_due.TryPeek(out var entry, out var at) && at <= now)
            {
                _due.Dequeue();
                var next = entry.Client.OnDue(entry.Schedule, at, ref scratch);
                if (next < 0) continue;
                // After a stall, the ticks missed are skipped rather than sent in a burst.
                _due.Enqueue(entry, next > now ? next : now + (next - at));
            }
            var first = _due.TryPeek(out _, out var soonest) ? soonest : long.MaxValue;
            var wait = (first - Stopwatch.GetTimestamp()) / ms;
            if (first > Stopwatch.GetTimestamp()) Thread.Sleep((int)Math.Clamp(wait, 1, 5));
        }
        ArrayPool<byte>.Shared.Return(scratch);
    }

    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
    }
}
