using Murnavi.Game.Multiplayer;
using Murnavi.Game.Platform;

namespace Murnavi.EndToEnd.Tests.Multiplayer;

// The waiting window: who starts the game and when.
public partial class PublicGameTests
{
    static int Counter(GamePlayer p) => p.Menu!.cd_Counter;

    [Fact]
    public async Task ALonePlayerKeepsWaitingAndASecondPlayerStartsTheGameAfterTheWaitingTime()
    {
        await using var rig = await PublicGameRig.StartAsync();
        var a = rig.Add("alone", Questions.Standard(100));
        rig.Until(() => a.Menu?.playButton.Enabled == true, "the play button");
        a.ClickPlay();
        rig.Until(() => Counter(a) >= 40, "forty counted seconds", 20_000);
        Assert.Equal(RoomKeys.MainMenuScene, a.Scene);
        Assert.Equal("00:40", a.Menu!.joiningWindow.Descendants().OfType<Murnavi.Engine.Ui.Label>().First(l => l.Name == "CountDownText").Text);

        // A newcomer at second 40: the join delay of 5 holds the start back past that moment.
        var b = rig.Add("second", Questions.Standard(200));
        rig.Until(() => b.Menu?.playButton.Enabled == true && b.Rooms!.rooms.Count > 0, "b sees the room");
        b.ClickPlay();
        rig.Until(() => b.Client.InRoom, "b in the room");
        int joinedAt = Counter(a);
        rig.Until(() => a.Scene == RoomKeys.GameOnlineScene && b.Scene == RoomKeys.GameOnlineScene, "the game screen on both", 20_000);
        Assert.InRange(Counter(a), joinedAt + 1, joinedAt + 6);
    }

    [Fact]
    public async Task CancellingWhileTheJoinIsInFlightLeavesTheRoomAgain()
    {
        await using var rig = await PublicGameRig.StartAsync();
        var a = rig.Add("host", Questions.Standard(100));
        rig.Until(() => a.Menu?.playButton.Enabled == true, "a's play button");
        a.ClickPlay();
        rig.Until(() => a.Client.InRoom, "a's room");
        var b = rig.Add("quitter", Questions.Standard(200));
        rig.Until(() => b.Menu?.playButton.Enabled == true && b.Rooms!.rooms.Count > 0, "b sees the room");
        b.Host.Runtime.MakeCurrent();
        b.Menu!.PlayButtonPress();
        // The back button, before the room has confirmed the join.
        b.Menu.CancelJoining();
        // A join already on its way is answered and then left again: wait until b's client has settled
        // (no entry or leave outstanding), or the check would pass before the join reached the room.
        // On a slow machine a's own wait may end meanwhile and its search start again in a new room:
        // whichever room a is in, it is alone there.
        static bool Alone(GamePlayer p) => p.Client.CurrentRoom is null || p.Client.CurrentRoom.PlayerCount == 1;
        rig.Until(() => b.Client.State is RoomClientState.JoinedLobby or RoomClientState.ConnectedToMasterServer
            && Alone(a), "b out of the room again", 10_000);
        rig.Frames(60);
        Assert.False(b.Client.InRoom);
        Assert.False(b.Menu.joiningWindow.startedShowing);
        Assert.True(Alone(a), "b came back into a's room");
        rig.Until(() => b.Menu.playButton.Enabled, "b can play again", 10_000);
    }
}
