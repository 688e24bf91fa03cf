/*
 * Runs several clients against a real-time server started by the fixture and checks remote calls,
 * buffered calls, spawned objects and the message queue switch. Pair sets up a room with two
 * players, and further clients join later to show what a newcomer receives. Messages arrive only
 * as the fixture's loop is pumped, so tests wait for an event before asserting. To prove that
 * something did not arrive, they send a final marker call and compare the whole list once it is
 * in.
 */
using Murnavi.Game.Platform;

namespace Murnavi.Platform.Tests.Realtime;

public sealed class CallsAndObjectsTests
{
    /// <summary>
    /// The creator a becomes actor 1 and master, and b becomes actor 2. Waiting for "entered 2"
    /// makes sure a knows of b before the test goes on.
    /// </summary>
    static (Player A, Player B) Pair(RealtimeFixture f, RoomOptions? options = null)
    {
        var a = f.Player("a").Connect();
        a.Create("R", options ?? new RoomOptions { MaxPlayers = 5, PlayerTtl = 2000 });
        var b = f.Joined("b", "R");
        a.WaitFor("entered 2");
        return (a, b);
    }

    [Fact]
    public async Task Targets_reach_the_right_members_with_sender_and_send_time()
    {
        await using var f = RealtimeFixture.Start();
        var (a, b) = Pair(f);
        var c = f.Joined("c", "R");

        // "All" runs on the sender at once, inside the call.
        Assert.True(b.Client.Rpc(1, "ToAll", RpcTarget.All, 7, "نص", true, new[] { 1, 2, 3 }));
        Assert.Equal(["ToAll"], b.CallNames);
        b.Client.Rpc(1, "ToOthers", RpcTarget.Others);
        b.Client.Rpc(1, "ToMaster", RpcTarget.MasterClient);
        f.Loop.Until(() => a.CallNames.Contains("ToMaster"), "a got ToMaster");
        a.Client.Rpc(1, "MasterToMaster", RpcTarget.MasterClient);
        // Calls of one sender keep their order; between senders the server's arrival order decides.
        f.Loop.Until(() => a.CallNames.Contains("MasterToMaster"), "master call came back through the server");
        // End follows the other calls through the server, so once a and c have it, a call sent to
        // the wrong member would already be in their lists.
        b.Client.Rpc(1, "End", RpcTarget.All);

        f.Loop.Until(() => a.CallNames.Contains("End") && c.CallNames.Contains("End"), "End everywhere");
        Assert.Equal(["ToAll", "ToOthers", "ToMaster", "MasterToMaster", "End"], a.CallNames);
        Assert.Equal(["ToAll", "ToOthers", "End"], c.CallNames);
        Assert.Equal(["ToAll", "End"], b.CallNames);

        var call = c.Calls[0];
        Assert.Equal([7, "نص", true, new[] { 1, 2, 3 }], call.Args);
        Assert.Equal(2, call.Info.SenderActor);
        Assert.Equal("b", call.Info.Sender!.NickName);
        // The stamp is set once by the sender and travels with the call: b's own local copy and
        // the one c received are equal.
        Assert.Equal(b.Calls[0].Info.SentServerTimestamp, call.Info.SentServerTimestamp);
        // Everyone's clock estimate agrees with the sender's stamp to within a loopback round trip.
        Assert.InRange(Math.Abs(c.Client.ServerTimestamp - call.Info.SentServerTimestamp), 0, 2000);
        // Two clients' estimates of the server clock are read back to back and may differ by no
        // more than 50.
        Assert.InRange(Math.Abs(c.Client.ServerTimestamp - a.Client.ServerTimestamp), 0, 50);

        // A double is refused with an exception in the caller, unlike the number, text, flag and
        // int array sent above.
        Assert.Throws<ArgumentException>(() => a.Client.Rpc(1, "Bad", RpcTarget.All, 1.5));
    }

