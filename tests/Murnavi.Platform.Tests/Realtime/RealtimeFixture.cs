/*
 * Runs a realtime server in the test process and gives tests scripted players to drive against it.
 * RealtimeFixture owns the host, the TestLoop and the players it makes; each Player wraps a
 * RealtimeClient and writes every callback down as a short text. The clients post their callbacks
 * to the shared loop, which runs them only while the test thread waits in Until or Pump. Tests
 * start the fixture, make players, wait for recorded texts and dispose the fixture, which also
 * checks that no callback ran on another thread.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Murnavi.Game.Platform;
using Murnavi.Platform.Realtime;
using Murnavi.Server.Realtime;
using System.Collections.Concurrent;

namespace Murnavi.Platform.Tests.Realtime;

/// <summary>
/// Derives the answer from the texts alone: for user "b", "ticket-b" is valid, "expired-b" is
/// expired, and "ticket-a" is invalid because it names someone else.
/// </summary>
sealed class TestTickets : IRealtimeTicketValidator
{
    public Task<RealtimeTicketCheck> ValidateAsync(string userId, string ticket, CancellationToken ct) =>
        Task.FromResult(ticket == "ticket-" + userId ? RealtimeTicketCheck.Valid
            : ticket == "expired-" + userId ? RealtimeTicketCheck.Expired
            : RealtimeTicketCheck.Invalid);
}

/// <summary>Stands in for the engine's main-thread queue: the test thread drains it while it waits.</summary>
sealed class TestLoop
{
    readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>
    /// Taken from the thread that builds the loop, which therefore has to be the one that drains
    /// it; Player.Note compares against this id.
    /// </summary>
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Set by Player.Note and not reset, so one stray callback anywhere in a test is still known
    /// when the fixture is disposed.
    /// </summary>
    public bool OffThreadCallback { get; set; }

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>
    /// Empties the queue before each look at the condition, so the condition sees the effect of
    /// everything posted so far. An exception from a queued action surfaces here, in the test.
    /// </summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 5000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            while (_queue.TryDequeue(out var a)) a();
            if (condition()) return;
            // The deadline is checked after the condition, so a condition met on the last pass
            // still counts, and it is tried at least once even with a timeout of 0.
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs the queue for a while, to show that something does not happen.</summary>
    public void Pump(int ms)
    {
        // There is no final drain: actions posted during the last sleep stay queued for the next
        // Until or Pump.
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < end)
        {
            while (_queue.TryDequeue(out var a)) a();
            Thread.Sleep(2);
        }
    }
}

/// <summary>One game client with a record of everything the room service told it.</summary>
sealed class Player : IDisposable
{
    readonly TestLoop _loop;
    readonly RoomConnectSettings _settings;

    public Player(TestLoop loop, Uri uri, string user, string? ticket = null)
    {
        _loop = loop;
        User = user;
        // Leaving the ticket out gives one that TestTickets accepts for this user, so only tests
        // about refusal need to pass one.
        _settings = new RoomConnectSettings(uri, "murnavi", "v2", user, ticket ?? "ticket-" + user);
        // The timings are short to keep tests quick, yet 1500 ms spans fifteen heartbeats of 100
        // ms, so a few late ones do not end a connection.
        Client = new RealtimeClient(new RealtimeClientOptions
        {
            PostToMainThread = loop.Post,
            HeartbeatInterval = TimeSpan.FromMilliseconds(100),
            Timeout = TimeSpan.FromMilliseconds(1500),
            ConnectTimeout = TimeSpan.FromSeconds(2),
        });
        Client.NickName = user;
        var c = Client;
        c.ConnectedToMaster += () => Note("connectedToMaster");
        c.JoinedLobby += () => Note("joinedLobby");
        c.Disconnected += cause => Note("disconnected " + cause);
        c.RoomListUpdate += list => { Note("roomList"); RoomListUpdates.Add(list); };
        c.CreatedRoom += () => Note("created");
        c.CreateRoomFailed += (code, msg) => Note($"createFailed {code} {msg}");
        c.JoinedRoom += () => Note("joined");
        c.JoinRoomFailed += (code, msg) => Note($"joinFailed {code} {msg}");
        c.LeftRoom += () => Note("left");
        c.PlayerEnteredRoom += p => Note($"entered {p.ActorNumber}");
        // Tests match these texts exactly, so their format is a contract: a dropped actor 2 reads
        // "leftRoom 2 inactive=True", with the capital that bool formatting gives.
        c.PlayerLeftRoom += p => Note($"leftRoom {p.ActorNumber} inactive={p.IsInactive}");
        c.MasterClientSwitched += p => Note($"master {p.ActorNumber}");
        c.PlayerPropertiesUpdate += (p, props) => Note($"playerProps {p.ActorNumber} {string.Join(",", props.Keys)}");
        c.RoomPropertiesUpdate += props => Note($"roomProps {string.Join(",", props.Keys)}");
        c.EventReceived += e => Note($"event {e.Code} {e.SenderActor}");
        c.ObjectSpawned += o => Note($"spawned {o.Template} {o.OwnerActor} {o.ViewId}");
        c.ObjectDespawned += o => Note($"despawned {o.ViewId}");
        c.ErrorReceived += e => Note($"error {e.Code} {e.About}");
        // Only view 1 is registered, so Calls holds just the remote calls addressed to that view.
        c.RegisterView(1, call =>
        {
            Calls.Add(call);
            Note("call " + call.Method);
        });
    }

    public string User { get; }
    public RealtimeClient Client { get; }
    public List<string> Events { get; } = [];
    public List<RoomRpc> Calls { get; } = [];
    public List<IReadOnlyList<RoomListEntry>> RoomListUpdates { get; } = [];
    /// <summary>
    /// Gives 0 while the client has no local player.
    /// </summary>
    public int Actor => Client.LocalPlayer?.ActorNumber ?? 0;
    public IEnumerable<string> CallNames => Calls.Select(c => c.Method);

    void Note(string e)
    {
        if (Environment.CurrentManagedThreadId != _loop.MainThreadId) _loop.OffThreadCallback = true;
        Events.Add(e);
    }

    public bool Saw(string e) => Events.Contains(e);

    /// <summary>
    /// Looks through the whole record, so an event that has already happened satisfies it at once.
    /// To wait for a repeat, count the entries before and after instead.
    /// </summary>
    public void WaitFor(string e, int timeoutMs = 5000) => _loop.Until(() => Saw(e), $"{User}: {e}", timeoutMs);

    public Player Connect()
    {
        Assert.True(Client.Connect(_settings));
        _loop.Until(() => Client.IsConnectedAndReady, User + " connected");
        return this;
    }

    public void Create(string room, RoomOptions? options = null)
    {
        // True means only that the command was accepted for sending. A refusal by the server
        // arrives later as an event, and the wait below then times out.
        Assert.True(Client.CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 5, PlayerTtl = 2000 }));
        _loop.Until(() => Client.InRoom, User + " created " + room);
    }

    public void Join(string room)
    {
        Assert.True(Client.JoinRoom(room));
        _loop.Until(() => Client.InRoom, User + " joined " + room);
    }

    public void Dispose() => Client.Disconnect();
}

sealed class RealtimeFixture : IAsyncDisposable
{
    readonly StandaloneRealtimeHost _host;
    readonly List<Player> _players = [];

    RealtimeFixture(StandaloneRealtimeHost host) => _host = host;

    public Uri Uri => _host.Uri;
    public TestLoop Loop { get; } = new();

    /// <summary>
    /// Blocks and does not await, so the loop, built right after the host is up, records the
    /// calling test's thread. Port 0 lets tests run side by side, and configure runs last so that a
    /// test can override any of these timings.
    /// </summary>
    public static RealtimeFixture Start(Action<RealtimeOptions>? configure = null) =>
        new(StandaloneRealtimeHost.StartAsync("http://127.0.0.1:0", new TestTickets(), o =>
        {
            o.HeartbeatInterval = TimeSpan.FromMilliseconds(100);
            o.ClientSilenceTimeout = TimeSpan.FromMilliseconds(1500);
            o.LobbyUpdateInterval = TimeSpan.FromMilliseconds(50);
            o.RoomTickInterval = TimeSpan.FromMilliseconds(50);
            configure?.Invoke(o);
        }).GetAwaiter().GetResult());

    /// <summary>
    /// The player is not connected yet. The fixture keeps it and disconnects it on disposal, so
    /// tests need not dispose it.
    /// </summary>
    public Player Player(string user, string? ticket = null)
    {
        var p = new Player(Loop, Uri, user, ticket);
        _players.Add(p);
        return p;
    }

    /// <summary>A connected player who has joined the room.</summary>
    public Player Joined(string user, string room)
    {
        var p = Player(user).Connect();
        p.Join(room);
        return p;
    }

    /// <summary>Connected players in one room: the first creates it, the others join in order.</summary>
    public Player[] InRoom(string room, RoomOptions options, params string[] users)
    {
        // Each player is in the room before the next one connects, so actor numbers follow the
        // order of the names: "a", "b", "c" become 1, 2, 3. At least one user is required.
        var creator = Player(users[0]).Connect();
        creator.Create(room, options);
        return [creator, .. users.Skip(1).Select(u => Joined(u, room))];
    }

    public async ValueTask DisposeAsync()
    {
        Assert.False(Loop.OffThreadCallback, "a callback ran off the main thread");
        // Players disconnect before the host stops, so they end by their own choice and not by
        // losing the server.
        foreach (var p in _players) p.Dispose();
        await _host.DisposeAsync();
    }
}

/// <summary>Lets a test name the players of <see cref="RealtimeFixture.InRoom"/> in one line.</summary>
static class PlayerArrays
{
    /// <summary>
    /// The array must hold at least as many players as are named, or the indexing throws; extra
    /// ones are ignored.
    /// </summary>
    public static void Deconstruct(this Player[] p, out Player a, out Player b, out Player c) => (a, b, c) = (p[0], p[1], p[2]);
    public static void Deconstruct(this Player[] p, out Player a, out Player b, out Player c, out Player d) => (a, b, c, d) = (p[0], p[1], p[2], p[3]);
}
