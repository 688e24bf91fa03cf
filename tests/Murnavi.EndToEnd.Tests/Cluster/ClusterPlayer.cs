/*
 * Lets one test thread act as the main thread for many room clients. Each player's client posts
 * its callbacks to the shared loop, and they run when the test calls Until or Pump. The players'
 * lists and counts are therefore filled while the test waits, and stay still between waits.
 */
using Murnavi.Game.Platform;
using Murnavi.Platform.Realtime;
using System.Collections.Concurrent;

namespace Murnavi.EndToEnd.Tests.Cluster;

/// <summary>Stands in for the game's main-thread queue of many clients: the test thread drains it while it waits.</summary>
sealed class ClientLoop
{
    /// <summary>
    /// Concurrent because clients may post from other threads while the test thread drains it.
    /// </summary>
    readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>
    /// Drains the queue before testing the condition, so the condition sees the effects of
    /// callbacks already posted. A timeout throws, with the optional description added.
    /// </summary>
    public void Until(Func<bool> condition, string what, TimeSpan timeout, Func<string>? describe = null)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            while (_queue.TryDequeue(out var a)) a();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("timed out waiting for " + what + (describe is null ? "" : ":\n" + describe()));
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The condition is never true, so this runs callbacks for the whole time and the expected
    /// timeout is swallowed.
    /// </summary>
    public void Pump(TimeSpan time) => Until(() => false, "", time, quiet: true);

    void Until(Func<bool> condition, string what, TimeSpan timeout, bool quiet)
    {
        try { Until(condition, what, timeout); }
        catch (Xunit.Sdk.XunitException) when (quiet) { }
    }
}

/// <summary>One game's room client, as the game makes it, with what it heard.</summary>
sealed class ClusterPlayer
{
    public const int View = 7;

    public ClusterPlayer(ClientLoop loop, Uri entry, string user, string ticket)
    {
        Settings = new RoomConnectSettings(entry, "murnavi", "v2", user, ticket);
        User = user;
        // Six heartbeat periods of 500 ms fit into the 3-second timeout, so one late beat doesn't
        // drop the connection.
        Client = new RealtimeClient(new RealtimeClientOptions
        {
            PostToMainThread = loop.Post,
            HeartbeatInterval = TimeSpan.FromMilliseconds(500),
            Timeout = TimeSpan.FromSeconds(3),
            ConnectTimeout = TimeSpan.FromSeconds(3),
        });
        Client.NickName = user;
        Client.Disconnected += cause => Disconnects.Add(cause);
        Client.JoinRoomFailed += (code, _) => JoinFailures.Add(code);
        Client.CreateRoomFailed += (code, _) => CreateFailures.Add(code);
        // Counts by the sender's name, which Call passes as the first argument; a second call from
        // the same user makes its count 2.
        Client.RegisterView(View, call =>
        {
            var from = (string)call.Args[0]!;
            Received[from] = Received.GetValueOrDefault(from) + 1;
        });
    }

    public string User { get; }
    public RoomConnectSettings Settings { get; }
    public RealtimeClient Client { get; }
    public List<RoomDisconnectCause> Disconnects { get; } = [];
    public List<int> JoinFailures { get; } = [];
    public List<int> CreateFailures { get; } = [];
    /// <summary>Calls heard, by sender.</summary>
    public Dictionary<string, int> Received { get; } = new(StringComparer.Ordinal);
    public string? Room { get; set; }

    /// <summary>
    /// Goes to the others in the room, so a player's own calls don't appear in its Received.
    /// </summary>
    public void Call() => Client.Rpc(View, "hit", RpcTarget.Others, User);
}
