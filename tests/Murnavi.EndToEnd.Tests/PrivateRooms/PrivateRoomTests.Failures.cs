/*
 * Drives three players through the ways joining a private room by code can fail: a malformed code,
 * a code without a room, a game already running and too many guesses. One room and its code serve
 * the whole test, so the steps depend on their order: the host leaves, returns as a guest, and the
 * game starts before the latecomer tries. TryCode covers a refused join, from typing the code to
 * closing the popup.
 */
using Murnavi.EndToEnd.Tests.Multiplayer;
using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Game.Multiplayer;
using static Murnavi.EndToEnd.Tests.Multiplayer.Matchmade;

namespace Murnavi.EndToEnd.Tests.PrivateRooms;

public sealed partial class PrivateRoomTests
{
    static string PopupTitle(GameInstance g) => g.Label("PrivateLobbyPopup/Title");

    /// <summary>
    /// Needs the find-room window open. It waits for the popup to close before returning; otherwise
    /// the next attempt could read the title of this one.
    /// </summary>
    static void TryCode(Matchmade m, GameInstance g, string code, string expectedTitle)
    {
        g.TypeInto("PrivateLobbyWindow/CodeField", code);
        g.Click("PrivateLobbyWindow/JoinButton");
        m.Until(() => g.IsShown("PrivateLobbyPopup/Title"), "the join's popup for " + code);
        Assert.Equal(expectedTitle, PopupTitle(g));
        g.Click("PrivateLobbyPopup/OkButton");
        m.Until(() => !g.IsShown("PrivateLobbyPopup/Title"), "the popup closed");
    }

    [Fact]
    public async Task Wrong_codes_a_started_game_a_departed_host_and_guessing_each_get_their_answer()
    {
        await using var m = await Matchmade.StartAsync();
        var a = m.Add("Amal" + Guid.NewGuid().ToString("N")[..4]);
        var b = m.Add("Badr" + Guid.NewGuid().ToString("N")[..4]);
        var c = m.Add("Dana" + Guid.NewGuid().ToString("N")[..4]);
        HostCreates(m, a);
        string code = Lobby(a)!.RoomName;
        JoinsByCode(m, b, code);
        m.Until(() => InLobbyScreen(b), "the guest in the room");

        // A short code is refused on the spot; a code of no room says so and keeps the field.
        JoinsByCode(m, c, "1234");
        Assert.Equal(PrivateRoomKeys.BadCodeText, c.Label("PrivateLobbyWindow/CodeError"));
        // Picks a code that cannot be the open room's: 99999, or 99998 if the room happens to have
        // 99999.
        string missing = code == "99999" ? "99998" : "99999";
        TryCode(m, c, missing, PrivateRoomKeys.RoomNotFoundTitle);
        Assert.True(c.IsShown("PrivateLobbyWindow/FindRoomWindow"));
        Assert.False(On(c, () => RoomNetManager.Instance!.Room.InRoom));

        // The host leaves: the guest takes the room over, alone, so it cannot start.
        a.Click("BackButton");
        m.Until(() => a.Scene == RoomKeys.MainMenuScene, "the old host on the menu");
        m.Until(() => b.IsShown("HostWindow/StartButton") && FilledSeats(b) == 1, "the guest hosting alone");
        Assert.False(On(b, () => Lobby(b)!.startButton.Enabled));

        // The old host comes back by code; the new host starts; a latecomer hears the game has begun.
        m.Until(() => On(a, () => RoomNetManager.Instance?.Room.InLobby == true), "the old host in the lobby again");
        // The code from the start still works, because the room outlived its first host when the
        // guest took it over.
        JoinsByCode(m, a, code);
        m.Until(() => InLobbyScreen(a) && FilledSeats(b) == 2, "two in the room");
        m.Until(() => On(b, () => Lobby(b)!.startButton.Enabled), "start enabled");
        b.Click("HostWindow/StartButton");
        m.Until(() => a.Scene == RoomKeys.PrivateGameOnlineScene && b.Scene == RoomKeys.PrivateGameOnlineScene, "the game started");
        TryCode(m, c, code, PrivateRoomKeys.RoomPlayingTitle);

        // Guessing codes is cut off by the server with a message the player understands.
        string? title = null;
        // Tries 90000, 90001 and so on, at most 12 codes, and stops at the first refusal for
        // guessing. Should one of them be the running room's code, its popup merely has another
        // title and the loop goes on.
        for (int i = 0; i < 12 && title != PrivateRoomKeys.TooManyTitle; i++)
        {
            c.TypeInto("PrivateLobbyWindow/CodeField", (90000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
            c.Click("PrivateLobbyWindow/JoinButton");
            m.Until(() => c.IsShown("PrivateLobbyPopup/Title"), "a popup");
            // Read before OK is clicked, while the popup is still on the screen.
            title = PopupTitle(c);
            if (title == PrivateRoomKeys.TooManyTitle) Assert.Equal(PrivateRoomKeys.TooManyText, c.Label("PrivateLobbyPopup/Text"));
            c.Click("PrivateLobbyPopup/OkButton");
            m.Until(() => !c.IsShown("PrivateLobbyPopup/Title"), "the popup closed");
        }
        // Fails if all 12 attempts went by without the server cutting the player off.
        Assert.Equal(PrivateRoomKeys.TooManyTitle, title);
    }
}
