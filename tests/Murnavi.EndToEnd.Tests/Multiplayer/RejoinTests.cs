using Murnavi.Game.Round;

namespace Murnavi.EndToEnd.Tests.Multiplayer;

public partial class RejoinTests
{
    static async Task<PublicGameRig> StartedGame(int players)
    {
        var rig = await PublicGameRig.StartAsync();
        for (int i = 0; i < players; i++)
            rig.Add("player" + i, Questions.Standard(100 * (i + 1)));
        rig.Until(() => rig.Players.All(p => p.Menu?.playButton.Enabled == true), "play buttons");
        foreach (var p in rig.Players)
        {
            if (p != rig.Players[0]) rig.Until(() => p.Rooms!.rooms.Count > 0, p.User + " sees the room");
            p.ClickPlay();
            rig.Until(() => p.Client.InRoom, p.User + " in a room");
        }
        rig.Until(() => rig.Players.All(p => p.Game is { } g && g.answerManager.canAnswer), "round 1 open", 60_000);
        return rig;
    }

    static string[] Table(GamePlayer p) =>
        GameFinishWindow.OrderByScore(p.Game!.playerRanks.list).Select(r => r.name + "=" + r.score).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public async Task AClientWhoseConnectionIsKilledRejoinsWithTheFullState(int seed)
    {
        var random = new Random(seed);
        await using var rig = await StartedGame(3);
        var (master, dropped, other) = (rig.Players[0], rig.Players[1], rig.Players[2]);
        dropped.Type("تفاح");
        other.Type("موز");
        rig.Until(() => master.Game!.playerCurrentScores.Count == 2, "both scores at the master");

        // Somewhere in the rest of the game: the connection dies, and comes back a moment later.
        rig.Frames(random.Next(30, 900));
        if (dropped.Game!.isFinished) return;
        int scoreBefore = dropped.Players!.myPlayer!.Score;
        dropped.Client.Disconnect();
        rig.Frames(random.Next(10, 120));
        rig.Until(() => dropped.Client.InRoom, "the rejoin", 20_000);
        rig.Until(() => !dropped.Game!.disconnectedPlayer, "the state applied", 10_000);

        Assert.Equal(scoreBefore, dropped.Players!.myPlayer!.Score);
        rig.Until(() => dropped.Game!.QuestionIndex == master.Game!.QuestionIndex, "the same round as the master", 10_000);
        if (dropped.Game!.answerManager.canAnswer && dropped.Game.QuestionIndex == 3)
            dropped.Type("قطة");
        rig.Until(() => rig.Players.All(p => p.Game!.finishWindow.startedShowing), "results everywhere", 90_000);
        Assert.Equal(Table(master), Table(dropped));
        Assert.Equal(Table(master), Table(other));
        Assert.Equal(3, Table(master).Length);
    }

    [Fact]
    public async Task TheMasterDroppingMidRoundHandsTheGameOnWithoutLosingScores()
    {
        await using var rig = await StartedGame(3);
        var (master, b, c) = (rig.Players[0], rig.Players[1], rig.Players[2]);
        master.Type("تفاح");
        b.Type("موز");
        rig.Until(() => c.Game!.playerCurrentScores.Count == 2, "both scores at c");
        rig.Frames(5);

        // The master's machine goes away for good in the middle of round 1.
        master.Client.Disconnect();
        rig.Players.Remove(master);
        rig.Until(() => b.Client.IsMasterClient, "b becomes master", 10_000);

        rig.Until(() => b.Game!.QuestionIndex == 2 && c.Game!.QuestionIndex == 2, "round 2 started by the new master", 60_000);
        c.Type("اخضر");
        rig.Until(() => b.Game!.finishWindow.startedShowing && c.Game!.finishWindow.startedShowing, "results", 90_000);
        var table = Table(b);
        Assert.Equal(table, Table(c));
        Assert.Contains("player0#1234=30", table);
        Assert.Contains("player1#1234=25", table);
        Assert.Contains("player2#1234=20", table);
        master.Dispose();
    }
}
