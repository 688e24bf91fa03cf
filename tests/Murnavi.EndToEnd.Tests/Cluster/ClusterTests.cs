using Murnavi.Game.Platform;
using Murnavi.Protocol.Realtime;
using System.Diagnostics;

namespace Murnavi.EndToEnd.Tests.Cluster;

/// <summary>
/// Three room servers as one cluster, as real processes, with the membership in Redis or in
/// PostgreSQL: rooms spread over all three, joins follow redirects, the lobby shows every room, a
/// name is owned once cluster-wide, and the loss of one server (SIGKILL) takes only its own rooms.
/// </summary>
public sealed class ClusterTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const int Rooms = 60;
    const int Size = 5;
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    [NeedsRedisFact]
    public Task Rooms_spread_over_three_servers_and_a_killed_one_takes_only_its_own_rooms() => SpreadAndKillAsync(Membership.Redis);

    [NeedsPostgresFact]
    public Task On_PostgreSQL_membership_too_rooms_spread_and_a_killed_server_is_forgotten_in_time() => SpreadAndKillAsync(Membership.PostgreSQL);

    async Task SpreadAndKillAsync(Membership membership)
    {
        await using var rig = await ClusterRig.StartAsync(3, membership);
        var nodes = rig.Nodes;
        var loop = new ClientLoop();
        var guests = await Task.WhenAll(Enumerable.Range(0, Rooms * Size + 3).Select(_ => rig.GuestAsync(nodes[0])));

        // Players come in through the first two servers; the third, the one to die, is reached only through redirects.
        var players = guests[..(Rooms * Size)].Select((g, i) => new ClusterPlayer(loop, nodes[i % 2].Rooms, g.User, g.Ticket)).ToArray();
        var browser = new ClusterPlayer(loop, nodes[0].Rooms, guests[^1].User, guests[^1].Ticket);
        foreach (var p in players.Append(browser)) Assert.True(p.Client.Connect(p.Settings));
        loop.Until(() => players.Append(browser).All(p => p.Client.IsConnectedAndReady), "every player connected", Wait);
        Assert.True(browser.Client.JoinLobby());
        loop.Until(() => browser.Client.InLobby, "the browser in the lobby", Wait);

        var groups = players.Chunk(Size).ToArray();
        for (var r = 0; r < groups.Length; r++)
        {
            foreach (var p in groups[r]) p.Room = $"room-{r}";
            Assert.True(groups[r][0].Client.CreateRoom($"room-{r}", new RoomOptions { MaxPlayers = Size }));
        }
        loop.Until(() => groups.All(g => g[0].Client.InRoom), "every room created", Wait, () => Describe(groups.Select(g => g[0])));
        foreach (var p in groups.SelectMany(g => g.Skip(1))) Assert.True(p.Client.JoinRoom(p.Room!));
        loop.Until(() => players.All(p => p.Client.InRoom && p.Client.CurrentRoom!.PlayerCount == Size), "every room full", Wait);

        // Every room whole on one server, and rooms on all three.
        var serverOf = groups.ToDictionary(g => g[0].Room!, g => g[0].Client.ServerAddress!);
        foreach (var g in groups) Assert.All(g, p => Assert.Equal(serverOf[g[0].Room!], p.Client.ServerAddress));
        foreach (var n in nodes) Assert.True(serverOf.Values.Count(u => u == n.Rooms) >= Rooms / 10,
                $"server {n.Index} holds too few rooms: " + string.Join(", ", serverOf.Values.GroupBy(u => u).Select(g => $"{g.Key} {g.Count()}")));

        // The lobby of one server lists the rooms of all of them.
        loop.Until(() => browser.Client.RoomList.Count(e => e.Name.StartsWith("room-", StringComparison.Ordinal)) == Rooms, "the whole cluster's rooms listed", Wait);

        // A live room's name is refused on a server that does not hold it.
        var late = new[] { guests[^2], guests[^3] }.Select((g, i) => new ClusterPlayer(loop, nodes[i].Rooms, g.User, g.Ticket)).ToArray();
        foreach (var p in late) p.Client.Connect(p.Settings);
        loop.Until(() => late.All(p => p.Client.IsConnectedAndReady), "late players connected", Wait);
        foreach (var p in late)
        {
            var taken = serverOf.First(kv => kv.Value != p.Settings.ServerUri).Key;
            Assert.True(p.Client.CreateRoom(taken, new RoomOptions { MaxPlayers = Size }));
        }
        loop.Until(() => late.All(p => p.CreateFailures.Count > 0), "second creates refused", Wait);
        Assert.All(late, p => Assert.Equal(RtErrors.GameIdAlreadyExists, p.CreateFailures.Single()));

        // Remote calls everywhere.
        const int before = 5;
        for (var i = 0; i < before; i++)
            foreach (var p in players) p.Call();
        loop.Until(() => players.All(p => p.Received.Count == Size - 1 && p.Received.Values.All(v => v == before)), "the first calls delivered", Wait);

        var dead = nodes[2];
        var doomed = groups.Where(g => serverOf[g[0].Room!] == dead.Rooms).ToArray();
        var spared = groups.Where(g => serverOf[g[0].Room!] != dead.Rooms).ToArray();
        var deadNames = doomed.Select(g => g[0].Room!).ToHashSet();
        var clock = Stopwatch.StartNew();
        ClusterRig.Kill(dead);

        // The other rooms play on while the cluster notices.
        const int after = 5;
        for (var i = 0; i < after; i++)
        {
            foreach (var p in spared.SelectMany(g => g)) p.Call();
            loop.Pump(TimeSpan.FromMilliseconds(100));
        }

        // The dead server's players get the disconnect route at once: the connection drops, and a
        // rejoin (through their usual server) finds no such game, the way back to the menu.
        loop.Until(() => doomed.SelectMany(g => g).All(p => p.Disconnects.Count > 0), "the dead server's players disconnected", Wait);
        foreach (var p in doomed.SelectMany(g => g)) Assert.True(p.Client.ReconnectAndRejoin());
        loop.Until(() => doomed.SelectMany(g => g).All(p =>
        {
            // A rejoin sent to the dead server before the cluster noticed fails to connect: the game tries again.
            if (p.Client.State == RoomClientState.Disconnected) p.Client.ReconnectAndRejoin();
            return p.JoinFailures.Contains(RtErrors.GameDoesNotExist) && p.Client.IsConnectedAndReady;
        }), "rejoins refused as gone", Wait);

        // Directory and lobby forget the dead server's rooms within the failure-detection time
        // (plus one lobby exchange and one batch to the browser).
        var limit = ClusterRig.FailureDetection + TimeSpan.FromSeconds(1.5);
        loop.Until(() => !browser.Client.RoomList.Any(e => deadNames.Contains(e.Name)), "the dead rooms gone from the lobby", limit - clock.Elapsed);
        var forgotten = clock.Elapsed;
        output.WriteLine($"the lobby forgot the dead server's {deadNames.Count} rooms {forgotten.TotalSeconds:F1} s after the kill (limit {limit.TotalSeconds:F1} s)");
        Assert.True(forgotten <= limit, $"the lobby forgot the dead rooms after {forgotten.TotalSeconds:F1} s");
        Assert.Equal(spared.Length, browser.Client.RoomList.Count(e => e.Name.StartsWith("room-", StringComparison.Ordinal)));

        // They match again at once, one room under a dead room's name, which is free again.
        var regrouped = doomed.SelectMany(g => g).Chunk(Size).ToArray();
        for (var r = 0; r < regrouped.Length; r++)
        {
            var name = r == 0 ? doomed[0][0].Room! : $"again-{r}";
            foreach (var p in regrouped[r]) p.Room = name;
            Assert.True(regrouped[r][0].Client.CreateRoom(name, new RoomOptions { MaxPlayers = Size }));
        }
        loop.Until(() => regrouped.All(g => g[0].Client.InRoom), "new rooms created", Wait, () => Describe(regrouped.Select(g => g[0])));
        foreach (var p in regrouped.SelectMany(g => g.Skip(1))) Assert.True(p.Client.JoinRoom(p.Room!));
        loop.Until(() => regrouped.SelectMany(g => g).All(p => p.Client.InRoom), "matched again", Wait, () => Describe(regrouped.SelectMany(g => g)));
        Assert.All(regrouped.SelectMany(g => g), p => Assert.NotEqual(dead.Rooms, p.Client.ServerAddress));

        // Not one call of the other rooms was lost, and none of their players noticed anything.
        loop.Until(() => spared.SelectMany(g => g).All(p => p.Received.Values.All(v => v == before + after)), "the later calls delivered", Wait);
        Assert.All(spared.SelectMany(g => g), p =>
        {
            Assert.Empty(p.Disconnects);
            Assert.Equal(Size - 1, p.Received.Count);
        });
        foreach (var p in players.Append(browser).Concat(late)) p.Client.Disconnect();
    }

    [NeedsRedisFact]
    public async Task A_stopped_server_takes_no_new_rooms_and_lets_its_games_finish()
    {
        await using var rig = await ClusterRig.StartAsync(2);
        var (first, second) = (rig.Nodes[0], rig.Nodes[1]);
        var loop = new ClientLoop();
        var guests = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => rig.GuestAsync(first)));
        var players = guests.Select(g => new ClusterPlayer(loop, first.Rooms, g.User, g.Ticket)).ToArray();
        foreach (var p in players) p.Client.Connect(p.Settings);
        loop.Until(() => players.All(p => p.Client.IsConnectedAndReady), "connected", Wait);
        // Both servers empty: the first room stays where it is asked for.
        Assert.True(players[0].Client.CreateRoom("drained", new RoomOptions { MaxPlayers = Size }));
        loop.Until(() => players[0].Client.InRoom, "created", Wait);
        Assert.Equal(first.Rooms, players[0].Client.ServerAddress);
        Assert.True(players[1].Client.JoinRoom("drained"));
        loop.Until(() => players[1].Client.InRoom, "joined", Wait);

        ClusterRig.Stop(first);
        loop.Pump(TimeSpan.FromSeconds(1));
        // The game there goes on...
        players[0].Call();
        loop.Until(() => players[1].Received.GetValueOrDefault(players[0].User) == 1, "a call in the draining server's room", Wait);
        // ...while a new room made through it goes to the other server.
        Assert.True(players[2].Client.CreateRoom("elsewhere", new RoomOptions { MaxPlayers = Size }));
        loop.Until(() => players[2].Client.InRoom, "created elsewhere", Wait);
        Assert.Equal(second.Rooms, players[2].Client.ServerAddress);
        Assert.False(first.Process.HasExited);

        // When its last game ends, it goes.
        foreach (var p in players[..2]) p.Client.LeaveRoom();
        Assert.True(first.Process.WaitForExit(TimeSpan.FromSeconds(15)), "the drained server did not stop");
        foreach (var p in players) p.Client.Disconnect();
    }

    static string Describe(IEnumerable<ClusterPlayer> players) => string.Join("\n", players.Where(p => !p.Client.InRoom).Take(5).Select(p =>
        $"{p.User} {p.Client.State} at {p.Client.ServerAddress}: disconnects [{string.Join(",", p.Disconnects)}] create failures [{string.Join(",", p.CreateFailures)}] join failures [{string.Join(",", p.JoinFailures)}]"));
}