    [Fact]
    public async Task Buffered_calls_are_replayed_in_order_to_a_late_joiner_before_newer_calls_and_the_master_can_remove_them()
    {
        await using var f = RealtimeFixture.Start();
        var (a, b) = Pair(f);
        a.Client.Rpc(1, "RPC_SetupQuestion", RpcTarget.AllBuffered, "[]");
        b.Client.Rpc(1, "Passing", RpcTarget.All);
        a.Client.Rpc(1, "BeginGame", RpcTarget.AllBuffered);
        // b waits for BeginGame before sending its own buffered call, which fixes the buffer's
        // order across two senders.
        b.WaitFor("call BeginGame");
        b.Client.Rpc(1, "UpdateGameStateForAll", RpcTarget.AllBuffered, 2);
        Assert.Equal("RPC_SetupQuestion", a.Calls[0].Method);
        // Once a has the call, the server has handled it, so it is in the buffer before c joins.
        f.Loop.Until(() => a.CallNames.Contains("UpdateGameStateForAll"), "a has the last call");

        var c = f.Joined("c", "R");
        a.Client.Rpc(1, "Newer", RpcTarget.All);
        f.Loop.Until(() => c.CallNames.Contains("Newer"), "c got the newer call");
        // Passing is missing because it was sent to All without buffering, before c was in the
        // room.
        Assert.Equal(["RPC_SetupQuestion", "BeginGame", "UpdateGameStateForAll", "Newer"], c.CallNames);
        // Replayed calls keep their first sender: the third came from b, actor 2, the others from
        // a.
        Assert.Equal([1, 1, 2, 1], c.Calls.Select(x => x.Info.SenderActor));

        // Only the master may clear the buffer.
        b.Client.RemoveBufferedRpcs();
        // The refusal reaches b as an error event; the buffer itself stays until a, the master,
        // clears it.
        b.WaitFor("error 7 removeBuffered");
        a.Client.RemoveBufferedRpcs();
        a.Client.Rpc(1, "AfterClear", RpcTarget.AllBuffered);
        // The clear and AfterClear come from the same sender in that order, so seeing AfterClear
        // at b means the clear is done.
        f.Loop.Until(() => b.CallNames.Contains("AfterClear"), "clear processed");
        var d = f.Joined("d", "R");
        a.Client.Rpc(1, "Marker", RpcTarget.All);
        f.Loop.Until(() => d.CallNames.Contains("Marker"), "d got the marker");
        // The three earlier buffered calls are gone; d gets only what was buffered after the
        // clear, then the live marker.
        Assert.Equal(["AfterClear", "Marker"], d.CallNames);
    }

    [Fact]
    public async Task A_leaving_players_buffered_calls_and_objects_are_cleaned_up()
    {
        await using var f = RealtimeFixture.Start();
        // With PlayerTtl at 0 a leaver is not kept as inactive, so the clean-up follows straight
        // away.
        var (a, b) = Pair(f, new RoomOptions { MaxPlayers = 5, PlayerTtl = 0, CleanupCacheOnLeave = true });
        a.Client.Rpc(1, "FromA", RpcTarget.AllBuffered);
        b.Client.Rpc(1, "FromB", RpcTarget.AllBuffered);
        b.Client.Spawn("PlayerScript");
        // The events give the owner and then the view id. The first object of actor 2 is 2001, as
        // that of actor 1 is 1001 in the tests below.
        a.WaitFor("spawned PlayerScript 2 2001");
        b.WaitFor("spawned PlayerScript 2 2001");
        Assert.True(b.Client.Objects.Single().IsMine);
        Assert.False(a.Client.Objects.Single().IsMine);

        b.Client.LeaveRoom();
        a.WaitFor("despawned 2001");
        Assert.Empty(a.Client.Objects);

        var c = f.Joined("c", "R");
        a.Client.Rpc(1, "Marker", RpcTarget.All);
        f.Loop.Until(() => c.CallNames.Contains("Marker"), "marker");
        // FromB left the buffer along with its sender, while a's call stayed.
        Assert.Equal(["FromA", "Marker"], c.CallNames);
        Assert.Empty(c.Client.Objects);
    }

    [Fact]
    public async Task Without_clean_up_a_dropped_players_calls_and_objects_stay_for_newcomers()
    {
        await using var f = RealtimeFixture.Start();
        var (a, b) = Pair(f, new RoomOptions { MaxPlayers = 5, PlayerTtl = 0, CleanupCacheOnLeave = false });
        b.Client.Spawn("PlayerScript");
        b.Client.Rpc(1, "FromB", RpcTarget.AllBuffered);
        // Seeing FromB at a proves that the server has handled the call, and the spawn sent before
        // it, before the connection is cut.
        a.WaitFor("call FromB");
        b.Client.SimulateConnectionLoss();
        // The dropped player is removed for good, not marked inactive, so what stays behind
        // belongs to someone no longer in the room.
        a.WaitFor("leftRoom 2 inactive=False");
        var c = f.Joined("c", "R");
        c.WaitFor("call FromB");
        // The spawn came before FromB, so waiting for that call is enough for both to have
        // arrived.
        Assert.Equal(2001, c.Client.Objects.Single().ViewId);
    }

