/*
 * Drives a running server through its client API to check score reports, leaderboard pages and the
 * weekly reset, on SQLite and on PostgreSQL through the two sealed classes at the end. The tests
 * give guests scores, move the server's clock past Monday 00:00, trigger the reset with
 * WeeklyResetService.RunDueAsync or a restart, and read boards, statistics and balances back. The
 * clock offsets count from a start on Monday 09:00. Prize checks assume starting balances of 0 CR,
 * 100 CN and 500 TK unless a test sets its own. Scores must be reported before the clock crosses
 * midnight, or they miss the week being closed.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Leaderboards;
using Murnavi.Server.Tests.Support;
using System.Text.Json;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

/// <summary>Statistics, boards and the weekly reset. Each test has its own server: they move its clock.</summary>
public abstract class LeaderboardTests(bool postgres)
{
    /// <summary>
    /// The score travels as a JSON string, because the server refuses the same field as a bare
    /// number.
    /// </summary>
    private static string Score(int score) => JsonSerializer.Serialize(new { StatisticName = "HighScore", score = score.ToString() });

    /// <summary>
    /// One report may carry at most 399, so a larger total is split and left to the server to add
    /// up: 1000 goes out as 399, 399 and 202. A total of zero sends no report. Without a name the
    /// player keeps an empty display name.
    /// </summary>
    private static async Task<Player> PlayerWithScoreAsync(ApiClient api, int total, string? name = null)
    {
        var player = await api.GuestAsync();
        if (name is not null)
            await OkAsync<UpdateDisplayNameResponse>(await api.SendAsync(HttpMethod.Put, BackendRoutes.DisplayName, new UpdateDisplayNameRequest(name), player.Ticket));
        for (var left = total; left > 0; left -= 399)
            await api.ResultAsync(player, BackendFunctions.UpdateScore, Score(Math.Min(left, 399)));
        return player;
    }

    /// <summary>
    /// The query is appended as it stands, so it must bring its own question mark; an empty one
    /// asks for the default page of the current version.
    /// </summary>
    private static async Task<LeaderboardResponse> BoardAsync(ApiClient api, Player p, string query, string statistic = "HighScore") =>
        await OkAsync<LeaderboardResponse>(await api.GetAsync(LeaderboardRoutes.BoardPath(statistic) + query, p.Ticket));

    /// <summary>
    /// ToDictionary throws on a repeated name, so a statistic listed twice fails the calling test.
    /// </summary>
    private static async Task<Dictionary<string, int>> StatisticsAsync(ApiClient api, Player p) =>
        (await OkAsync<StatisticsResponse>(await api.GetAsync(LeaderboardRoutes.Statistics, p.Ticket))).Statistics.ToDictionary(s => s.StatisticName, s => s.Value);

    [BackendFact]
    public async Task Scores_accumulate_and_the_400_bound_and_bad_payloads_are_refused()
    {
        await using var server = await TestServer.StartAsync(postgres, o => o.Security.SessionLifetime = TimeSpan.FromDays(90));
        var api = server.Client;
        var player = await api.GuestAsync();
        // The returned value is the running total, not the last report: 150, then 150 + 399 = 549.
        // 399 is also the largest single score accepted.
        Assert.Equal(150, (await api.ResultAsync(player, BackendFunctions.UpdateScore, Score(150))).GetProperty("Value").GetInt32());
        Assert.Equal(549, (await api.ResultAsync(player, BackendFunctions.UpdateScore, Score(399))).GetProperty("Value").GetInt32());
        // The cases are one past the upper bound, one below zero, a string that is not a number, a
        // number that is not a string, and a statistic that players may not report this way. Each
        // goes in a call of its own, so each must be refused by itself.
        foreach (var payload in new[] { Score(400), Score(-1), "{\"StatisticName\":\"HighScore\",\"score\":\"12a\"}", "{\"StatisticName\":\"HighScore\",\"score\":12}",
                     "{\"StatisticName\":\"NumberOfTimesInTopTen\",\"score\":\"5\"}" })
            await ErrorAsync(await api.CallAsync(player, BackendFunctions.UpdateScore, payload), BackendErrorCode.InvalidParams);
        // The total is still 549, so the refused reports added nothing. Statistics that were never
        // written are listed too, with the value 0.
        Assert.Equal(new Dictionary<string, int> { ["HighScore"] = 549, ["NumberOfTimesFirstInLeaderboard"] = 0, ["NumberOfTimesInTopTen"] = 0, ["WeeklyShare"] = 0 },
            await StatisticsAsync(api, player));

        await Shared(api, player);
        Assert.Equal(1, (await StatisticsAsync(api, player))["WeeklyShare"]);
        // The share has just set WeeklyShare to 1, the one direct write these tests see accepted.
        // Raising it to 2, clearing it to 0 and writing a score or a place count must all be
        // refused, or a client could set its own rank.
        foreach (var forbidden in new[] { new StatisticUpdate("HighScore", 5), new StatisticUpdate("NumberOfTimesInTopTen", 9), new StatisticUpdate("WeeklyShare", 2), new StatisticUpdate("WeeklyShare", 0) })
            await ErrorAsync(await api.SendAsync(HttpMethod.Put, LeaderboardRoutes.Statistics, new UpdateStatisticsRequest([forbidden]), player.Ticket), BackendErrorCode.NotAuthorized);
    }

    [BackendFact]
    public async Task Boards_page_from_a_position_and_around_the_player_in_a_stable_order()
    {
        // The long session keeps the tickets valid however far a test moves the clock.
        await using var server = await TestServer.StartAsync(postgres, o => o.Security.SessionLifetime = TimeSpan.FromDays(90));
        var api = server.Client;
        var players = new List<Player>();
        for (var i = 0; i < 12; i++) players.Add(await PlayerWithScoreAsync(api, 300 - i * 10, name: Unique("p")));
        // A tie with players[3] (270) reached later ranks just below it.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // The clock was moved first so that the two 270s have different times; with equal times
        // the order of the tie would not be decided by who came first.
        var late = await PlayerWithScoreAsync(api, 270);
        var viewer = players[0];

        var all = await BoardAsync(api, viewer, "");
        Assert.Equal(13, all.Entries.Count);
        Assert.Equal(Enumerable.Range(0, 13), all.Entries.Select(e => e.Position));
        Assert.Equal(players[3].AccountId, all.Entries[3].AccountId);
        Assert.Equal(late.AccountId, all.Entries[4].AccountId);
        Assert.Equal(300, all.Entries[0].Value);
        Assert.False(string.IsNullOrEmpty(all.Entries[0].DisplayName));
        // The late player was created without a name, and the board shows that as an empty string.
        Assert.Equal("", all.Entries[4].DisplayName);

        var page = await BoardAsync(api, viewer, "?start=5&max=3");
        Assert.Equal([5, 6, 7], page.Entries.Select(e => e.Position));
        Assert.Equal(all.Entries.Skip(5).Take(3).Select(e => e.AccountId), page.Entries.Select(e => e.AccountId));

        // The late player took position 4 and pushed everyone below down by one, so players[8]
        // stands at position 9. Five entries centred on it are 7 to 11, which puts the player at
        // index 2.
        var around = await OkAsync<LeaderboardResponse>(await api.GetAsync(LeaderboardRoutes.AroundMePath("HighScore") + "?max=5", players[8].Ticket));
        Assert.Equal([7, 8, 9, 10, 11], around.Entries.Select(e => e.Position));
        Assert.Equal(players[8].AccountId, around.Entries[2].AccountId);
        // At the top there is nobody above to show, so the window slides down and still holds five
        // entries.
        var top = await OkAsync<LeaderboardResponse>(await api.GetAsync(LeaderboardRoutes.AroundMePath("HighScore") + "?max=5", players[0].Ticket));
        Assert.Equal([0, 1, 2, 3, 4], top.Entries.Select(e => e.Position));

        // A player who never had this statistic written still appears on its board, with the value
        // 0.
        var newcomer = await api.GuestAsync();
        var counts = await OkAsync<LeaderboardResponse>(await api.GetAsync(LeaderboardRoutes.AroundMePath("NumberOfTimesInTopTen") + "?max=10", newcomer.Ticket));
        Assert.Equal(0, Assert.Single(counts.Entries, e => e.AccountId == newcomer.AccountId).Value);

        // Three refusals: an unknown statistic, a page larger than 100, and a version that does
        // not exist yet, since the board is still at version 0.
        await ErrorAsync(await api.GetAsync(LeaderboardRoutes.BoardPath("Gold"), viewer.Ticket), BackendErrorCode.InvalidParams);
        await ErrorAsync(await api.GetAsync(LeaderboardRoutes.BoardPath("HighScore") + "?max=101", viewer.Ticket), BackendErrorCode.InvalidParams);
        await ErrorAsync(await api.GetAsync(LeaderboardRoutes.BoardPath("HighScore") + "?version=1", viewer.Ticket), BackendErrorCode.InvalidParams);
    }

    [BackendFact]
    public async Task The_Monday_reset_prizes_positions_1_to_100_counts_places_and_moves_the_version_once()
    {
        await using var server = await TestServer.StartAsync(postgres, o => o.Security.SessionLifetime = TimeSpan.FromDays(90));
        var api = server.Client;
        var players = new List<Player>();
        // Scores fall from 1000 to 900, so the player at index i holds place i + 1. The 101st
        // player is there to land just outside the prizes.
        for (var i = 0; i < 101; i++) players.Add(await PlayerWithScoreAsync(api, 1000 - i));
        await Shared(api, players[0]);
        var before = await BoardAsync(api, players[0], "");
        Assert.Equal(0, before.Version);

        // Sunday 23:59:59 of this week, then across midnight.
        server.Clock.Advance(TimeSpan.FromDays(6) + TimeSpan.FromHours(15) - TimeSpan.FromSeconds(1));
        var resets = server.App.Services.GetRequiredService<WeeklyResetService>();
        // RunDueAsync returns null when no reset is due, here one second before midnight.
        Assert.Null(await resets.RunDueAsync());
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // Four calls race for the same week. Exactly one may return an outcome, and it counts 100
        // prized players out of the 101 on the board.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => resets.RunDueAsync()));
        Assert.Equal(100, Assert.Single(outcomes, o => o is not null)!.Prized);

        // The places sit at the edges of the prize bands, where an off-by-one would show: 10 still
        // earns a crown and 25 coins, 11 earns 1000 tickets, 100 earns 500 and 101 nothing.
        var expected = new (int Place, int Crowns, int Coins, int Tickets)[]
        {
            (1, 1, 100, 0), (2, 1, 75, 0), (3, 1, 75, 0), (4, 1, 50, 0), (6, 1, 50, 0), (7, 1, 25, 0), (10, 1, 25, 0),
            (11, 0, 0, 1000), (50, 0, 0, 1000), (51, 0, 0, 500), (100, 0, 0, 500), (101, 0, 0, 0),
        };
        foreach (var (place, crowns, coins, tickets) in expected)
        {
            var p = players[place - 1];
            var inventory = await OkAsync<InventoryResponse>(await api.GetAsync(BackendRoutes.Inventory, p.Ticket));
            // Prizes are added to the starting balances, so place 1 must hold 1 CR, 200 CN and 500
            // TK.
            Assert.True((crowns, 100 + coins, 500 + tickets) == (inventory.VirtualCurrency["CR"], inventory.VirtualCurrency["CN"], inventory.VirtualCurrency["TK"]),
                $"place {place}: {JsonSerializer.Serialize(inventory.VirtualCurrency)}");
            var stats = await StatisticsAsync(api, p);
            Assert.Equal(place == 1 ? 1 : 0, stats["NumberOfTimesFirstInLeaderboard"]);
            Assert.Equal(place <= 10 ? 1 : 0, stats["NumberOfTimesInTopTen"]);
            Assert.Equal(0, stats["HighScore"]);
        }
        // This player shared before the reset, so the 0 shows that the reset clears the share as
        // well as the score.
        Assert.Equal(0, (await StatisticsAsync(api, players[0]))["WeeklyShare"]);

        var current = await BoardAsync(api, players[0], "");
        Assert.Equal(1, current.Version);
        Assert.Empty(current.Entries);
        var lastWeek = await BoardAsync(api, players[0], "?version=0");
        // The closed week stays readable by its version number. 101 players scored, but the answer
        // holds 100 entries.
        Assert.Equal(100, lastWeek.Entries.Count);
        Assert.Equal(players[2].AccountId, lastWeek.Entries[2].AccountId);

        // Down across the next Monday midnight: the reset runs at start, exactly once.
        server.Clock.Advance(TimeSpan.FromDays(7));
        await server.RestartAsync();
        await server.RestartAsync();
        Assert.Equal(2, (await BoardAsync(server.Client, players[0], "")).Version);
        // Two Mondays missed in one outage still move the version by one.
        server.Clock.Advance(TimeSpan.FromDays(14));
        await server.RestartAsync();
        Assert.Equal(3, (await BoardAsync(server.Client, players[0], "")).Version);
        // The later resets closed weeks without scores, so they must not raise the count of first
        // places again.
        var first = await StatisticsAsync(server.Client, players[0]);
        Assert.Equal(1, first["NumberOfTimesFirstInLeaderboard"]);
    }

    [BackendFact]
    public async Task A_prize_never_takes_a_balance_past_the_largest_one()
    {
        await using var server = await TestServer.StartAsync(postgres, o =>
        {
            o.Security.SessionLifetime = TimeSpan.FromDays(90);
            // First place pays 100 coins but only 50 fit below int.MaxValue. The balance must stop
            // at the maximum rather than wrap to a negative number, and the crown must still be
            // paid.
            o.Economy.StartingBalances["CN"] = int.MaxValue - 50;
        });
        var api = server.Client;
        var first = await PlayerWithScoreAsync(api, 10);
        server.Clock.Advance(TimeSpan.FromDays(7));
        Assert.NotNull(await server.App.Services.GetRequiredService<WeeklyResetService>().RunDueAsync());

        var inventory = await OkAsync<InventoryResponse>(await api.GetAsync(BackendRoutes.Inventory, first.Ticket));
        Assert.Equal((1, int.MaxValue), (inventory.VirtualCurrency["CR"], inventory.VirtualCurrency["CN"]));
        // Spending one coin shows that the capped balance still works as an ordinary one.
        var paid = await api.ResultAsync(first, BackendFunctions.ReduceUserCurrency, Currency("CN", 1));
        Assert.Equal(int.MaxValue - 1, paid.GetProperty("Balance").GetInt32());
    }

    [BackendFact]
    public async Task Scores_in_the_first_half_hour_after_the_reset_do_not_count()
    {
        await using var server = await TestServer.StartAsync(postgres, o => o.Security.SessionLifetime = TimeSpan.FromDays(90));
        var api = server.Client;
        var player = await api.GuestAsync();
        server.Clock.Advance(TimeSpan.FromDays(7) - TimeSpan.FromHours(9) + TimeSpan.FromMinutes(10)); // Monday 00:10
        await server.App.Services.GetRequiredService<WeeklyResetService>().RunDueAsync();
        // The report itself succeeds; only its Counted flag and the unchanged value tell the
        // client that the score was dropped.
        var during = await api.ResultAsync(player, BackendFunctions.UpdateScore, Score(100));
        Assert.False(during.GetProperty("Counted").GetBoolean());
        Assert.Equal(0, during.GetProperty("Value").GetInt32());
        // The window excludes its end: a score at exactly 00:30 counts.
        server.Clock.Advance(TimeSpan.FromMinutes(20)); // Monday 00:30
        Assert.Equal(100, (await api.ResultAsync(player, BackendFunctions.UpdateScore, Score(100))).GetProperty("Value").GetInt32());
    }

    [BackendFact]
    public async Task Two_servers_on_one_database_run_a_reset_once()
    {
        // The servers are disposed in reverse order, so the second stops before the first, whose
        // database it uses.
        await using var first = await TestServer.StartAsync(postgres, o => o.Security.SessionLifetime = TimeSpan.FromDays(90));
        // The second server shares the first one's database (and, for SQLite, its file).
        await using var second = await TestServer.StartAsync(false, o =>
        {
            o.DatabaseConnectionString = first.Options.DatabaseConnectionString;
            o.Security.SessionLifetime = TimeSpan.FromDays(90);
            if (!postgres) o.DataFolder = first.Options.DataFolder;
        });
        var players = new List<Player>();
        for (var i = 0; i < 3; i++) players.Add(await PlayerWithScoreAsync(first.Client, 100 - i));
        // Each server has its own clock, so both must be moved for both to see the reset as due.
        foreach (var server in new[] { first, second }) server.Clock.Advance(TimeSpan.FromDays(7));
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 6).Select(i =>
            (i % 2 == 0 ? first : second).App.Services.GetRequiredService<WeeklyResetService>().RunDueAsync()));
        Assert.Single(outcomes, o => o is not null);
        // The ticket came from the first server and is used on the second. 200 CN is the starting
        // 100 plus one prize of 100; a second payment would show 300.
        var inventory = await OkAsync<InventoryResponse>(await second.Client.GetAsync(BackendRoutes.Inventory, players[0].Ticket));
        Assert.Equal((1, 200), (inventory.VirtualCurrency["CR"], inventory.VirtualCurrency["CN"]));
        Assert.Equal(1, (await BoardAsync(first.Client, players[0], "")).Version);
    }

    private static async Task Shared(ApiClient api, Player p)
    {
        var r = await api.SendAsync(HttpMethod.Put, LeaderboardRoutes.Statistics, new UpdateStatisticsRequest([new StatisticUpdate("WeeklyShare", 1)]), p.Ticket);
        Assert.Equal(System.Net.HttpStatusCode.NoContent, r.StatusCode);
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class, so these two subclasses are what makes the
/// inherited tests run, once for each store.
/// </summary>
public sealed class SqliteLeaderboardTests() : LeaderboardTests(postgres: false);
public sealed class PostgresLeaderboardTests() : LeaderboardTests(postgres: true), IPostgresSuite;
