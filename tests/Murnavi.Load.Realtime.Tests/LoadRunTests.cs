using Murnavi.Load.Realtime;
using System.Net;
using System.Net.Sockets;

namespace Murnavi.Load.Realtime.Tests;

/// <summary>Whole runs of the load tool against the room server it serves itself.</summary>
public class LoadRunTests
{
    [Fact]
    public async Task Every_call_of_a_run_reaches_the_other_members_with_its_latency()
    {
        await using var server = await BenchServer.StartAsync(0);
        var settings = new LoadSettings { Rooms = 3, RoomSize = 4, WarmupSeconds = 1, Seconds = 2 };
        var run = new LoadRun(settings, [server.Uri]);

        Assert.Equal(0, await run.RunAsync());

        var stats = run.Stats;
        Assert.Equal((0, 0, 0L, 0), (stats.ConnectFailures, stats.Retries, stats.Errors, stats.Connections));
        // 12 clients at 2 calls a second for about 3 seconds, each delivered to the 3 others; the
        // last few calls may still be on their way when the clients close.
        Assert.InRange(stats.CallsSent, 12 * 5, 12 * 8);
        Assert.InRange(stats.Deliveries, (stats.CallsSent - 12) * 3, stats.CallsSent * 3);
        Assert.Equal(stats.Deliveries, stats.Buckets.Sum());
        // Loopback latency on an idle test machine: well under a second, never the clamp at 2 s.
        Assert.Equal(0, stats.Buckets[^1]);
    }

    [Fact]
    public async Task Clients_that_cannot_connect_are_counted_and_the_rest_of_the_run_goes_on()
    {
        await using var server = await BenchServer.StartAsync(0);
        // A port nobody listens on: taken, then let go.
        var dead = new TcpListener(IPAddress.Loopback, 0);
        dead.Start();
        var deadPort = ((IPEndPoint)dead.LocalEndpoint).Port;
        dead.Stop();
        // Rooms alternate over the entries: rooms 0 and 2 on the server, room 1 on the dead port.
        var settings = new LoadSettings { Rooms = 3, RoomSize = 2, WarmupSeconds = 0, Seconds = 2 };
        var run = new LoadRun(settings, [server.Uri, new Uri($"ws://127.0.0.1:{deadPort}/realtime")]);

        Assert.Equal(0, await run.RunAsync());

        var stats = run.Stats;
        Assert.Equal(2, stats.ConnectFailures);
        Assert.Equal(2 * (LoadClient.Attempts - 1), stats.Retries);
        Assert.Equal(0L, stats.Errors);
        Assert.InRange(stats.CallsSent, 4 * 3, 4 * 6);
        Assert.InRange(stats.Deliveries, stats.CallsSent - 4, stats.CallsSent);
    }
}
