/*
 * Covers what a player sees when a public game cannot connect, cannot join a listed room, or loses
 * its server while waiting or playing. Each test starts its own rig, adds players to it and waits
 * on conditions through rig.Until. Failures are made for real: a socket that stays silent, rooms
 * held by raw clients, or a server stopped midway. The outcome is read from the popup, the menu,
 * the current scene and the client's log.
 */
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Platform;
using Murnavi.Platform.Realtime;
using System.Net;
using System.Net.Sockets;

namespace Murnavi.EndToEnd.Tests.Multiplayer;

// The ways a public game can fail to start or go on, each with what the player sees.
public partial class PublicGameTests
{
    /// <summary>
    /// False as well when no window of that name exists yet, so it can be polled from the first
    /// frame.
    /// </summary>
    static bool PopupShown(GamePlayer p) => p.Host.Scenes.Root.FindDescendant<Murnavi.Game.App.PopupWindow>(w => w.Name == "RoomDisconnectedWindow")?.startedShowing == true;

    /// <summary>
    /// Builds a room that passes for one made by the game. The tests use state "0" for a room still
    /// open and "1" for one whose game has started.
    /// </summary>
    static RoomOptions ListedRoom(string id, string state, int max = 5) => new()
    {
        MaxPlayers = max,
        PlayerTtl = 5000,
        CustomRoomProperties = new Dictionary<string, object?>
        {
            ["id"] = id,
            ["s"] = state,
            ["cv"] = "1",
            ["pr"] = "0",
            ["PlayerTags"] = new[] { "raw" },
            ["devMode"] = "0",
        },
        CustomRoomPropertiesForLobby = ["id", "s", "cv", "pr", "PlayerTags", "devMode"],
    };

    [Fact]
    public async Task AServerThatNeverAnswersEndsTheConnectWaitAndSaysSo()
    {
        await using var rig = await PublicGameRig.StartAsync();
        // A socket that accepts and stays silent: the handshake never completes.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Holding the accepted clients keeps them from being collected and their connections
        // closed, which would end the silence.
        var accepted = new List<TcpClient>();
        _ = Task.Run(async () => { while (true) accepted.Add(await silent.AcceptTcpClientAsync()); });
        // Port 0 lets the system pick a free port, so the number can be read only after Start.
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        var p = rig.Add("lonely", Questions.Standard(1), new Uri($"ws://127.0.0.1:{port}/realtime"));

        rig.Until(() => PopupShown(p), "the disconnection popup", 20_000);
        Assert.False(p.Client.IsConnected);
        Assert.False(p.Menu!.playButton.Enabled);
    }

    [Fact]
    public async Task AFullRoomOrAStartedGameInTheListIsPassedOverForANewRoom()
    {
        await using var rig = await PublicGameRig.StartAsync();
        var full = rig.RawClient("rawfull", rig.Raw);
        rig.Until(() => full.IsConnectedAndReady, "the raw client");
        // With room for one, its own creator fills it.
        full.CreateRoom("FULL", ListedRoom("FULL", "0", max: 1));
        var started = rig.RawClient("rawstarted", rig.Raw);
        rig.Until(() => started.IsConnectedAndReady && full.InRoom, "the raw rooms");
        var startedOptions = ListedRoom("STRT", "1");
        started.CreateRoom("STRT", startedOptions);
        rig.Until(() => started.InRoom, "the started room");

        var p = rig.Add("seeker", Questions.Standard(1));
        // Both rooms must be listed before play is pressed; otherwise the search could miss them
        // and the test would pass without a refusal.
        rig.Until(() => p.Menu?.playButton.Enabled == true && p.Rooms!.rooms.Count == 2, "both rooms listed");
        p.ClickPlay();
        // The full room refuses the join; the search goes on without it and makes a room of its own.
        rig.Until(() => p.Client.InRoom, "a room", 20_000);
        Assert.NotEqual("FULL", p.Client.CurrentRoom!.Name);
        Assert.NotEqual("STRT", p.Client.CurrentRoom!.Name);
        Assert.Equal(4, p.Client.CurrentRoom!.Name.Length);
        Assert.DoesNotContain(p.Rooms!.rooms, r => r.roomID == "FULL");
        // Shows that a join was really tried and refused, not that the room was never considered.
        Assert.Contains(p.Log.Lines, l => l.Contains("Joining a room failed: 32765", StringComparison.Ordinal));
        full.Disconnect();
        started.Disconnect();
    }

    [Fact]
    public async Task TheServerGoingAwayWhileWaitingClosesTheWaitAndSaysSo()
    {
        await using var rig = await PublicGameRig.StartAsync();
        var p = rig.Add("waiter", Questions.Standard(1));
        rig.Until(() => p.Menu?.playButton.Enabled == true, "the play button");
        p.ClickPlay();
        // Both halves matter: the player is in a room and the waiting window is up, so its closing
        // below is a real change.
        rig.Until(() => p.Client.InRoom && p.Menu!.joiningWindow.startedShowing, "waiting in a room");
        await rig.StopServerAsync();
        rig.Until(() => PopupShown(p), "the disconnection popup", 20_000);
        Assert.False(p.Menu!.joiningWindow.startedShowing);
        Assert.False(p.Menu.playButton.Enabled);
        Assert.Equal(RoomKeys.MainMenuScene, p.Scene);
    }

    [Fact]
    public async Task TheServerGoingAwayInAGameEndsItAfterTheRejoinTimeWithTheMenuAndAMessage()
    {
        // The rejoin time is cut to 4 seconds so that giving up comes soon, and the match starts
        // after 2 seconds with just two players.
        await using var rig = await PublicGameRig.StartAsync(PublicGameRig.FastGame with { PlayerTtlMilliseconds = 4000, QuickMatchStartSeconds = 2 });
        var a = rig.Add("gone1", Questions.Standard(1));
        var b = rig.Add("gone2", Questions.Standard(1));
        rig.Until(() => a.Menu?.playButton.Enabled == true && b.Menu?.playButton.Enabled == true, "play buttons");
        a.ClickPlay();
        // The second player waits until the first one's room is listed, or it could open a room of
        // its own and the two would never meet.
        rig.Until(() => a.Client.InRoom && b.Rooms!.rooms.Count > 0, "the room listed");
        b.ClickPlay();
        // The server is stopped only when both can answer, so the loss falls inside a running
        // round.
        rig.Until(() => a.Game is { } g && g.answerManager.canAnswer && b.Game is { } h && h.answerManager.canAnswer, "round 1", 30_000);

        await rig.StopServerAsync();
        // The game goes on locally while the client tries to rejoin; then it gives up.
        rig.Until(() => a.Scene == RoomKeys.MainMenuScene && b.Scene == RoomKeys.MainMenuScene, "back on the menu", 30_000);
        rig.Until(() => PopupShown(a) && PopupShown(b), "the message", 5_000);
        Assert.Contains(a.Log.Lines, l => l.Contains("could not be rejoined", StringComparison.Ordinal));
    }
}
