/*
 * Runs many game rooms at once against one server and prints latency and throughput while they
 * play. RunAsync connects and fills rooms under a concurrency gate, starts each game once its room
 * is full, and calls Tick about every second until set-up and then the games are over. All clients
 * count into one LoadStats, from which Tick takes differences and the summary takes totals.
 * ProcessCpu supplies the server's CPU share between two ticks when a process id is set.
 */
using System.Diagnostics;

namespace Murnavi.Load.Realtime;

/// <summary>
/// Round, wait and think times are in seconds; a think time is drawn between MinThink and MaxThink.
/// </summary>
sealed record GameSettings(int RoomSize, int RoundSeconds, int WaitBetweenRounds, double MinThink, double MaxThink);

/// <summary>
/// Rooms of simulated players playing whole public games with the game's calls, as many at once as
/// asked; reports the delivery latency of every call each second and over the run, and the server
/// process's CPU when its process id is given.
/// </summary>
sealed class GameRun(LoadSettings settings, Uri uri)
{
    readonly LoadStats _stats = new();

    public async Task<int> RunAsync()
    {
        var game = new GameSettings(settings.RoomSize, settings.RoundSeconds, settings.WaitBetweenRounds, settings.MinThink, settings.MaxThink);
        var total = settings.Rooms * settings.RoomSize;
        Console.WriteLine($"target {uri}: {settings.Rooms} rooms x {settings.RoomSize} players, full games of 3 rounds of {game.RoundSeconds} s");
        var run = Guid.NewGuid().ToString("N")[..6];
        // The run's random prefix keeps names apart from an earlier run's; room 10 ends in 000A.
        // Seeds start at 1 and follow the room index, so the random draws repeat from run to run.
        var rooms = Enumerable.Range(0, settings.Rooms).Select(r => new GameRoom($"{run}{r:X4}", game, r + 1)).ToArray();
        var sw = Stopwatch.StartNew();
        var failures = 0;
        using var cts = new CancellationTokenSource();
        var games = new Task[rooms.Length];
        var cpu = settings.ServerPid is { } pid ? new ProcessCpu(pid) : null;
        var size = _stats.Buckets.Length;
        // Counts in the histogram only grow, so a tick's own latencies are now minus prev. Tick
        // swaps the two arrays instead of allocating new ones.
        long[] prev = new long[size], now = new long[size], interval = new long[size];
        long prevSent = 0, prevDelivered = 0;
        var cpuSamples = new List<double>();
        var filling = Task.CompletedTask;
        var sources = SourceAddresses.For(settings.Rooms * settings.RoomSize, settings.Sources, settings.SourceOffset, [uri]);
        using (var gate = new SemaphoreSlim(settings.ConnectConcurrency))
        {
            filling = Task.WhenAll(rooms.Select(async room =>
            {
                // A permit covers a room's whole set-up, connects and joins, so the limit counts
                // rooms rather than sockets.
                await gate.WaitAsync();
                try
                {
                    var clients = new GameClient[settings.RoomSize];
                    for (var i = 0; i < clients.Length; i++)
                    {
                        clients[i] = new GameClient(room, i, $"{room.Name}-{i}", _stats);
                        // A room's players from different homes.
                        await clients[i].ConnectAsync(uri, sources[(Array.IndexOf(rooms, room) * clients.Length + i) % sources.Length]);
                    }
                    await room.FillAsync(i => clients[i]);
                    // As in the game, a room starts its game as soon as it is full.
                    games[Array.IndexOf(rooms, room)] = Task.Run(() => room.PlayAsync(cts.Token));
                }
                catch (Exception e)
                {
                    // Catching here keeps filling from faulting, so one failed room does not stop
                    // the others; only the first three are printed.
                    if (Interlocked.Increment(ref failures) <= 3) Console.Error.WriteLine("room set-up failed: " + e.Message);
                }
                finally { gate.Release(); }
            }));
            while (!filling.IsCompleted) await Tick();
        }
        Console.WriteLine($"{_stats.Connections} players in {settings.Rooms} rooms in {sw.Elapsed.TotalSeconds:F1} s ({failures} rooms failed)");
        // Rooms that failed set-up left null slots, which Task.WhenAll would reject.
        for (var i = 0; i < games.Length; i++) games[i] ??= Task.CompletedTask;
        // Polled and never awaited, so a failed game does not throw here; faults are counted
        // afterwards from the tasks themselves.
        var all = Task.WhenAll(games);
        while (!all.IsCompleted) await Tick();

        async Task Tick()
        {
            await Task.Delay(1000);
            _stats.Snapshot(now);
            for (var i = 0; i < size; i++) interval[i] = now[i] - prev[i];
            var sent = Interlocked.Read(ref _stats.CallsSent);
            var delivered = Interlocked.Read(ref _stats.Deliveries);
            var serverCpu = cpu?.Next();
            if (serverCpu is { } c) cpuSamples.Add(c);
            Console.WriteLine($"t={sw.Elapsed.TotalSeconds,5:F0}s players {_stats.Connections,6}  calls/s {sent - prevSent,6}  deliveries/s {delivered - prevDelivered,7}  " +
                $"p50 {LoadStats.Percentile(interval, 0.5),6:F2} ms  p99 {LoadStats.Percentile(interval, 0.99),6:F2} ms  errors {_stats.Errors}" +
                (serverCpu is { } s ? $"  server cpu {s,6:F0} %" : ""));
            (prev, now) = (now, prev);
            prevSent = sent;
            prevDelivered = delivered;
        }
        var faulted = games.Count(g => g.IsFaulted);
        // No subtraction this time: the summary's percentiles cover every delivery since the
        // start.
        _stats.Snapshot(now);
        var seconds = sw.Elapsed.TotalSeconds;
        Console.WriteLine();
        Console.WriteLine($"summary: {rooms.Count(r => r.Completed)} of {settings.Rooms} games completed ({faulted} failed) in {seconds:F0} s; " +
            $"calls {Interlocked.Read(ref _stats.CallsSent)}, deliveries {Interlocked.Read(ref _stats.Deliveries)}; " +
            $"delivery latency p50 {LoadStats.Percentile(now, 0.5):F2} ms, p99 {LoadStats.Percentile(now, 0.99):F2} ms, p999 {LoadStats.Percentile(now, 0.999):F2} ms; errors {_stats.Errors}" +
            (cpuSamples.Count > 0 ? $"; server cpu mean {cpuSamples.Average():F0} %, max {cpuSamples.Max():F0} % of one core" : ""));
        foreach (var g in games.Where(g => g.IsFaulted).Take(3)) Console.Error.WriteLine("game failed: " + g.Exception!.GetBaseException().Message);
        // Closes the clients the rooms hold, skipping empty slots. The result is 0 even when rooms
        // or games failed; failures show only in the output.
        await Task.WhenAll(rooms.SelectMany(r => r.Clients).Where(c => c is not null).Select(c => c!.CloseAsync()));
        return 0;
    }
}

/// <summary>Another process's CPU use from /proc (Linux), in percent of one core over each interval.</summary>
sealed class ProcessCpu(int pid)
{
    /// <summary>
    /// Converts the clock ticks that /proc reports into seconds.
    /// </summary>
    static readonly double TicksPerSecond = 100;
    long _last = Read(pid);
    readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>
    /// Divides CPU time used since the last good reading by the time elapsed: 150 ticks in 1 s give
    /// 150 %, so several busy cores exceed 100. A failed reading returns null and leaves both
    /// baselines alone, so the next good one averages over the longer span.
    /// </summary>
    public double? Next()
    {
        var ticks = Read(pid);
        if (ticks < 0) return null;
        var seconds = _clock.Elapsed.TotalSeconds;
        _clock.Restart();
        var used = (ticks - _last) / TicksPerSecond;
        _last = ticks;
        return seconds > 0 ? used / seconds * 100 : null;
    }

    static long Read(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The process name in parentheses may itself hold spaces or brackets, so splitting
            // starts after the last one. Index 0 is then the state, and 11 and 12 are user and
            // system time.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11]) + long.Parse(fields[12]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return -1; }
    }
}
