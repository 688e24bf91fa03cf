/*
 * Checks what a room keeps when a member drops, leaves or comes back, and who becomes master
 * meanwhile. A member who goes inactive keeps its actor number and place for PlayerTtl
 * milliseconds; a return within that time raises event 255 on the others, and a later one is
 * refused. The tests read this from the texts Player records and from each client's own copy of
 * the room. Since those records are never emptied, repeated events are counted and not simply
 * waited for.
 */
using Murnavi.Game.Platform;

namespace Murnavi.Platform.Tests.Realtime;

public sealed class RejoinAndMasterTests
{
    [Fact]
    public async Task A_drop_and_rejoin_within_the_time_to_live_keeps_the_actor_and_raises_255_on_the_others()
    {
        await using var f = RealtimeFixture.Start();
        // The names join in order, so a, b and c are actors 1, 2 and 3; the literal numbers in the
        // texts below rest on this.
        var (a, b, c) = f.InRoom("R", new RoomOptions { MaxPlayers = 5, PlayerTtl = 5000 }, "a", "b", "c");
        Assert.Equal(2, b.Actor);

        b.Client.SimulateConnectionLoss();
        f.Loop.Until(() => b.Client.State == RoomClientState.Disconnected, "b disconnected");
        // The clock goes on while disconnected, so the game's timers keep running in the background.
        var offline = b.Client.ServerTimestamp;
        f.Loop.Pump(30);
        // The pump lasts 30 ms; the lower bound of 20 allows for coarse clocks and the upper one
        // for a slow machine.
        Assert.InRange(b.Client.ServerTimestamp - offline, 20, 1000);
        a.WaitFor("leftRoom 2 inactive=True");
        c.WaitFor("leftRoom 2 inactive=True");
        Assert.True(a.Client.CurrentRoom!.Players[2].IsInactive);
        // PlayerCount leaves out inactive members, so it falls from 3 to 2 although actor 2 is
        // still listed in Players.
        Assert.Equal(2, a.Client.CurrentRoom.PlayerCount);

        // Player a already has this text from b's first join, so the return shows only as one
        // more. c came in after that join, and a plain wait does for it.
        var joinsBefore = a.Events.Count(e => e == "event 255 2");
        Assert.True(b.Client.ReconnectAndRejoin());
        f.Loop.Until(() => b.Client.InRoom, "b back in room");
        Assert.Equal(2, b.Actor);
        Assert.Equal("R", b.Client.CurrentRoom!.Name);
        f.Loop.Until(() => a.Events.Count(e => e == "event 255 2") == joinsBefore + 1, "255 on a");
        c.WaitFor("event 255 2");
        // "entered 2" is also on record from the first join, so only the entries from the drop
        // onwards are searched.
        Assert.Contains("entered 2", a.Events.SkipWhile(e => e != "leftRoom 2 inactive=True"));
        Assert.False(a.Client.CurrentRoom.Players[2].IsInactive);
        Assert.Equal(3, a.Client.CurrentRoom.PlayerCount);
    }

