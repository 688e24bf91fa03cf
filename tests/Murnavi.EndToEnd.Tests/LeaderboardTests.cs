using Murnavi.EndToEnd.Tests.ProfileSupport;
using Murnavi.Engine.Ui;
using Murnavi.Game.Backend;
using Murnavi.Game.Leaderboards;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Leaderboards;

namespace Murnavi.EndToEnd.Tests;

[Collection(ProfileCollection.Name)]
public sealed class LeaderboardTests(ProfileServer server) : IClassFixture<ProfileServer>, IDisposable
{
    readonly DeviceFolder _device = new();

    public void Dispose() => _device.Dispose();

    /// <summary>Accounts made straight on the server, each with its week's score.</summary>
    async Task<List<(string Id, int Score)>> PlayersWithScoresAsync(IEnumerable<int> scores)
    {
        var accounts = server.Service<AccountService>();
        var statistics = server.Service<StatisticsService>();
        var made = new List<(string, int)>();
        foreach (var score in scores)
        {
            var signIn = await accounts.SignInWithDeviceAsync(new DeviceSignInRequest("dev-" + Guid.NewGuid().ToString("N"), "murnavi-test"));
            for (var left = score; left > 0; left -= 399)
                await statistics.AddScoreAsync(signIn.AccountId, new ScoreUpdate("HighScore", Math.Min(left, 399).ToString()));
            made.Add((signIn.AccountId, score));
        }
        return made;
    }

