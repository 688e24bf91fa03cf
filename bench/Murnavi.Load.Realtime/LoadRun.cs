using System.Diagnostics;

namespace Murnavi.Load.Realtime;

sealed class LoadRun(LoadSettings settings, Uri[] entries)
{
    readonly LoadStats _stats = new();

    /// <summary>The run's counters, to read after it.</summary>
    public LoadStats Stats => _stats;

    public async Task<int> RunAsync()
    {
        if (entries.FirstOrDefault(e => e.Scheme != "ws") is { } other)
        {
            // The clients speak WebSocket on a bare socket, without TLS: give them the room servers' own ws:// addresses.
            Console.Error.WriteLine($"run needs ws:// addresses, not {other}");
            return 2;
        }
        var total = settings.Rooms * settings.RoomSize;
        Console.WriteLine($"target {string.Join(", ", entries.Select(e => e.ToString()))}: {settings.Rooms} rooms x {settings.RoomSize} = {total} clients, {settings.CallsPerSecond} calls/s each");
        // A fresh prefix per run, so a long-running server still holding the last run's rooms
        // (their members stay inactive for the time-to-live) does not refuse the names.
        var run = Guid.NewGuid().ToString("N")[..6];
        var sources = SourceAddresses.AddressesFor(total, settings.Sources, settings.SourceOffset, entries);
        // Every client's timed sends come from this one thread.
        using var driver = new SendDriver();
        // A room's members come from different addresses, as players in different homes do.
        var clients = Enumerable.Range(0, total).Select(i => new LoadClient($"{run}-u{i}", _stats, driver, sources[i % sources.Length])).ToArray();
        // Rooms spread over the entries, a room's members all at the same one (as friends who choose a room).
        Uri EntryOf(int client) => entries[client / settings.RoomSize % entries.Length];
        var sw = Stopwatch.StartNew();

        using (var gate = new SemaphoreSlim(settings.ConnectConcurrency))
        {
            await Task.WhenAll(clients.Select(async (c, i) =>
            {
                await gate.WaitAsync();
                try { await c.ConnectAsync(EntryOf(i), CancellationToken.None); }
                finally { gate.Release(); }
            }));
        }
        Console.WriteLine($"connected {_stats.Connections} in {sw.Elapsed.TotalSeconds:F1} s ({_stats.Retries} attempts made again, {_stats.ConnectFailures} clients failed to connect)");

        sw.Restart();
        var failures = 0;
        // How long each create and join takes to be answered, redirects included: in a cluster,
        // what the shared directory costs a player entering a room.
        var creates = new System.Collections.Concurrent.ConcurrentBag<double>();
        var joins = new System.Collections.Concurrent.ConcurrentBag<double>();
        // A client that never connected makes no entry: it counts as failed, untimed.
        async Task<bool> Timed(LoadClient client, Func<Task<bool>> enter, System.Collections.Concurrent.ConcurrentBag<double> into)
        {
            if (!client.Connected) return false;
            var t = Stopwatch.GetTimestamp();
            var ok = await enter();
            into.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            return ok;
        }
        using (var gate = new SemaphoreSlim(settings.ConnectConcurrency))
        {
            await Task.WhenAll(Enumerable.Range(0, settings.Rooms).Select(async r =>
            {
                await gate.WaitAsync();
                try
                {
                    var name = $"{run}-{r}";
                    var creator = clients[r * settings.RoomSize];
                    var created = await Timed(creator, () => creator.CreateAsync(name, settings.RoomSize), creates);
                    if (!created) Interlocked.Increment(ref failures);
                    for (var k = 1; k < settings.RoomSize; k++)
                    {
                        // Without its room, a member's join would only be refused.
                        var member = clients[r * settings.RoomSize + k];
                        if (!created || !await Timed(member, () => member.JoinAsync(name), joins)) Interlocked.Increment(ref failures);
                    }
                }
                finally { gate.Release(); }
            }));
        }
        Console.WriteLine($"rooms filled in {sw.Elapsed.TotalSeconds:F1} s ({failures} failed entries); answered in: " +
            $"create p50 {Quantile(creates, 0.5):F1} ms p99 {Quantile(creates, 0.99):F1} ms, join p50 {Quantile(joins, 0.5):F1} ms p99 {Quantile(joins, 0.99):F1} ms");

        var period = TimeSpan.FromSeconds(1 / settings.CallsPerSecond);
        foreach (var c in clients) c.StartCalls(period, TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * period.TotalMilliseconds));

        var warmupEnd = settings.WarmupSeconds;
        var end = settings.WarmupSeconds + settings.Seconds;
        // The histogram is 1.6 MB, so each copy of it lands on the large object heap; copies made
        // every second would trigger full collections here, in the process that measures latency.
        // The four snapshots are made once and reused.
        var size = _stats.Buckets.Length;
        long[] windowStart = new long[size], prev = new long[size], now = new long[size], interval = new long[size];
        var haveWindow = false;
        long sentAtWindow = 0, deliveredAtWindow = 0;
        var windowClock = Stopwatch.StartNew();
        _stats.Snapshot(prev);
        var health = new ProcessHealth();
        long prevSent = 0, prevDelivered = 0;
        for (var t = 1; t <= end; t++)
        {
            await Task.Delay(1000);
            _stats.Snapshot(now);
            for (var i = 0; i < now.Length; i++) interval[i] = now[i] - prev[i];
            var sent = Interlocked.Read(ref _stats.CallsSent);
            var delivered = Interlocked.Read(ref _stats.Deliveries);
            Console.WriteLine(
                $"{(t <= warmupEnd ? "warmup" : "t"),6}={t,3}s conns {_stats.Connections,6}  calls in/s {sent - prevSent,7}  deliveries/s {delivered - prevDelivered,7}  " +
                $"p50 {LoadStats.Percentile(interval, 0.5),6:F2} ms  p99 {LoadStats.Percentile(interval, 0.99),6:F2} ms  p999 {LoadStats.Percentile(interval, 0.999),6:F2} ms  errors {_stats.Errors}" +
                (settings.Health ? "\n        client " + health.Next() : ""));
            (prev, now) = (now, prev);
            prevSent = sent;
            prevDelivered = delivered;
            if (t == warmupEnd)
            {
                prev.CopyTo(windowStart);
                haveWindow = true;
                sentAtWindow = sent;
                deliveredAtWindow = delivered;
                windowClock.Restart();
            }
        }
        foreach (var c in clients) c.StopCalls();

        var seconds = windowClock.Elapsed.TotalSeconds;
        var final = now;
        _stats.Snapshot(final);
        if (haveWindow)
            for (var i = 0; i < final.Length; i++) final[i] -= windowStart[i];
        var calls = prevSent - sentAtWindow;
        var deliveries = prevDelivered - deliveredAtWindow;
        Console.WriteLine();
        Console.WriteLine($"summary over {seconds:F0} s: connections {_stats.Connections}, calls in {calls / seconds:F0}/s, deliveries out {deliveries / seconds:F0}/s " +
            $"(expected {calls * (settings.RoomSize - 1) / seconds:F0}/s), latency p50 {LoadStats.Percentile(final, 0.5):F2} ms, " +
            $"p99 {LoadStats.Percentile(final, 0.99):F2} ms, p999 {LoadStats.Percentile(final, 0.999):F2} ms, errors {_stats.Errors}, failed connects {_stats.ConnectFailures}");

        await Task.WhenAll(clients.Select(c => c.CloseAsync()));
        return 0;
    }

    static double Quantile(IEnumerable<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}