    [Fact]
    public async Task Leaving_as_inactive_and_joining_again_returns_the_same_member_even_to_a_closed_full_room()
    {
        await using var f = RealtimeFixture.Start();
        var a = f.Player("a").Connect();
        a.Create("R", new RoomOptions { MaxPlayers = 2, PlayerTtl = 5000 });
        var b = f.Joined("b", "R");
        b.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["AccID"] = "acc-b" });
        // The property has to reach a before b leaves, since its survival is checked once b is
        // back.
        a.WaitFor("playerProps 2 AccID");
        a.Client.SetRoomOpen(false);
        Assert.True(b.Client.LeaveRoom(becomeInactive: true));
        b.WaitFor("left");
        a.WaitFor("leftRoom 2 inactive=True");

        // A stranger is refused: the room is closed (and its inactive member still holds a place).
        var c = f.Player("c").Connect();
        c.Client.JoinRoom("R");
        // The room is closed and its two places are taken as well; being closed is the reason
        // reported.
        c.WaitFor("joinFailed 32764 Game closed");

        var joins = a.Events.Count(e => e == "event 255 2");
        b.Join("R");
        Assert.Equal(2, b.Actor);
        // The returning client did not set the property again, so it was kept with the inactive
        // member.
        Assert.Equal("acc-b", a.Client.CurrentRoom!.Players[2].CustomProperties["AccID"]);
        f.Loop.Until(() => a.Events.Count(e => e == "event 255 2") == joins + 1, "255 for the return", 15_000);
    }

    [Fact]
    public async Task A_rejoin_after_the_time_to_live_is_refused()
    {
        await using var f = RealtimeFixture.Start();
        var a = f.Player("a").Connect();
        a.Create("R", new RoomOptions { MaxPlayers = 5, PlayerTtl = 300 });
        var b = f.Joined("b", "R");
        b.Client.SimulateConnectionLoss();
        a.WaitFor("leftRoom 2 inactive=True");
        // Two texts come from one drop: inactive=True when the connection is lost, then
        // inactive=False once the 300 ms are over and the member is removed. Waiting for the
        // second makes sure that the rejoin comes too late.
        a.WaitFor("leftRoom 2 inactive=False");
        f.Loop.Until(() => b.Client.State == RoomClientState.Disconnected, "b disconnected");

        Assert.True(b.Client.ReconnectAndRejoin());
        // Only the rejoin fails: the connection itself is made again, and the refusal arrives as a
        // failed join.
        b.WaitFor("joinFailed 32748 Not an inactive member of this game");
        Assert.False(b.Client.InRoom);
        Assert.False(a.Client.CurrentRoom!.Players.ContainsKey(2));
    }

    [Fact]
    public async Task A_rejoin_of_a_connection_the_server_has_not_yet_noticed_as_dead_takes_its_place()
    {
        // With 30 s of patience the server does not drop the first connection for silence, so only
        // the second sign-in can end it.
        await using var f = RealtimeFixture.Start(o => o.ClientSilenceTimeout = TimeSpan.FromSeconds(30));
        var a = f.Player("a").Connect();
        a.Create("R", new RoomOptions { MaxPlayers = 2, PlayerTtl = 5000 });
        var b = f.Joined("b", "R");

        // The same user arrives on a second connection while the first still looks alive: it replaces
        // it and returns as the same member, even though the room is full.
        var joins = a.Events.Count(e => e == "event 255 2");
        var b2 = f.Player("b");
        b2.Connect();
        b.WaitFor("disconnected DisconnectByServer");
        // This is a new client with no earlier room to go back to, so the room is named here,
        // unlike with ReconnectAndRejoin.
        Assert.True(b2.Client.RejoinRoom("R"));
        f.Loop.Until(() => b2.Client.InRoom, "b2 in room");
        Assert.Equal(2, b2.Actor);
        f.Loop.Until(() => a.Events.Count(e => e == "event 255 2") == joins + 1, "255 for the return", 15_000);
        // The count stays at 2 because the connection was replaced and no member was added.
        Assert.Equal(2, a.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public async Task The_master_role_moves_to_the_lowest_active_actor_and_only_the_master_hands_it_on()
    {
        await using var f = RealtimeFixture.Start();
        var (a, b, c, d) = f.InRoom("R", new RoomOptions { MaxPlayers = 5, PlayerTtl = 5000 }, "a", "b", "c", "d");

        // b drops first: it stays inactive and the master stays with a.
        b.Client.SimulateConnectionLoss();
        c.WaitFor("leftRoom 2 inactive=True");
        Assert.Equal(1, c.Client.CurrentRoom!.MasterClientId);

        // a leaves: the lowest active actor is c (3), not the inactive b (2).
        a.Client.LeaveRoom();
        c.WaitFor("master 3");
        d.WaitFor("master 3");
        Assert.True(c.Client.IsMasterClient);
        Assert.Equal(3, d.Client.MasterClient!.ActorNumber);
        // LeaveRoom without becomeInactive removes a at once despite the PlayerTtl of 5000, while
        // the dropped b stays listed.
        Assert.Equal([2, 3, 4], d.Client.CurrentRoom!.Players.Keys);
        Assert.True(d.Client.CurrentRoom.Players[2].IsInactive);

        // A non-master cannot take the role; the master can give it away.
        d.Client.SetMasterClient(4);
        // The server refuses the request, and the refusal comes back as an error event to the one
        // who asked.
        d.WaitFor("error 7 setMaster");
        Assert.True(c.Client.IsMasterClient);
        c.Client.SetMasterClient(4);
        // Each client learns of the change by its own message, so both are waited for before their
        // roles are compared.
        c.WaitFor("master 4");
        d.WaitFor("master 4");
        Assert.True(d.Client.IsMasterClient);
        Assert.False(c.Client.IsMasterClient);
    }
}
