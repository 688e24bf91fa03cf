/*
 * Drives RealtimeClient through connecting, entering a room, disconnecting and failing, and checks
 * the state or cause it reports each time. Most tests run against the in-process server of
 * RealtimeFixture; one adds a server that stays silent, and two build their own client to get
 * other timings or a faulty hand-on. Client callbacks are queued on the fixture's loop, so they
 * become visible only while the test thread is inside WaitFor, Until or Pump.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Murnavi.Game.Platform;
using Murnavi.Platform.Realtime;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Murnavi.Platform.Tests.Realtime;

public sealed class ConnectionTests
{
    [Fact]
    public async Task Connection_states_follow_the_connect_and_end_with_the_cause()
    {
        await using var f = RealtimeFixture.Start();
        var a = f.Player("a");
        Assert.Equal(RoomClientState.Disconnected, a.Client.State);
        var settings = new RoomConnectSettings(f.Uri, "murnavi", "v2", "a", "ticket-a");
        Assert.True(a.Client.Connect(settings));
        // The state moves inside Connect itself, before the loop has run any callback, which is
        // why a second Connect is already refused two lines on.
        Assert.Equal(RoomClientState.ConnectingToMasterServer, a.Client.State);
        Assert.False(a.Client.IsConnected);
        Assert.False(a.Client.Connect(settings));
        a.WaitFor("connectedToMaster");
        Assert.True(a.Client.IsConnectedAndReady);
        Assert.True(a.Client.CreateRoom("R", new RoomOptions()));
        // Creating a room passes through a second connecting state: the client still counts as
        // connected but is not ready for further commands until it has joined.
        Assert.Equal(RoomClientState.ConnectingToGameServer, a.Client.State);
        Assert.False(a.Client.IsConnectedAndReady);
        Assert.True(a.Client.IsConnected);
        a.WaitFor("joined");
        Assert.Equal(RoomClientState.Joined, a.Client.State);
        // Commands that make no sense in this state are not sent.
        Assert.False(a.Client.JoinRoom("other"));
        Assert.False(a.Client.CreateRoom("other", new RoomOptions()));
        Assert.False(a.Client.JoinLobby());
        Assert.False(a.Client.Connect(settings));

        a.Client.Disconnect();
        a.WaitFor("disconnected DisconnectByClientLogic");
        Assert.Equal(RoomDisconnectCause.DisconnectByClientLogic, a.Client.DisconnectCause);
        Assert.False(a.Client.InRoom);

        // Without a connection, room commands return false and do not throw, so callers have to
        // look at the result.
        Assert.False(a.Client.LeaveRoom());
        Assert.False(a.Client.Rpc(1, "M", RpcTarget.All));
        Assert.False(a.Client.SetRoomProperties(new Dictionary<string, object?> { ["k"] = 1 }));
        Assert.True(a.Client.Reconnect());
        // This waits on the state and not on "connectedToMaster": that event is still on record
        // from the first connect, so waiting for it would return at once.
        f.Loop.Until(() => a.Client.IsConnectedAndReady, "reconnected");
        // Only switching offline mode on is unsupported; assigning false, the value it already
        // acts on, must stay harmless.
        Assert.Throws<NotSupportedException>(() => a.Client.OfflineMode = true);
        a.Client.OfflineMode = false;
    }

    /// <summary>
    /// TestTickets decides both cases: for user "a" it accepts "ticket-a", calls "expired-a"
    /// expired and takes any other text as invalid.
    /// </summary>
    [Theory]
    [InlineData("ticket-someone-else", RoomDisconnectCause.InvalidAuthentication)]
    [InlineData("expired-a", RoomDisconnectCause.AuthenticationTicketExpired)]
    public async Task A_bad_ticket_ends_the_connection_with_its_cause(string ticket, RoomDisconnectCause cause)
    {
        await using var f = RealtimeFixture.Start();
        var a = f.Player("a", ticket);
        a.Client.Connect(new RoomConnectSettings(f.Uri, "murnavi", "v2", "a", ticket));
        a.WaitFor("disconnected " + cause);
        // The refusal must come before the client reports the master server, or the game would
        // briefly believe it was signed in.
        Assert.DoesNotContain("connectedToMaster", a.Events);
    }

    [Fact]
    public async Task An_unreachable_server_and_a_silent_server_end_in_their_causes()
    {
        await using var f = RealtimeFixture.Start();
        // Port 0 lets the system pick a free port. Stopping the listener leaves that port with
        // nobody on it, so the connect attempt is refused.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var closedPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var a = f.Player("a");
        a.Client.Connect(new RoomConnectSettings(new Uri($"ws://127.0.0.1:{closedPort}/realtime"), "murnavi", "v2", "a", "ticket-a"));
        a.WaitFor("disconnected ExceptionOnConnect");

        // A server that accepts the socket and then says nothing: the heartbeat notices.
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        await using var silent = builder.Build();
        silent.UseWebSockets();
        silent.Map("/realtime", async (HttpContext http) =>
        {
            using var ws = await http.WebSockets.AcceptWebSocketAsync();
            // Holds the socket open without sending until the request is aborted. The empty
            // continuation absorbs the cancellation, so the handler ends without an exception.
            await Task.Delay(Timeout.Infinite, http.RequestAborted).ContinueWith(_ => { });
        });
        await silent.StartAsync();
        // The real port exists only once the server has started, so the address is read after
        // StartAsync.
        var address = silent.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var b = f.Player("b");
        var started = DateTime.UtcNow;
        b.Client.Connect(new RoomConnectSettings(new Uri(address.Replace("http://", "ws://") + "/realtime"), "murnavi", "v2", "b", "ticket-b"));
        b.WaitFor("disconnected ClientTimeout");
        // Player sets a timeout of 1500 ms. The lower bound shows that the client did wait, and
        // the upper one leaves room for a slow machine.
        Assert.InRange((DateTime.UtcNow - started).TotalMilliseconds, 1000, 4000);
        await silent.StopAsync();
    }

    [Fact]
    public async Task A_client_the_server_stops_hearing_is_dropped_with_a_server_timeout()
    {
        // The numbers let only the server's limit act: it gives up after 400 ms of silence, while
        // the client's first heartbeat is due after 5 s and its own timeout after 20 s, both
        // beyond the 4 s wait below.
        await using var f = RealtimeFixture.Start(o => o.ClientSilenceTimeout = TimeSpan.FromMilliseconds(400));
        var loop = f.Loop;
        // This client's heartbeat is far slower than the server's patience.
        var slow = new RealtimeClient(new RealtimeClientOptions
        {
            PostToMainThread = loop.Post,
            HeartbeatInterval = TimeSpan.FromSeconds(5),
            Timeout = TimeSpan.FromSeconds(20),
        });
        RoomDisconnectCause? cause = null;
        slow.Disconnected += c => cause = c;
        slow.Connect(new RoomConnectSettings(f.Uri, "murnavi", "v2", "slow", "ticket-slow"));
        loop.Until(() => cause is not null, "server drops the quiet client", 4000);
        Assert.Equal(RoomDisconnectCause.ServerTimeout, cause);
    }

    [Fact]
    public async Task A_fault_while_handing_on_a_message_is_logged_and_the_connection_stays_up()
    {
        await using var f = RealtimeFixture.Start();
        var loop = f.Loop;
        var fail = false;
        // Log lines do not pass through the loop as callbacks do, so they may be written from
        // another thread; hence the concurrent queue.
        var log = new ConcurrentQueue<string>();
        var client = new RealtimeClient(new RealtimeClientOptions
        {
            PostToMainThread = a =>
            {
                // Throws for one hand-on only: the flag resets itself first, so that message is
                // lost and later ones reach the loop again.
                if (fail)
                {
                    fail = false;
                    throw new InvalidOperationException("handler bug");
                }
                loop.Post(a);
            },
            HeartbeatInterval = TimeSpan.FromMilliseconds(100),
            Log = log.Enqueue,
        });
        var disconnected = false;
        client.Disconnected += _ => disconnected = true;
        client.Connect(new RoomConnectSettings(f.Uri, "murnavi", "v2", "a", "ticket-a"));
        loop.Until(() => client.IsConnectedAndReady, "connected");

        // Raised only after the connect is complete, so the fault hits a message on a running
        // connection and not the handshake.
        fail = true;
        client.JoinLobby();
        // The flag going back to false proves that the throw happened; without this wait the
        // checks below could pass before any fault.
        loop.Until(() => !fail, "the faulty hand-on");
        loop.Pump(400); // several heartbeats
        Assert.False(disconnected);
        Assert.True(client.IsConnected);
        Assert.Contains(log, l => l.Contains("handler bug") && l.Contains("[Realtime]"));
    }
}
