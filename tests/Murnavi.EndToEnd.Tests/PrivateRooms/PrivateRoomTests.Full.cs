/*
 * Fills a private room whose limit is lowered to two, checks that a third player is refused, and
 * lets that player in once the guest has left. The limit must be set on the server before the
 * players are added, since they read it at sign-in. The same room code is used throughout, and the
 * last join relies on the code still standing in the late player's field.
 */
using Murnavi.EndToEnd.Tests.Multiplayer;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Multiplayer;
using Murnavi.Server.Core;
using static Murnavi.EndToEnd.Tests.Multiplayer.Matchmade;

namespace Murnavi.EndToEnd.Tests.PrivateRooms;

public sealed partial class PrivateRoomTests
{
    [Fact]
    public async Task A_full_room_turns_the_next_friend_away_until_a_seat_frees()
    {
        await using var m = await Matchmade.StartAsync();
        // Two seats keep the room small; the players read the limit when they sign in.
        await m.Server.Service<RemoteConfigService>().SetAsync("private_room_player_count_limit", "2");
        var host = m.Add("Rami" + Guid.NewGuid().ToString("N")[..4]);
        var guest = m.Add("Sara" + Guid.NewGuid().ToString("N")[..4]);
        var late = m.Add("Tala" + Guid.NewGuid().ToString("N")[..4]);

        HostCreates(m, host);
        string code = Lobby(host)!.RoomName;
        // Confirms that the lowered limit reached the host's game; with a larger one the third
        // join would succeed.
        Assert.Equal(2, On(host, PrivateRoomManager.PlayerLimit));
        JoinsByCode(m, guest, code);
        m.Until(() => InLobbyScreen(guest) && FilledSeats(host) == 2, "the room at its limit");
        Assert.Equal("2/2", On(host, () => Lobby(host)!.roomSpace.Text));

        // One more is refused with the full-room popup and stays on the menu's find-room window.
        JoinsByCode(m, late, code);
        m.Until(() => late.IsShown("PrivateLobbyPopup/Title"), "the full room's popup");
        Assert.Equal(PrivateRoomKeys.RoomFullTitle, PopupTitle(late));
        Assert.Equal(PrivateRoomKeys.RoomFullText, late.Label("PrivateLobbyPopup/Text"));
        late.Click("PrivateLobbyPopup/OkButton");
        m.Until(() => !late.IsShown("PrivateLobbyPopup/Title"), "the popup closed");
        Assert.Equal(RoomKeys.MainMenuScene, late.Scene);
        Assert.True(late.IsShown("PrivateLobbyWindow/FindRoomWindow"));
        // The refused code stays in the field, so the second attempt below is a click on Join with
        // nothing typed.
        Assert.Equal(code, late.Get<TextField>("PrivateLobbyWindow/CodeField").Text);
        Assert.False(On(late, () => RoomNetManager.Instance!.Room.InRoom));
        Assert.Equal(2, FilledSeats(host));

        // The guest leaves; the same code now lets the late friend in.
        guest.Click("BackButton");
        // Waits for the host's view as well as the guest's, because the seat must be free before
        // the late friend tries again.
        m.Until(() => guest.Scene == RoomKeys.MainMenuScene && FilledSeats(host) == 1, "the guest gone");
        // After the refusal the late player's connection has to be in the lobby again before it
        // can join a room.
        m.Until(() => On(late, () => RoomNetManager.Instance?.Room.InLobby == true), "the late friend back in the lobby");
        late.Click("PrivateLobbyWindow/JoinButton");
        m.Until(() => InLobbyScreen(late) && FilledSeats(host) == 2, "the late friend in the freed seat");
        m.Until(() => On(host, () => Lobby(host)!.startButton.Enabled), "the host can start");
    }
}
