/*
 * Plays a private room from end to end with three running games in one Matchmade session:
 * creation, joining by typed code and by link, removal, handover of the host role, and two games.
 * The helpers read a game's managers through On, which ties the static Instance lookups to the
 * game passed in. What one game does reaches the others later, so the test polls with m.Until
 * before it clicks or asserts on another screen. Order matters: a seat must be filled before it
 * can be clicked, and the handover must have arrived before the new host starts.
 */
using Murnavi.EndToEnd.Tests.Multiplayer;
using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Engine.Core;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Platform;
using Murnavi.Game.Round;
using Murnavi.Platform.Device.Links;
using static Murnavi.EndToEnd.Tests.Multiplayer.Matchmade;

namespace Murnavi.EndToEnd.Tests.PrivateRooms;

public sealed partial class PrivateRoomTests
{
    static PrivateLobbyManager? Lobby(GameInstance g) => On(g, () => PrivateLobbyManager.Instance);

    /// <summary>
    /// The scene name alone is not enough: callers go on to dereference Lobby(g)!, so the manager
    /// must exist as well.
    /// </summary>
    static bool InLobbyScreen(GameInstance g) => g.Scene == RoomKeys.PrivateRoomScene && Lobby(g) is not null;

    static int Actor(GameInstance g) => On(g, () => RoomNetManager.Instance!.GetLocalActorNumber());

    /// <summary>Arabic-Indic digits of an ASCII code, as a player with an Arabic keyboard types it.</summary>
    static string ArabicDigits(string code) => new(code.Select(c => (char)('\u0660' + (c - '0'))).ToArray());

    static void HostCreates(Matchmade m, GameInstance host)
    {
        // Comparing with true makes a missing manager count as "not yet", so the poll goes on
        // instead of throwing.
        m.Until(() => On(host, () => RoomNetManager.Instance?.Room.InLobby == true), "the host in the lobby");
        host.Click("PrivateRoomButton");
        host.Click("PrivateLobbyWindow/CreateButton");
        m.Until(() => InLobbyScreen(host), "the host on the room screen");
    }

    /// <summary>
    /// Returns straight after the join click, unlike HostCreates; the caller has to wait for
    /// InLobbyScreen itself.
    /// </summary>
    static void JoinsByCode(Matchmade m, GameInstance g, string typed)
    {
        m.Until(() => On(g, () => RoomNetManager.Instance?.Room.InLobby == true), "the guest in the lobby");
        g.Click("PrivateRoomButton");
        g.Click("PrivateLobbyWindow/FindButton");
        g.TypeInto("PrivateLobbyWindow/CodeField", typed);
        g.Click("PrivateLobbyWindow/JoinButton");
    }

    static void ClickSeatOf(Matchmade m, GameInstance host, int actor)
    {
        LobbyAvatar? seat = null;
        // Matching on the filled state as well as the actor number skips a seat that is not yet,
        // or no longer, taken. The search covers hostGrid, so pass the game that currently holds
        // the host role.
        m.Until(() => (seat = On(host, () => Lobby(host)!.hostGrid.Seats.FirstOrDefault(s => s.ActorNumber == actor && s.State == LobbyAvatarState.FilledWithPlayer))) is not null, "the seat of actor " + actor);
        host.Click(seat!);
    }

    static int FilledSeats(GameInstance g) => On(g, () =>
    {
        var lobby = PrivateLobbyManager.Instance;
        // No room screen gives -1, which cannot match an expected count, so a poll keeps waiting
        // while a scene changes.
        if (lobby is null) return -1;
        // The master's seats are in the host grid and the others' in GuestSeats. The role is asked
        // anew on each call, so the count stays right after a handover.
        var seats = RoomNetManager.Instance!.IsMaster() ? lobby.hostGrid.Seats : lobby.GuestSeats;
        return seats.Count(s => s.State == LobbyAvatarState.FilledWithPlayer);
    });

    static void PlayToResults(Matchmade m, GameInstance[] games)
    {
        // An answer given before canAnswer is set on every canvas could come while another game is
        // still loading the round.
        m.Until(() => games.All(g => g.Scene == RoomKeys.PrivateGameOnlineScene && Canvas(g) is { } c && c.answerManager.canAnswer), "round 1 on every screen", 90);
        // Index 0 is round 1. The test answers for the first game in the array and lets the others
        // run to the results.
        Answer(games[0], AnswerOfRound(games[0], 0));
        m.Until(() => games.All(g => Canvas(g) is { } c && c.finishWindow.startedShowing), "results on every screen", 120);
    }