    [Fact]
    public async Task Thirty_scores_show_in_order_with_the_own_row_found_and_the_countdown_running()
    {
        // 30 others from 3000 points down by 20; the player's 2679 sits 17th.
        var others = await PlayersWithScoresAsync(Enumerable.Range(0, 30).Select(i => 3000 - i * 20));
        using var game = new GameOnDevice(server, _device.Path);
        game.SignInAsGuest();
        var me = BackendManager.MyAccountId;
        await server.Service<StatisticsService>().AddScoreAsync(me, new ScoreUpdate("HighScore", "399"));
        for (var i = 0; i < 6; i++) await server.Service<StatisticsService>().AddScoreAsync(me, new ScoreUpdate("HighScore", "380"));
        var expected = others.Append((Id: me, Score: 2679)).OrderByDescending(p => p.Score).ToList();
        var ownPlace = expected.FindIndex(p => p.Id == me) + 1;

        var window = LeaderboardWindow.Open(game.Root);
        Assert.True(window.IsLoading);
        game.Until(() => !window.IsLoading, "the board");
        Assert.Equal(expected.Take(10).Select(p => p.Id), window.Rows.Select(r => r.Entry.AccountId));
        Assert.Equal(expected.Take(10).Select(p => p.Score + " نقطة"), window.Rows.Select(r => r.pointsText.Text));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString()), window.Rows.Select(r => r.rankText.Text));
        Assert.DoesNotContain(window.Rows, r => r.IsOwn);
        game.Until(() => window.Rows.All(r => r.HasPublicData), "the rows' public data");
        game.Until(() => window.firstPlace.Shown is not null, "the first place");
        Assert.Equal(expected[0].Id, window.firstPlace.Shown!.accountId);
        // Others' names stay hidden while the title setting is off; the own name is always shown.
        Assert.All(window.Rows, r => Assert.Equal("", r.nameText.Text));
        game.Shot("leaderboard-current");

        int clicks = 0;
        window.findMeButton.Clicked += () => clicks++;
        game.Click(window.findMeButton);
        Assert.Equal(1, clicks);
        game.Until(() => !window.IsLoading && window.Rows.Any(), "the board around the player");
        var own = Assert.Single(window.Rows, r => r.IsOwn);
        Assert.Equal(ownPlace.ToString(), own.rankText.Text);
        Assert.Equal(SaveLoad.gameData.playerName, own.nameText.Text);
        Assert.Equal(PlayerLeaderboardDataHolder.ActiveColor, own.Color);
        Assert.Equal("ترتيبك: " + ownPlace, window.myRank.Text);
        Assert.Equal(ownPlace, game.Hooks.LastRank);
        var shown = window.Rows.Select(r => r.Entry.Position + 1).ToList();
        Assert.Equal(Enumerable.Range(shown[0], shown.Count), shown);
        game.Shot("leaderboard-findme");

        // 2026-12-22 09:00 UTC is a Tuesday: 5 days 15 hours to Monday 00:00.
        Assert.Equal("05:15:00:00", window.countdown.Text);
        Assert.False(window.resetStatus.IsShowing);

        // The previous week: none has ended yet, so the backend answers with this week's board.
        game.Click(window.Find("Panel/Board/Tabs/PreviousTab")!);
        game.Until(() => !window.IsLoading, "last week's board");
        Assert.False(window.isCurrentWeek);

        game.Click(window.prizesButton);
        Assert.True(window.prizeTable.IsTopmost);
        game.Shot("leaderboard-prizes");
        game.Host.PressKey(Murnavi.Engine.Input.Key.Escape);
        game.Host.Step();
        Assert.False(window.prizeTable.startedShowing);
        Assert.True(window.IsTopmost);
    }

    [Fact]
    public async Task The_reset_shows_its_notice_then_last_weeks_prize_once_and_the_prize_is_booked_once()
    {
        // This test moves the clock across a Monday: a server of its own.
        var own = new ProfileServer();
        await own.InitializeAsync();
        try
        {
            await ResetAndClaimAsync(own);
        }
        finally
        {
            await own.DisposeAsync();
        }
    }

    async Task ResetAndClaimAsync(ProfileServer own)
    {
        var statistics = own.Service<StatisticsService>();
        foreach (var score in new[] { 300, 120 })
        {
            var other = await own.Service<AccountService>().SignInWithDeviceAsync(new DeviceSignInRequest("dev-" + Guid.NewGuid().ToString("N"), "murnavi-test"));
            await statistics.AddScoreAsync(other.AccountId, new ScoreUpdate("HighScore", score.ToString()));
        }
        int coins, crowns;
        using (var game = new GameOnDevice(own, _device.Path))
        {
            game.SignInAsGuest();
            await statistics.AddScoreAsync(BackendManager.MyAccountId, new ScoreUpdate("HighScore", "250"));
            (coins, crowns) = (game.Gateway.Coins, game.Gateway.crowns);
            Assert.Equal(0, SaveLoad.gameData.lastLeaderboardIteration);
            Assert.Null(LastWeekRewardsWindow.ShowIfWaiting(game.Root));
        }

        // Monday 00:10 UTC: the reset has run, and the notice counts the half hour down.
        own.Clock.Advance(TimeSpan.FromDays(6) - TimeSpan.FromHours(9) + TimeSpan.FromMinutes(10));
        var reset = await own.Service<WeeklyResetService>().RunDueAsync();
        Assert.True(reset is not null, own.Clock.GetUtcNow().ToString("O"));
        using (var game = new GameOnDevice(own, _device.Path))
        {
            game.SignInAsGuest(SaveLoad.gameData.playerName);
            var window = LastWeekRewardsWindow.ShowIfWaiting(game.Root);
            Assert.NotNull(window);
            Assert.Equal("حصلت على المركز الثاني", window.titleText.Text);
            Assert.True(window.crownPanel.ActiveSelf);
            Assert.False(window.rewardsList.ActiveSelf);
            game.Shot("last-week-prize");
            game.Click(window.claimButton);
            Assert.Equal("جوائز المركز الثاني", window.titleText.Text);
            Assert.Equal(["+ 1", "+ 75"], window.rewardsList.Children.Skip(1).Select(c => ((Label)c.Children[1]).Text));
            game.Until(() => game.Gateway.Coins == coins + 75, "the booked prize");
            Assert.Equal(crowns + 1, game.Gateway.crowns);
            game.Shot("last-week-prize-claimed");
            game.Click(window.claimButton);
            Assert.False(window.startedShowing);
            // Shown once: the menu's next visit finds nothing waiting.
            Assert.Null(LastWeekRewardsWindow.ShowIfWaiting(game.Root));

            var board = LeaderboardWindow.Open(game.Root);
            game.Until(() => !board.IsLoading, "the new week's board");
            Assert.True(board.resetStatus.IsShowing);
            Assert.Equal(LeaderboardResetStatusText.Message(20), board.resetStatus.text.Text);
            Assert.Empty(board.Rows);
            Assert.Equal(LeaderboardWindow.EmptyText, board.message.Text);
            game.Shot("leaderboard-reset-window");
            game.Click(board.Find("Panel/Board/Tabs/PreviousTab")!);
            game.Until(() => !board.IsLoading, "last week's board");
            Assert.Equal(2, board.Rows.Single(r => r.IsOwn).Entry.Position + 1);
            // Half an hour after midnight the notice goes by itself.
            own.Clock.Advance(TimeSpan.FromMinutes(21));
            game.Host.Advance(1.2f);
            Assert.False(board.resetStatus.IsShowing);
        }

        // The next run on the device finds no new reset: no window, and the balance is as booked.
        using (var game = new GameOnDevice(own, _device.Path))
        {
            game.SignInAsGuest(SaveLoad.gameData.playerName);
            Assert.Null(LastWeekRewardsWindow.ShowIfWaiting(game.Root));
            Assert.Equal(coins + 75, game.Gateway.Coins);
        }
    }
}
