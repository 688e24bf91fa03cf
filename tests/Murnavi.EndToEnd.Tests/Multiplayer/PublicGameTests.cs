using Murnavi.Game.Multiplayer;
using Murnavi.Game.Round;

namespace Murnavi.EndToEnd.Tests.Multiplayer;

public partial class PublicGameTests
{
    static string[] Table(GamePlayer p) =>
        GameFinishWindow.OrderByScore(p.Game!.playerRanks.list).Select(r => r.name + "=" + r.score).ToArray();

    /// <summary>Everyone presses play in turn; the first creates the room and the others join it.</summary>
    static void MatchAll(PublicGameRig rig)
    {
        rig.Until(() => rig.Players.All(p => p.Menu?.playButton.Enabled == true), "every play button enabled");
        foreach (var p in rig.Players)
        {
            if (p != rig.Players[0])
                rig.Until(() => p.Rooms!.rooms.Count > 0, p.User + " sees the room");
            p.ClickPlay();
            rig.Until(() => p.Client.InRoom, p.User + " in a room");
        }
        Assert.Single(rig.Players.Select(p => p.Client.CurrentRoom?.Name).Distinct());
    }

    [Fact]
    public async Task ThreePlayersPlayFromThePlayButtonToTheSameResults()
    {
        await using var rig = await PublicGameRig.StartAsync();
        var a = rig.Add("ahmad", Questions.Standard(100));
        var b = rig.Add("badr", Questions.Standard(200));
        var c = rig.Add("carim", Questions.Standard(300));
        rig.Sheet.QuestionIds.AddRange([100, 101, 102]);
        MatchAll(rig);

        // Three of five: the master starts after the waiting time, not at once.
        Assert.Equal(RoomKeys.MainMenuScene, a.Scene);
        Assert.StartsWith(PublicMatchmaking.SearchingPlayersText, b.Menu!.JoiningText);
        rig.Until(() => rig.Players.All(p => p.Game is { } g && g.answerManager.canAnswer), "round 1 open everywhere", 60_000);
        Assert.All(rig.Players, p => Assert.Equal(3, p.Game!.playerBoxes.Count));
        Assert.All(rig.Players, p => Assert.Equal("سؤال رقم 100", p.Game!.questionText.Text));

        a.Type("تفاح");
        b.Type("موز");
        b.Type("خطأ");
        c.Type("مشمش");
        c.Type("مشمش");
        rig.Until(() => rig.Players.All(p => p.Game!.playerCurrentScores.Count == 2), "two scores in every table");
        // The crown goes to the best total on every screen.
        Assert.All(rig.Players, p => Assert.True(p.Game!.playerBoxes[1].crown.ActiveSelf));
        // A mistake shows as a used heart on every screen.
        rig.Until(() => rig.Players.All(p => p.Game!.playerBoxes[2].MistakesShown == 1), "badr's heart on every box");

        rig.Until(() => rig.Players.All(p => p.Game!.QuestionIndex == 2 && p.Game.answerManager.canAnswer), "round 2", 60_000);
        Assert.All(rig.Players, p => Assert.Equal("سؤال رقم 101", p.Game!.questionText.Text));
        c.Type("احمر");
        rig.Until(() => rig.Players.All(p => p.Game!.QuestionIndex == 3 && p.Game.answerManager.canAnswer), "round 3", 60_000);
        a.Type("قطة");
        rig.Until(() => rig.Players.All(p => p.Game!.finishWindow.startedShowing), "results everywhere", 60_000);

        var table = Table(a);
        Assert.Equal(["ahmad#1234=60", "carim#1234=30", "badr#1234=25"], table);
        Assert.Equal(table, Table(b));
        Assert.Equal(table, Table(c));
        // Tickets: 60 × 1.2 + 3 × 25 for the winner, 30 × 1.2 and 25 × 1.2 for the others.
        // A screen that showed the results on another's report grants once its own report went out.
        rig.Until(() => rig.Players.All(p => p.Game!.finishWindow.TicketsGranted), "every game's grant");
        var room = a.Client.CurrentRoom!.Name;
        Assert.Contains("GameResult 147 " + room, a.Gateway.Calls);
        Assert.Contains("GameResult 36 " + room, c.Gateway.Calls);
        Assert.Contains("GameResult 30 " + room, b.Gateway.Calls);
        Assert.Contains("FinishedGameUpdate 60", a.Gateway.Calls);
        Assert.All(rig.Players, p => Assert.Equal(9, p.Hooks.RedBalls));

        // Every typed answer of the master's questions reached the sheet, the miss typed twice once.
        rig.Until(() => rig.Sheet.Cells.Count >= 4, "the sheet's cells", 10_000);
        Assert.Equal("تفاح|1;موز|1", Sorted(rig.Sheet.Cells["E1"]));
        Assert.Equal("خطأ|1;مشمش|1", Sorted(rig.Sheet.Cells["D1"]));
        Assert.Equal("احمر|1", rig.Sheet.Cells["E2"]);
        Assert.Equal("قطة|1", rig.Sheet.Cells["E3"]);
    }

    static string Sorted(string cell) => string.Join(";", cell.Split(';').Order(StringComparer.Ordinal));

    [Fact]
    public async Task AFullRoomStartsAtOnceAndPlaysTheMastersQuestions()
    {
        await using var rig = await PublicGameRig.StartAsync();
        for (int i = 0; i < 5; i++)
            rig.Add("p" + i, Questions.Standard(100 * (i + 1)));
        MatchAll(rig);
        rig.Until(() => rig.Players.All(p => p.Game is { } g && g.answerManager.canAnswer), "round 1 open", 20_000);
        // Well before the waiting time: the full room started at once.
        Assert.All(rig.Players, p => Assert.True(p.Host.Runtime.Time.RealTimeSinceStartup < 20));
        Assert.All(rig.Players, p => Assert.Equal("سؤال رقم 100", p.Game!.questionText.Text));
        Assert.All(rig.Players, p => Assert.Equal(5, p.Game!.playerBoxes.Count));
    }
}
