/*
 * Checks how rooms are created, listed, joined, changed and left, as several clients see it. Each
 * test starts its own RealtimeFixture, so names such as ABCD can recur between tests. Players come
 * from the fixture, connect, then act through their Client. Outcomes arrive later, so a test waits
 * for a named event with WaitFor, or runs f.Loop until a condition holds, before it asserts on
 * state. Actor numbers in the expected events follow the order of entry, with the room's creator
 * as 1.
 */
using Murnavi.Game.Platform;

namespace Murnavi.Platform.Tests.Realtime;

public sealed class RoomLifecycleTests
{
    /// <summary>
    /// The sequence counts as well as the contents: the listing test compares an entry's keys with
    /// this array in order. PublicRoom's dictionary begins with devMode, which comes last here, so
    /// a listing in dictionary order would fail.
    /// </summary>
    static readonly string[] LobbyKeys = ["id", "s", "cv", "pr", "PlayerTags", "devMode"];

    /// <summary>
    /// The property secret is set on the room but is not among the lobby keys, so members can read
    /// it while a lobby entry must lack it.
    /// </summary>
    static RoomOptions PublicRoom(string name) => new()
    {
        MaxPlayers = 5,
        PlayerTtl = 60000,
        CustomRoomProperties = new Dictionary<string, object?>
        {
            ["devMode"] = "0",
            ["id"] = name,
            ["secret"] = "not listed",
            ["s"] = "0",
            ["cv"] = "1.0",
            ["pr"] = "0",
            ["PlayerTags"] = new[] { "host" },
        },
        CustomRoomPropertiesForLobby = LobbyKeys,
    };

    // A quick play right after connecting asks for its room before the lobby's answer came: the
    // request was dropped (the client refused it) and the player searched for ever.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_room_asked_for_while_the_lobby_is_joined_is_entered(bool create)
    {
        await using var f = RealtimeFixture.Start();
        if (!create) f.Player("host").Connect().Create("WXYZ", PublicRoom("WXYZ"));
        var p = f.Player("quick").Connect();
        // No wait for joinedLobby follows, so the room request below goes out while the lobby's
        // answer is still pending.
        Assert.True(p.Client.JoinLobby());
        if (create) p.Create("QRST", PublicRoom("QRST"));
        else p.Join("WXYZ");
        Assert.Equal(RoomClientState.Joined, p.Client.State);
        Assert.False(p.Client.InLobby);
        // Having entered is not enough: the loop runs on so that a late lobby answer can arrive
        // and be seen to change nothing.
        f.Loop.Pump(300);
        Assert.True(p.Client.InRoom, "the lobby's answer took the player out of the room it entered");
    }

