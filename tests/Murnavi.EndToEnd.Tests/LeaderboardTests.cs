using Murnavi.EndToEnd.Tests.ProfileSupport;
using Murnavi.Game.Backend;
using Murnavi.Game.Leaderboards;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Leaderboards;

namespace Murnavi.EndToEnd.Tests;

[Collection(ProfileCollection.Name)]
public sealed class LeaderboardTests(ProfileServer server) : IDisposable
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
}
