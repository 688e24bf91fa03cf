/*
 * Checks the weekly leaderboard and its prizes through the game's windows, against a real server
 * started for each test. Scores are put straight into the server's services, while the board is
 * opened, searched and closed by clicks in a running game. The tests step the game until a window
 * has its answer before they read rows, because boards and players' data arrive some frames after
 * the click. The prize test also moves the server's clock and starts the game three times on one
 * data folder.
 */
using Murnavi.EndToEnd.Tests.ProfileSupport;
using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Engine.Input;
using Murnavi.Engine.Ui;
using Murnavi.Game.Backend;
using Murnavi.Game.Leaderboards;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Leaderboards;
using static Murnavi.EndToEnd.Tests.ProfileSupport.MenuSteps;

namespace Murnavi.EndToEnd.Tests;

[Collection(nameof(LeaderboardTests))]
public sealed class LeaderboardTests
{
    /// <summary>Accounts made straight on the server, each with its week's score.</summary>
    static async Task<List<(string Id, int Score)>> PlayersWithScoresAsync(ServerFixture server, IEnumerable<int> scores)
    {
        var made = new List<(string, int)>();
        // Accounts are returned in the order of the scores given, which callers rely on when they
        // index the list, as with others[2].
        foreach (var score in scores)
        {
            var signIn = await server.Service<AccountService>().SignInWithDeviceAsync(new DeviceSignInRequest("dev-" + Guid.NewGuid().ToString("N"), "murnavi"));
            await AddScoreAsync(server, signIn.AccountId, score);
            made.Add((signIn.AccountId, score));
        }
        return made;
    }

    static async Task AddScoreAsync(ServerFixture server, string accountId, int score)
    {
        // A score goes in as updates of at most 399 points that add up on the server: 2679 becomes
        // six of 399 and one of 285. A score of zero sends nothing, so that account gets no entry
        // from here.
        for (var left = score; left > 0; left -= 399)
            await server.Service<StatisticsService>().AddScoreAsync(accountId, new ScoreUpdate("HighScore", Math.Min(left, 399).ToString()));
    }

