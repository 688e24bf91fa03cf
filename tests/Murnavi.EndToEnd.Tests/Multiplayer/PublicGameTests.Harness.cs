/*
 * Plays full public games between app instances and the real server, then compares what the
 * screens show with what the server stored. Both tests note ticket balances first, press play,
 * answer once per player and wait for the results window, then work out the expected tickets from
 * the ranks with the game's own TicketsFor rule. The second test goes on to the advert that
 * doubles the winner's tickets and repeats both grants. Server state is polled through
 * WaitForAsync, which keeps stepping the games, because a grant leaves a game only while it runs.
 */
using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Game.Ads;
using Murnavi.Game.Backend;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Round;
using Murnavi.Platform.Adverts;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Leaderboards;
using Murnavi.Server.Sheets;
using System.Net.Http.Json;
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
        // Balances are noted before play, so the later checks measure only what this game added.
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
        // Two entries are expected from three players, because the one who only missed gets no
        // score.
        m.Until(() => games.All(g => On(g, () => GameCanvas.Instance!.playerCurrentScores.Count) == 2), "both scores on every screen");
        Shots.Take(games[2], "mp-scores");

        m.Until(() => games.All(g => Canvas(g)!.finishWindow.startedShowing), "results on every screen", 120);
        Shots.Take(games[0], "mp-results");
        // Joins name and score in rank order, so one string comparison covers the order, the names
        // and the scores.
        string Table(GameInstance g) => On(g, () => string.Join(",", GameFinishWindow.OrderByScore(GameCanvas.Instance!.playerRanks.list).Select(r => r.name + "=" + r.score)));
        Assert.Equal(Table(games[0]), Table(games[1]));
        Assert.Equal(Table(games[0]), Table(games[2]));

        // The grants are on the server: tickets by the results rule, the winner's score on the weekly board.
        var ranks = On(games[0], () => GameFinishWindow.OrderByScore(GameCanvas.Instance!.playerRanks.list));
        for (int i = 0; i < 3; i++)
        {
            var id = ids[i];
            // Places count from 1. An account missing from the ranks would give place 0, and the
            // index place - 1 on the next line would then throw.
            int place = ranks.FindIndex(r => r.accountID == id) + 1;
            int expected = GameFinishWindow.TicketsFor(ranks[place - 1].score, place, 3);
            await WaitForAsync(m, async () => (await m.Server.Service<CurrencyService>().GetInventoryAsync(id)).VirtualCurrency["TK"] == ticketsBefore[i] + expected,
                names[i] + "'s tickets on the server");
        }
        var winnerStats = await m.Server.Service<StatisticsService>().GetAsync(ranks[0].accountID);
        Assert.Equal(ranks[0].score, winnerStats.Statistics.Single(s => s.StatisticName == "HighScore").Value);

        // The answers typed in round 1 reached the sheet's row of that question.
        var cells = await WaitForCellsAsync(m);
        // Column 5 holds accepted answers and column 4 the misses, each stored as the word, a bar
        // and its count, so one miss reads as the word followed by "|1".
        Assert.Contains(cells, c => c.Column == 5 && c.Value.Contains(AnswerOfRoundText(games[0]), StringComparison.Ordinal));
        Assert.Contains(cells, c => c.Column == 4 && c.Value.Contains("كلمةخاطئة|1", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two apps play a public game against the real server: each one's tickets on the server rise
    /// by exactly the results rules' amount for its place, granted as the room's recorded game;
    /// the winner's watched "double the tickets" advert grants them once more, and a second try of
    /// either grant is refused.
    /// </summary>
    [Fact]
    public async Task TheServerGrantsEachPlayerTheGamesTicketsAndTheAdvertDoublesThemOnce()
    {
        // Enables the test clock route, which the test later posts to so that the server's time
        // passes without a real wait.
        await using var m = await Matchmade.StartAsync(o => o.Testing.TestClock = true);
        var names = new[] { "Hadi" + Guid.NewGuid().ToString("N")[..4], "Lina" + Guid.NewGuid().ToString("N")[..4] };
        var games = names.Select(n => m.Add(n)).ToArray();
        var ids = new List<string>();
        foreach (var n in names) ids.Add(await m.Server.AccountIdOfAsync(n));
        async Task<int> TicketsAsync(int i) => (await m.Server.Service<CurrencyService>().GetInventoryAsync(ids[i])).VirtualCurrency["TK"];
        var before = new[] { await TicketsAsync(0), await TicketsAsync(1) };

        m.PressPlayAll();
        m.Until(() => games.All(g => Canvas(g) is { } c && c.answerManager.canAnswer), "round 1 on both screens", 90);
        Answer(games[0], AnswerOfRound(games[0], 0));
        Answer(games[1], AnswerOfRound(games[1], 1));
        m.Until(() => games.All(g => Canvas(g)!.finishWindow.startedShowing), "results on both screens", 120);

        var ranks = On(games[0], () => GameFinishWindow.OrderByScore(GameCanvas.Instance!.playerRanks.list));
        var expected = new int[2];
        for (int i = 0; i < 2; i++)
        {
            int place = ranks.FindIndex(r => r.accountID == ids[i]) + 1;
            expected[i] = GameFinishWindow.TicketsFor(ranks[place - 1].score, place, 2);
            int at = i;
            await WaitForAsync(m, async () => await TicketsAsync(at) == before[at] + expected[at], names[i] + "'s game tickets on the server");
        }
        // The first player gave the best answer, so it must lead the ranks; the advert steps below
        // rely on games[0] being the winner.
        Assert.Equal(ids[0], ranks[0].accountID);
        var winner = games[0];
        var results = Canvas(winner)!.finishWindow;
        // Kept because the repeated grants must name the same room as the first ones.
        string room = results.GameRoom!;
        // The doubling waits for the game's grant to be answered.
        winner.StepUntil(() => results.TicketsGranted && results.adButton.Enabled, "the game's grant answered");

        // The winner watches the advert to its end, on screen and on the server's clock.
        winner.Click(results.adButton);
        HouseAdvertView? view = null;
        bool agreed = false;
        // The condition also acts: it presses the consent button when that appears, and the agreed
        // flag keeps it from being pressed twice. It holds once an advert view is among the
        // overlay's children, and view keeps that view for the lines below.
        winner.StepUntil(() =>
        {
            // The first advert of a run asks about personalised adverts first.
            if (!agreed && winner.Find("AdsConsentWindow/AgreeButton") is { EffectiveInteractable: true } agree)
            {
                winner.Click(agree);
                agreed = true;
            }
            return (view = winner.Runtime.OverlayRoot.Children.OfType<HouseAdvertView>().FirstOrDefault()) is not null;
        }, "the advert on screen");
        // The third space-separated word of the countdown is the advert's length in seconds; a
        // change to that wording breaks this parse.
        int length = int.Parse(view!.countdownText.Text.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        // The server's clock moves first, so the full length has already passed there when the
        // game reports the advert as watched.
        using (var http = new HttpClient { BaseAddress = m.Server.Address })
            (await http.PostAsJsonAsync(RewardRoutes.TestClock.TrimStart('/'), new TestClockRequest(length, null))).EnsureSuccessStatusCode();
        // The extra 0.2 seconds carries the screen past the end of the countdown instead of
        // stopping right on it.
        winner.Host.Advance(length + 0.2f);
        winner.StepUntil(() => results.popUpWindow.IsCanvasEnabled(), "the doubled tickets' popup");
        // The winner ends with the game's grant plus an equal one for the advert: a balance of 10
        // and a grant of 147 give 10 + 2 × 147 = 304. The other player, who watched nothing, gets
        // a single grant.
        Assert.Equal(before[0] + 2 * expected[0], await TicketsAsync(0));
        Assert.Equal(before[1] + expected[1], await TicketsAsync(1));

        // The same advert's ticket again, or the game's grant again: both refused, nothing added.
        var ticket = On(winner, () => AdsManager.Instance!.RewardedAd.LastEarned(RewardAdType.DoubleTickets)!.VerificationToken!);
        // Null means no answer yet, which lets the wait below tell a refusal from a reply that is
        // still on its way.
        bool? again = null, gameAgain = null;
        Do(winner, () =>
        {
            BackendManager.Instance!.Grant(CurrencyCodes.Tickets, expected[0], GrantReason.GameResultDouble(room, ticket), _ => again = true, () => again = false);
            BackendManager.Instance!.Grant(CurrencyCodes.Tickets, expected[0], GrantReason.GameResult(room), _ => gameAgain = true, () => gameAgain = false);
        });
        winner.StepUntil(() => again is not null && gameAgain is not null, "the second tries' answers");
        Assert.False(again);
        Assert.False(gameAgain);
        // The balance is read again because a refusal reported to the game does not by itself
        // prove that the server added nothing.
        Assert.Equal(before[0] + 2 * expected[0], await TicketsAsync(0));
    }

    /// <summary>
    /// Picks the highest-scored answer of the first question and keeps the text before the first
    /// Arabic comma, so an entry that lists several spellings yields only its first.
    /// </summary>
    static string AnswerOfRoundText(GameInstance g) => On(g, () => QuestionsManager.Instance!.gameQuestions[0].question.answers.OrderByDescending(a => a.score).First().answer.Split('،')[0]);

    /// <summary>
    /// Reads the whole sheet again until some column 4 cell has text, then returns that last
    /// reading. It therefore needs at least one wrong answer in the game, or it times out.
    /// </summary>
    static async Task<List<Cell>> WaitForCellsAsync(Matchmade m)
    {
        List<Cell> cells = [];
        await WaitForAsync(m, async () =>
        {
            cells = await m.Server.Service<SheetService>().ReadAllAsync("answers");
            return cells.Any(c => c.Column == 4 && c.Value.Length > 0);
        }, "answers in the sheet");
        return cells;
    }

    /// <summary>Steps the games while it waits: a game grants its tickets only once its own finish report went out, which takes frames.</summary>
    static async Task WaitForAsync(Matchmade m, Func<Task<bool>> condition, string what)
    {
        // The limit is 15 seconds of real time, checked only after a failed try. Between tries
        // each game advances six frames, so the condition is not queried on every frame.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            for (int i = 0; i < 6; i++)
                foreach (var g in m.Games) g.Step();
        }
    }
}