    [Fact]
    public async Task Spawned_objects_carry_the_same_view_id_on_every_client_and_reach_late_joiners()
    {
        await using var f = RealtimeFixture.Start();
        var (a, b) = Pair(f);
        a.Client.Spawn("PlayerScript");
        b.Client.Spawn("PlayerScript");
        f.Loop.Until(() => a.Client.Objects.Count == 2 && b.Client.Objects.Count == 2, "two objects");
        // Both lists are sorted, so only the pairs of view id and owner are compared, not the
        // order in which objects were added.
        Assert.Equal(a.Client.Objects.Select(o => (o.ViewId, o.OwnerActor)).Order(), b.Client.Objects.Select(o => (o.ViewId, o.OwnerActor)).Order());
        Assert.Equal([1001, 2001], a.Client.Objects.Select(o => o.ViewId).Order());

        // Calls through a spawned view go to that view's handler.
        var got = new List<string>();
        // The handler is registered on b alone and for a's object, so the call has to be routed by
        // view id rather than by its sender.
        b.Client.RegisterView(1001, call => got.Add(call.Method + ":" + call.Args[0]));
        a.Client.Rpc(1001, "RPC_SavePlayerData", RpcTarget.Others, "acc");
        f.Loop.Until(() => got.Count == 1, "call through the view");
        Assert.Equal("RPC_SavePlayerData:acc", got[0]);

        var c = f.Joined("c", "R");
        f.Loop.Until(() => c.Client.Objects.Count == 2, "c sees both");
        a.Client.Despawn(1001);
        f.Loop.Until(() => c.Client.Objects.Count == 1 && b.Client.Objects.Count == 1, "despawned everywhere");
        // The object is already gone and belonged to a, so b gets an error event rather than an
        // exception. The test does not tell which of the two causes the refusal.
        b.Client.Despawn(1001);
        b.WaitFor("error 4 despawn");
    }

    [Fact]
    public async Task The_message_queue_switch_holds_room_messages_and_releases_them_in_order()
    {
        await using var f = RealtimeFixture.Start();
        var (a, b) = Pair(f);
        b.Client.IsMessageQueueRunning = false;
        a.Client.Rpc(1, "First", RpcTarget.Others);
        a.Client.SetRoomProperties(new Dictionary<string, object?> { ["s"] = "1" });
        a.Client.Rpc(1, "Second", RpcTarget.AllBuffered);
        a.Client.Spawn("PlayerScript");
        a.Client.Rpc(1, "Third", RpcTarget.All);
        // The five are First, the property change, Second, the spawn and Third: calls, properties
        // and objects wait in one queue.
        f.Loop.Until(() => b.Client.HeldMessageCount == 5, "five held");
        // Pumps a little longer, so that a message slipping past the switch would have time to
        // show up in the checks below.
        f.Loop.Pump(100);
        Assert.Empty(b.Calls);
        Assert.DoesNotContain(b.Events, e => e.StartsWith("roomProps") || e.StartsWith("spawned"));

        // Remembers how many events b already has from joining, so the comparisons below see only
        // the released ones.
        var start = b.Events.Count;
        // A handler may pause the queue again; the rest then waits for the next release.
        b.Client.RegisterView(1, call =>
        {
            // This handler takes the place of the one that recorded view 1's calls, so it has to
            // fill both lists itself.
            b.Calls.Add(call);
            b.Events.Add("call " + call.Method);
            if (call.Method == "Second") b.Client.IsMessageQueueRunning = false;
        });
        // Held messages are delivered inside this assignment, which is why the next line can check
        // them without pumping the loop.
        b.Client.IsMessageQueueRunning = true;
        // Second switched the queue off while it was being handled, so the spawn and Third stay
        // held.
        Assert.Equal(["call First", "roomProps s", "call Second"], b.Events.Skip(start));
        b.Client.IsMessageQueueRunning = true;
        // The second release resumes after Second, with nothing repeated or lost.
        Assert.Equal(["call First", "roomProps s", "call Second", "spawned PlayerScript 1 1001", "call Third"], b.Events.Skip(start));
        Assert.Equal(0, b.Client.HeldMessageCount);
    }
}