    [Fact]
    public async Task Thirty_scores_show_in_order_from_the_menu_with_the_own_row_found_and_the_first_place()
    {
        await using var server = await ServerFixture.StartAsync();
        // 30 others from 3000 points down by 20; the player's 2679 comes 17th.
        var others = await PlayersWithScoresAsync(server, Enumerable.Range(0, 30).Select(i => 3000 - i * 20));
        await using var game = GameInstance.Start(server);
        EnterAsGuest(game, NewName());
        // The id is known only after the guest sign-in, so the player's score is added here and
        // not with the others'.
        var me = BackendManager.MyAccountId;
        await AddScoreAsync(server, me, 2679);
        var expected = others.Append((Id: me, Score: 2679)).OrderByDescending(p => p.Score).ToList();
        // The others from 3000 down to 2680 are 17 players ahead of 2679, so the index found is 17
        // and the place shown is 18. That is beyond the first ten rows, which is why the own row
        // must be absent until it is searched for.
        var ownPlace = expected.FindIndex(p => p.Id == me) + 1;

        game.Click("LeaderboardButton");
        var window = game.Get<LeaderboardWindow>("LeaderboardWindow");
        // Rows can be there before their players' data, so both are waited for. All is also true
        // of an empty list; the loading check keeps that from ending the wait early.
        game.StepUntil(() => !window.IsLoading && window.Rows.All(r => r.HasPublicData), "the board with the players' data");
        Assert.Equal(expected.Take(10).Select(p => p.Id), window.Rows.Select(r => r.Entry.AccountId));
        Assert.Equal(expected.Take(10).Select(p => p.Score + " نقطة"), window.Rows.Select(r => r.pointsText.Text));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString()), window.Rows.Select(r => r.rankText.Text));
        Assert.DoesNotContain(window.Rows, r => r.IsOwn);
        // Others' names stay hidden while the title setting is off.
        Assert.All(window.Rows, r => Assert.Equal("", r.nameText.Text));
        game.StepUntil(() => window.firstPlace.Shown is not null, "the first place");
        Assert.Equal(expected[0].Id, window.firstPlace.Shown!.accountId);
        // The time left is days, hours, minutes and seconds; the leading zero holds because a week
        // has at most seven days.
        Assert.Matches(@"^0\d:\d{2}:\d{2}:\d{2}$", window.countdown.Text);
        Shot(game, "leaderboard-current");

        ClickWhenReady(game, window.findMeButton);
        game.StepUntil(() => !window.IsLoading && window.Rows.Any(r => r.IsOwn), "the board around the player");
        var own = window.Rows.Single(r => r.IsOwn);
        // The top panel and the own row must both agree with the place worked out from the scores,
        // not merely with each other.
        Assert.Equal(ownPlace.ToString(), own.rankText.Text);
        Assert.Equal(SaveLoad.gameData.playerName, own.nameText.Text);
        Assert.Equal(PlayerLeaderboardDataHolder.ActiveColor, own.Color);
        Assert.Equal("ترتيبك: " + ownPlace, window.myRank.Text);
        game.StepUntil(() => game.Label("RankText") == ownPlace.ToString(), "the rank in the top panel");
        // Entry.Position counts from zero. The test does not fix where the page around the player
        // starts, only that its places follow one another without a gap.
        var places = window.Rows.Select(r => r.Entry.Position + 1).ToList();
        Assert.Equal(Enumerable.Range(places[0], places.Count), places);
        Shot(game, "leaderboard-findme");

        ClickWhenReady(game, window.prizesButton);
        Assert.True(window.prizeTable.IsTopmost);
        Shot(game, "leaderboard-prizes");
        // Escape closes just the topmost window, so the first press takes the prize table and the
        // second the board.
        game.Press(Key.Escape);
        Assert.False(window.prizeTable.startedShowing);
        Assert.True(window.IsTopmost);
        game.Press(Key.Escape);
        Assert.False(window.startedShowing);
    }

    [Fact]
    public async Task A_reopened_board_shows_the_last_board_without_a_spinner_until_the_answer_replaces_it()
    {
        await using var server = await ServerFixture.StartAsync();
        var others = await PlayersWithScoresAsync(server, [300, 200, 100]);
        await using var game = GameInstance.Start(server);
        EnterAsGuest(game, NewName());
        var window = Open(game, null);
        Assert.Equal(others.Select(p => p.Id), window.Rows.Select(r => r.Entry.AccountId));

        // Nobody's score moved: the answer leaves the very rows shown, with their players' data.
        var rows = window.Rows.ToList();
        Reopen(game, window);
        window = Open(game, rows);
        Assert.Equal(rows, window.Rows);

        // The last player passes the first: the kept board shows until the answer brings the new order.
        await AddScoreAsync(server, others[2].Id, 400);
        // Only closes the board, despite its name; the Open that follows shows it again.
        Reopen(game, window);
        // The second opening left the rows unchanged, so the list taken after the first is still
        // what the board keeps.
        window = Open(game, rows);
        Assert.Equal([others[2].Id, others[0].Id, others[1].Id], window.Rows.Select(r => r.Entry.AccountId));
        // The 400 is added to the 100 this player already had, which puts 500 ahead of 300 and
        // 200.
        Assert.Equal("500 نقطة", window.Rows.First().pointsText.Text);

        static void Reopen(GameInstance game, LeaderboardWindow window)
        {
            ClickWhenReady(game, window.closeButton);
            Assert.False(window.startedShowing);
            // The click ends startedShowing at once, but the window can stay visible for some
            // frames; the next opening must start from a closed one.
            game.StepUntil(() => !window.IsShown, "the board to close");
        }

        // Opens the board and waits for the server's answer; with rows kept from the last opening,
        // on every frame until then no spinner shows and those rows do.
        static LeaderboardWindow Open(GameInstance game, List<PlayerLeaderboardDataHolder>? kept)
        {
            game.Click("LeaderboardButton");
            var window = game.Get<LeaderboardWindow>("LeaderboardWindow");
            game.StepUntil(() =>
            {
                if (kept is not null)
                {
                    // These checks sit inside the wait's condition so that they see the frames
                    // before the answer. Checked after the wait, a spinner that had come and gone
                    // would be missed.
                    Assert.False(window.IsLoading, "a spinner over the board kept from the last opening");
                    if (window.AwaitingBoard) Assert.Equal(kept, window.Rows);
                }
                return !window.AwaitingBoard && window.Rows.All(r => r.HasPublicData);
            }, "the board from the server");
            return window;
        }
    }

    [Fact]
    public async Task After_the_reset_last_weeks_prize_shows_once_in_the_menu_and_is_booked_once()
    {
        var clock = new MovableClock();
        await using var server = await ServerFixture.StartAsync(ForAMovedClock, clock);
        foreach (var score in new[] { 300, 120 })
            await PlayersWithScoresAsync(server, [score]);
        // One data folder serves all three runs, so the later ones come back as the same guest
        // with the same local state.
        var data = Directory.CreateTempSubdirectory("murnavi-e2e-prize-").FullName;
        try
        {
            var name = NewName();
            int coins, crowns;
            // The game is disposed before the clock moves, so the reset happens while the player
            // is away and the next run has to discover it.
            await using (var game = GameInstance.Start(server, data))
            {
                EnterAsGuest(game, name);
                // 250 lies between 300 and 120 and makes the player second, the place the popup,
                // the prize and last week's board are checked for.
                await AddScoreAsync(server, BackendManager.MyAccountId, 250);
                (coins, crowns) = (game.Root!.backendManager.Coins, game.Root.backendManager.crowns);
                Assert.False(game.IsShown("LastWeekRewardsWindow"));
            }

            // Across Monday midnight: the reset hands out the week's prizes.
            clock.Advance(TimeSpan.FromDays(6) - TimeSpan.FromHours(9) + TimeSpan.FromMinutes(40));
            // A non-null result shows that a reset was due and ran; without it the popup below
            // could not be expected.
            Assert.NotNull(await server.Service<WeeklyResetService>().RunDueAsync());
            await using (var game = GameInstance.Start(server, data))
            {
                // The prize popup comes with the menu, over the news.
                ReachMenu(game, closeNews: false);
                game.StepUntil(() => game.IsShown("LastWeekRewardsWindow"), "last week's prize");
                var window = game.Get<LastWeekRewardsWindow>("LastWeekRewardsWindow");
                Assert.Equal("حصلت على المركز الثاني", window.titleText.Text);
                Assert.True(window.crownPanel.ActiveSelf);
                Shot(game, "last-week-prize");
                ClickWhenReady(game, window.claimButton);
                Assert.Equal("جوائز المركز الثاني", window.titleText.Text);
                // The first child of the list is not a reward and is skipped; in each of the
                // others the second child is the amount's label.
                Assert.Equal(["+ 1", "+ 75"], window.rewardsList.Children.Skip(1).Select(c => ((Label)c.Children[1]).Text));
                var gateway = game.Root!.backendManager;
                // The balances are compared with those noted before the reset, so the check covers
                // the prize alone: 75 coins and one crown.
                game.StepUntil(() => gateway.Coins == coins + 75 && gateway.crowns == crowns + 1, "the booked prize in the balances");
                game.StepUntil(() => game.Label("CoinsText") == (coins + 75).ToString(), "the prize in the top panel");
                Shot(game, "last-week-prize-claimed");
                // The same button has two uses: the first click claimed and switched the title to
                // the prizes, this one closes the window.
                game.Click(window.claimButton);
                Assert.False(window.startedShowing);
                CloseNews(game);

                // Last week's board has the player second.
                game.Click("LeaderboardButton");
                var board = game.Get<LeaderboardWindow>("LeaderboardWindow");
                game.StepUntil(() => !board.IsLoading, "this week's board");
                // Nobody has scored since the reset, so the new week's board is empty and shows
                // its message.
                Assert.Empty(board.Rows);
                Assert.Equal(LeaderboardWindow.EmptyText, board.message.Text);
                ClickWhenReady(game, board.Find("Panel/Board/Tabs/PreviousTab")!);
                game.StepUntil(() => !board.IsLoading && board.Rows.Any(), "last week's board");
                Assert.Equal(2, board.Rows.Single(r => r.IsOwn).Entry.Position + 1);
                Shot(game, "leaderboard-last-week");
            }

            // The next run finds no new reset: no popup, and the prize was booked once.
            await using (var again = GameInstance.Start(server, data))
            {
                ReachMenu(again);
                // Frames are let pass before the absence is checked, as a popup that came late
                // would otherwise go unnoticed.
                Settle(again);
                Assert.False(again.IsShown("LastWeekRewardsWindow"));
                Assert.Equal(coins + 75, again.Root!.backendManager.Coins);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
