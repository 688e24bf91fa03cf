using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Round;
using Murnavi.Server.Core;
using Murnavi.Server.Leaderboards;
using Murnavi.Server.Sheets;
using static Murnavi.EndToEnd.Tests.Multiplayer.Matchmade;

namespace Murnavi.EndToEnd.Tests.Multiplayer;

public partial class PublicGameTests
{
    [Fact]
    public async Task ThreeAppsPlayAPublicGameAndTheServerHoldsTheGrantsAndTheAnswers()
    {
        await using var m = await Matchmade.StartAsync();
        var names = new[] { "Rami" + Guid.NewGuid().ToString("N")[..4], "Sana" + Guid.NewGuid().ToString("N")[..4], "Tala" + Guid.NewGuid().ToString("N")[..4] };
        var games = names.Select(n => m.Add(n)).ToArray();
        var ids = new List<string>();
        foreach (var n in names) ids.Add(await m.Server.AccountIdOfAsync(n));
        var ticketsBefore = new List<int>();
        foreach (var id in ids) ticketsBefore.Add((await m.Server.Service<CurrencyService>().GetInventoryAsync(id)).VirtualCurrency["TK"]);

        m.PressPlayAll();
        Shots.Take(games[1], "mp-waiting");
        m.Until(() => games.All(g => Canvas(g) is { } c && c.answerManager.canAnswer), "round 1 on every screen", 90);
        Shots.Take(games[0], "mp-round1");
        var question = On(games[0], () => GameCanvas.Instance!.questionText.Text);
        Assert.All(games, g => Assert.Equal(question, On(g, () => GameCanvas.Instance!.questionText.Text)));

        // Rami finds the best answer, Sana the second, Tala misses once.
        Answer(games[0], AnswerOfRound(games[0], 0));
        Answer(games[1], AnswerOfRound(games[1], 1));
        Answer(games[2], "كلمةخاطئة");
        m.Until(() => games.All(g => On(g, () => GameCanvas.Instance!.playerCurrentScores.Count) == 2), "both scores on every screen");
        Shots.Take(games[2], "mp-scores");

        m.Until(() => games.All(g => Canvas(g)!.finishWindow.startedShowing), "results on every screen", 120);
        Shots.Take(games[0], "mp-results");
        string Table(GameInstance g) => On(g, () => string.Join(",", GameFinishWindow.OrderByScore(GameCanvas.Instance!.playerRanks.list).Select(r => r.name + "=" + r.score)));
        Assert.Equal(Table(games[0]), Table(games[1]));
        Assert.Equal(Table(games[0]), Table(games[2]));

        // The grants are on the server: tickets by the results rule, the winner's score on the weekly board.
        var ranks = On(games[0], () => GameFinishWindow.OrderByScore(GameCanvas.Instance!.playerRanks.list));
        for (int i = 0; i < 3; i++)
        {
            var id = ids[i];
            int place = ranks.FindIndex(r => r.accountID == id) + 1;
            int expected = GameFinishWindow.TicketsFor(ranks[place - 1].score, place, 3);
            await WaitForAsync(async () => (await m.Server.Service<CurrencyService>().GetInventoryAsync(id)).VirtualCurrency["TK"] == ticketsBefore[i] + expected,
                names[i] + "'s tickets on the server");
        }
        var winnerStats = await m.Server.Service<StatisticsService>().GetAsync(ranks[0].accountID);
        Assert.Equal(ranks[0].score, winnerStats.Statistics.Single(s => s.StatisticName == "HighScore").Value);

        // The answers typed in round 1 reached the sheet's row of that question.
        var cells = await WaitForCellsAsync(m);
        Assert.Contains(cells, c => c.Column == 5 && c.Value.Contains(AnswerOfRoundText(games[0]), StringComparison.Ordinal));
        Assert.Contains(cells, c => c.Column == 4 && c.Value.Contains("كلمةخاطئة|1", StringComparison.Ordinal));
    }

    static string AnswerOfRoundText(GameInstance g) => On(g, () => QuestionsManager.Instance!.gameQuestions[0].question.answers.OrderByDescending(a => a.score).First().answer.Split('،')[0]);

    static async Task<List<Cell>> WaitForCellsAsync(Matchmade m)
    {
        List<Cell> cells = [];
        await WaitForAsync(async () =>
        {
            cells = await m.Server.Service<SheetService>().ReadAllAsync("answers");
            return cells.Any(c => c.Column == 4 && c.Value.Length > 0);
        }, "answers in the sheet");
        return cells;
    }

    static async Task WaitForAsync(Func<Task<bool>> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            await Task.Delay(100);
        }
    }
}