    [Fact]
    public async Task A_room_is_created_listed_in_the_lobby_with_its_lobby_keys_in_order_and_joined()
    {
        await using var f = RealtimeFixture.Start();
        var browser = f.Player("browser").Connect();
        Assert.True(browser.Client.JoinLobby());
        browser.WaitFor("joinedLobby");
        var host = f.Player("host").Connect();
        // Set before the host has a room: the values are held locally under actor number 0, then
        // travel with the host, and browser reads acc-1 and 3 from actor 1 further down.
        host.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["AccID"] = "acc-1", ["currRank"] = 3 });
        Assert.Equal(("host", 0, "acc-1"), (host.Client.LocalPlayer!.NickName, host.Client.LocalPlayer.ActorNumber, host.Client.LocalPlayer.CustomProperties["AccID"]));
        host.Create("ABCD", PublicRoom("ABCD"));
        Assert.True(host.Saw("created"));
        Assert.True(host.Client.IsMasterClient);
        Assert.Equal(1, host.Actor);

        f.Loop.Until(() => browser.Client.RoomList.Any(r => r.Name == "ABCD"), "listing");
        var entry = browser.Client.RoomList.Single(r => r.Name == "ABCD");
        Assert.Equal((1, 5, true, true, false), (entry.PlayerCount, entry.MaxPlayers, entry.IsOpen, entry.IsVisible, entry.RemovedFromList));
        Assert.Equal(LobbyKeys, entry.CustomProperties.Select(kv => kv.Key));
        Assert.Equal(new[] { "host" }, entry.CustomProperties.Single(kv => kv.Key == "PlayerTags").Value);

        browser.Join("ABCD");
        Assert.False(browser.Client.InLobby);
        Assert.Equal(2, browser.Actor);
        var room = browser.Client.CurrentRoom!;
        Assert.Equal(("ABCD", 2, 5, 60000), (room.Name, room.PlayerCount, room.MaxPlayers, room.PlayerTtl));
        Assert.Equal("not listed", room.CustomProperties["secret"]);
        Assert.Equal(1, browser.Client.MasterClient!.ActorNumber);
        var hostSeen = room.Players[1];
        Assert.Equal(("host", "acc-1", 3), (hostSeen.NickName, hostSeen.CustomProperties["AccID"], hostSeen.CustomProperties["currRank"]));

        // The host learns of the second member later than browser itself does, so Players[2] is
        // read after these events.
        host.WaitFor("entered 2");
        host.WaitFor("event 255 2");
        Assert.Equal("browser", host.Client.CurrentRoom!.Players[2].NickName);

        // A room whose members have all gone leaves the list.
        var other = f.Player("other").Connect();
        other.Client.JoinLobby();
        other.WaitFor("joinedLobby");
        // The lobby's list comes in its own batch after the joining.
        f.Loop.Until(() => other.Client.RoomList.Any(r => r.Name == "ABCD"), "the room in the third player's list");
        host.Client.LeaveRoom();
        browser.Client.LeaveRoom();
        // The removal is searched for in the updates received, because RoomList itself drops the
        // room and ends up empty.
        f.Loop.Until(() => other.RoomListUpdates.SelectMany(u => u).Any(r => r.Name == "ABCD" && r.RemovedFromList), "room removed from the list");
        Assert.Empty(other.Client.RoomList);
    }

    [Fact]
    public async Task A_second_room_under_a_taken_name_is_refused()
    {
        await using var f = RealtimeFixture.Start();
        f.Player("a").Connect().Create("ROOM");
        var b = f.Player("b").Connect();
        // True says no more than that the request was taken; the refusal follows as an event and
        // leaves the client ready for another request.
        Assert.True(b.Client.CreateRoom("ROOM", new RoomOptions()));
        b.WaitFor("createFailed 32766 A game with this name already exists");
        Assert.True(b.Client.IsConnectedAndReady);
    }

    [Fact]
    public async Task Joins_are_refused_with_the_room_service_codes()
    {
        await using var f = RealtimeFixture.Start();
        var a = f.Player("a").Connect();
        // The creator and b fill the two places, so c is the one too many.
        a.Create("FULL", new RoomOptions { MaxPlayers = 2 });
        f.Player("b").Connect().Join("FULL");
        var c = f.Player("c").Connect();
        f.Player("d").Connect().Create("SHUT", new RoomOptions { IsOpen = false });

        // The same client goes through the three refusals in turn, so each must leave it connected
        // and ready for the next.
        var cases = new (string Room, string Expected)[]
        {
            ("FULL", "joinFailed 32765 Game full"),
            ("NOPE", "joinFailed 32758 Game does not exist"),
            ("SHUT", "joinFailed 32764 Game closed"),
        };
        foreach (var (room, expected) in cases)
        {
            Assert.True(c.Client.JoinRoom(room));
            c.WaitFor(expected);
            Assert.True(c.Client.IsConnectedAndReady);
        }
        Assert.False(c.Client.InRoom);
        // Players a and b are actors 1 and 2, so a third entry would have shown up as "entered 3".
        Assert.DoesNotContain("entered 3", a.Events);
    }

    [Fact]
    public async Task Properties_flags_and_nicknames_reach_members_and_the_lobby()
    {
        await using var f = RealtimeFixture.Start();
        var browser = f.Player("browser").Connect();
        browser.Client.JoinLobby();
        browser.WaitFor("joinedLobby");
        var a = f.Player("a").Connect();
        a.Create("ABCD", PublicRoom("ABCD"));
        var b = f.Joined("b", "ABCD");

        // A null value deletes the key, yet the change event still names it beside the changed
        // one.
        a.Client.SetRoomProperties(new Dictionary<string, object?> { ["s"] = "1", ["secret"] = null });
        b.WaitFor("roomProps s,secret");
        Assert.Equal("1", b.Client.CurrentRoom!.CustomProperties["s"]);
        Assert.False(b.Client.CurrentRoom.CustomProperties.ContainsKey("secret"));
        // The lobby entry is refreshed separately from the members' view, so this polls until both
        // the new value and the second player show. While the room is not listed the pattern fails
        // on null and polling goes on.
        f.Loop.Until(() => browser.Client.RoomList.SingleOrDefault(r => r.Name == "ABCD") is { } r
            && Equals(r.CustomProperties.Single(kv => kv.Key == "s").Value, "1") && r.PlayerCount == 2, "lobby sees s=1");

        b.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["ChParts"] = "{\"bg\":1}" });
        b.Client.NickName = "bee";
        a.WaitFor("playerProps 2 ChParts");
        // The nickname is polled for, as the awaited playerProps event covers ChParts alone.
        f.Loop.Until(() => a.Client.CurrentRoom!.Players[2].NickName == "bee", "nickname");
        Assert.Equal("{\"bg\":1}", a.Client.CurrentRoom!.Players[2].CustomProperties["ChParts"]);

        // Closing and unlisting takes the room off the list as a removed entry.
        a.Client.SetRoomOpen(false);
        a.Client.SetRoomVisible(false);
        f.Loop.Until(() => browser.RoomListUpdates.SelectMany(u => u).Any(r => r.Name == "ABCD" && r.RemovedFromList), "removed entry");
        Assert.DoesNotContain(browser.Client.RoomList, r => r.Name == "ABCD");
        // Member b gets the flags by its own route, so the lobby's removed entry does not prove
        // that they have reached it.
        f.Loop.Until(() => !b.Client.CurrentRoom!.IsOpen && !b.Client.CurrentRoom.IsVisible, "flags on b");
    }

    [Fact]
    public async Task Leaving_for_good_returns_to_the_master_server_and_the_others_see_it()
    {
        await using var f = RealtimeFixture.Start();
        var a = f.Player("a").Connect();
        a.Create("R");
        var b = f.Joined("b", "R");
        // Counted before leaving, so that the return to the master server is told apart from
        // connections already in the log.
        var before = b.Events.Count(e => e == "connectedToMaster");
        Assert.True(b.Client.LeaveRoom());
        b.WaitFor("left");
        f.Loop.Until(() => b.Events.Count(e => e == "connectedToMaster") == before + 1, "connected to master again");
        Assert.True(b.Client.IsConnectedAndReady);
        // With inactive=False the player is gone for good, and its entry disappears from the
        // room's Players.
        a.WaitFor("leftRoom 2 inactive=False");
        Assert.False(a.Client.CurrentRoom!.Players.ContainsKey(2));
        Assert.True(b.Client.JoinLobby());
        b.WaitFor("joinedLobby");
    }

    [Fact]
    public async Task Clients_of_another_application_version_neither_see_nor_enter_the_rooms()
    {
        await using var f = RealtimeFixture.Start();
        f.Player("a").Connect().Create("ABCD", PublicRoom("ABCD"));
        var newer = f.Player("newer");
        // Set before Connect, so the client already bears the other version when it reaches the
        // server.
        newer.Client.AppVersion = "v3";
        newer.Connect();
        newer.Client.JoinLobby();
        newer.WaitFor("joinedLobby");
        // An absence cannot be waited for, so the loop runs for a while to give a wrong listing
        // time to arrive.
        f.Loop.Pump(150);
        Assert.Empty(newer.Client.RoomList);
        // Knowing the exact name does not help: the answer is the same as for a room that does not
        // exist.
        newer.Client.JoinRoom("ABCD");
        newer.WaitFor("joinFailed 32758 Game does not exist");
    }
}
