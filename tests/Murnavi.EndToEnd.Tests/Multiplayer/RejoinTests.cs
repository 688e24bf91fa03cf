/*
 * Breaks a player's connection in the middle of a three-player game and checks that the match
 * still ends with the same table on the remaining screens. StartedGame brings the players to round
 * 1, the tests make two of them score, and then one room client is disconnected. In one test the
 * dropped game is still stepped and rejoins by itself; in the other it is no longer stepped, so
 * another player must take over as master.
 */
using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Round;
using static Murnavi.EndToEnd.Tests.Multiplayer.Matchmade;

namespace Murnavi.EndToEnd.Tests.Multiplayer;

public class RejoinTests
{
    /// <summary>
    /// Returns the match still running; the caller owns it and must dispose it.
    /// </summary>
    static async Task<(Matchmade, GameInstance[])> StartedGame(int players)
    {
        var m = await Matchmade.StartAsync();
        var games = Enumerable.Range(0, players).Select(i => m.Add("Rj" + i + Guid.NewGuid().ToString("N")[..5])).ToArray();
        m.PressPlayAll();
        m.Until(() => games.All(g => Canvas(g) is { } c && c.answerManager.canAnswer), "round 1 on every screen", 90);
        return (m, games);
    }

    static string Table(GameInstance g) =>
        On(g, () => string.Join(",", GameFinishWindow.OrderByScore(GameCanvas.Instance!.playerRanks.list).Select(r => r.name + "=" + r.score)));

    static int Score(GameInstance g) => On(g, () => GamePlayManager.Instance!.myPlayer!.Score);

    /// <summary>
    /// The seed fixes the frame at which the connection drops, so a failing case can be repeated
    /// with the same number of steps.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(2027)]
    public async Task AConnectionKilledAtARandomMomentRejoinsWithTheFullState(int seed)
    {
        var random = new Random(seed);
        var (m, games) = await StartedGame(3);
        // Disposal needs a declaration of its own, because m comes out of a tuple deconstruction.
        await using var _ = m;
        var (master, dropped, other) = (games[0], games[1], games[2]);
        Answer(dropped, AnswerOfRound(dropped, 0));
        Answer(other, AnswerOfRound(other, 1));
        m.Until(() => On(master, () => GameCanvas.Instance!.playerCurrentScores.Count) == 2, "both scores at the master");

        // Somewhere in the rest of the game the connection dies; the game brings it back by itself.
        int frames = random.Next(30, 1500);
        for (int i = 0; i < frames && !Canvas(dropped)!.isFinished; i++)
            foreach (var g in games) g.Step();
        // A game that finished before the chosen frame leaves nothing to rejoin, so the case ends
        // here.
        if (Canvas(dropped)!.isFinished) return;
        int before = Score(dropped);
        Do(dropped, () => RoomNetManager.Instance!.Room.Disconnect());
        m.Until(() => On(dropped, () => RoomNetManager.Instance!.Room.InRoom && !GameCanvas.Instance!.disconnectedPlayer), "the rejoin with the state", 30);

        Assert.Equal(before, Score(dropped));
        // The round may have moved on during the absence, so the indexes must agree before the
        // question texts are compared.
        m.Until(() => Canvas(dropped)!.QuestionIndex == Canvas(master)!.QuestionIndex, "the master's round", 20);
        Assert.Equal(On(master, () => GameCanvas.Instance!.questionText.Text), On(dropped, () => GameCanvas.Instance!.questionText.Text));
        m.Until(() => games.All(g => Canvas(g)!.finishWindow.startedShowing), "results on every screen", 120);
        Assert.Equal(Table(master), Table(dropped));
        Assert.Equal(Table(master), Table(other));
        Assert.Equal(3, Table(master).Split(',').Length);
    }

    [Fact]
    public async Task TheMasterDroppingMidRoundHandsTheGameOnWithoutLosingScores()
    {
        var (m, games) = await StartedGame(3);
        await using var _ = m;
        var (master, b, c) = (games[0], games[1], games[2]);
        Answer(master, AnswerOfRound(master, 0));
        Answer(b, AnswerOfRound(b, 1));
        m.Until(() => On(c, () => GameCanvas.Instance!.playerCurrentScores.Count) == 2, "both scores at c");
        // Nobody answers after this point, so these two scores must turn up unchanged in the final
        // ranks.
        int masterScore = Score(master), bScore = Score(b);

        // The master's machine is gone for good in the middle of round 1.
        Do(master, () => RoomNetManager.Instance!.Room.Disconnect());
        // Without steps the old master cannot reconnect by itself, which is what makes its loss
        // permanent.
        m.Games.Remove(master);
        m.Until(() => On(b, () => RoomNetManager.Instance!.Room.IsMasterClient), "b becomes master", 20);
        m.Until(() => Canvas(b)!.QuestionIndex == 2 && Canvas(c)!.QuestionIndex == 2, "round 2 started by the new master", 90);
        m.Until(() => Canvas(b)!.finishWindow.startedShowing && Canvas(c)!.finishWindow.startedShowing, "results", 120);
        Assert.Equal(Table(b), Table(c));
        var ranks = On(b, () => GameCanvas.Instance!.playerRanks.list);
        // Three rows on two remaining screens: the departed master keeps its place and score.
        Assert.Equal(3, ranks.Count);
        Assert.Contains(ranks, r => r.score == masterScore && r.score > 0);
        Assert.Contains(ranks, r => r.score == bScore && r.score > 0);
        // Put back before m is disposed at the end of the method, so the match holds all its games
        // again by then.
        m.Games.Add(master);
    }
}