    [Fact]
    public async Task Three_friends_meet_by_code_and_link_the_host_removes_one_hands_over_and_they_play_two_games()
    {
        await using var m = await Matchmade.StartAsync();
        var host = m.Add("Hadi" + Guid.NewGuid().ToString("N")[..4]);
        var byCode = m.Add("Lina" + Guid.NewGuid().ToString("N")[..4]);
        EngineRuntime? linkedRuntime = null;
        InstanceChannel? channel = null;
        var byLink = m.Add("Omar" + Guid.NewGuid().ToString("N")[..4], configure: o =>
        {
            // The callback needs the runtime of the game being configured here, which the test
            // gets hold of after Add returns. It therefore captures the variable and reads it when
            // a link arrives, so no link may be sent before linkedRuntime is set.
            channel = InstanceChannel.ClaimOrHandOff(o.DataFolder!, "", a => linkedRuntime!.MainThread.Post(a));
            return o with { DeepLinks = channel };
        });
        linkedRuntime = byLink.Runtime;
        // Locals are disposed in reverse order, so the channel closes before m does.
        using var _channel = channel;

        HostCreates(m, host);
        string code = Lobby(host)!.RoomName;
        // Five digits without a leading zero: 10000 to 99999.
        Assert.Matches("^[1-9][0-9]{4}$", code);
        Assert.Equal(code, host.Label("HostWindow/RoomCodeText"));

        // One friend types the code in Arabic-Indic digits.
        JoinsByCode(m, byCode, ArabicDigits(code));
        m.Until(() => InLobbyScreen(byCode), "the friend by code in the room");

        // The other is running already: a second launch hands the invitation link over the socket.
        Assert.True(InstanceChannel.TrySend(Path.Combine(byLink.DataFolder, InstanceChannel.SocketName), LinkRegistration.InvitationLink(code)));
        m.Until(() => InLobbyScreen(byLink), "the friend by link in the room");
        m.Until(() => new[] { host, byCode, byLink }.All(g => FilledSeats(g) == 3), "three filled seats everywhere");
        m.Until(() => On(host, () => Lobby(host)!.startButton.Enabled), "the start button enabled for the host");
        Assert.Equal("3/" + PrivateRoomManager.PlayerLimit(), On(host, () => Lobby(host)!.roomSpace.Text));
        Assert.True(byCode.IsShown("GuestWindow/WaitingText"));
        Shots.Take(host, "private-lobby-host");

        // Share: the invitation with its link is on the clipboard.
        host.Click("ShareButton");
        Assert.Contains(LinkRegistration.InvitationLink(code), On(host, () => host.Runtime.Input.Clipboard.GetText()));
        host.Click("CopiedToClipboardPopup/OkButton");

        // The host removes the friend who came by code; that friend is back on the menu.
        int removed = Actor(byCode);
        // The actor number was read while that friend was still in the room, before the kick.
        ClickSeatOf(m, host, removed);
        host.Click("KickButton");
        m.Until(() => byCode.Scene == RoomKeys.MainMenuScene, "the removed player on the menu");
        // The removed friend is left out: without a lobby its count would be -1.
        m.Until(() => FilledSeats(host) == 2 && FilledSeats(byLink) == 2, "two seats after the removal");

        // The host hands the role to the friend who came by link, who starts the game.
        ClickSeatOf(m, host, Actor(byLink));
        host.Click("TransferHostButton");
        m.Until(() => byLink.IsShown("HostWindow/StartButton") && host.IsShown("GuestWindow/WaitingText"), "the host role handed over");
        m.Until(() => On(byLink, () => Lobby(byLink)!.startButton.Enabled), "the new host's start button");
        byLink.Click("HostWindow/StartButton");
        // The new host comes first, so it is the one that answers in PlayToResults.
        var players = new[] { byLink, host };
        PlayToResults(m, players);
        Shots.Take(host, "private-results");
        Assert.Equal(GameCanvasPrivate.BackToLobbyText, On(host, () => Canvas(host)!.finishWindow.playAgainButton.Text));

        // Both go back to the same room and play again.
        foreach (var g in players) g.Click("GameFinishWindow/PlayAgainButton");
        m.Until(() => players.All(InLobbyScreen) && players.All(g => FilledSeats(g) == 2), "both back in the room");
        Assert.Equal(code, On(host, () => Lobby(host)!.RoomName));
        // The same player starts again, which shows that the handed-over role outlasts a game.
        m.Until(() => On(byLink, () => Lobby(byLink)!.startButton.Enabled), "start enabled for the second game");
        byLink.Click("HostWindow/StartButton");
        PlayToResults(m, players);
    }
}
