/*
 * Checks two functions that move a player's TK balance: the weekly share reward, which adds to it,
 * and the paid rename, which takes from it. Each test calls them through sealed function calls and
 * then reads the balance back from the inventory, so an answer is compared with what was stored.
 * Time passes only by advancing the server's clock, and the weekly reset is run by hand after the
 * clock has moved. The share test is one long sequence in which each step needs the state left by
 * the one before.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Leaderboards;
using Murnavi.Server.Tests.Support;
using System.Text.Json;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

/// <summary>The weekly share reward and the paid rename. Each test has its own server: they move its clock.</summary>
public abstract class WeeklyShareTests(bool postgres)
{
    private static async Task<int> TicketsAsync(ApiClient api, Player p) =>
        (await OkAsync<InventoryResponse>(await api.GetAsync(BackendRoutes.Inventory, p.Ticket))).VirtualCurrency["TK"];

    /// <summary>
    /// A refused claim is still a successful response, with Granted false and a Reason, so
    /// ResultAsync does not fail on it.
    /// </summary>
    private static async Task<WeeklyShareClaim> ClaimAsync(ApiClient api, Player p) =>
        (await api.ResultAsync(p, ProfileFunctions.ClaimWeeklyShare, "{}")).Deserialize<WeeklyShareClaim>()!;

    [BackendFact]
    public async Task The_share_reward_needs_an_opened_share_and_time_away_and_is_granted_once_a_week()
    {
        // The player keeps one ticket while the clock moves more than two weeks, so the session
        // must outlast that.
        await using var server = await TestServer.StartAsync(postgres, o => o.Security.SessionLifetime = TimeSpan.FromDays(90));
        var api = server.Client;
        var player = await api.GuestAsync();
        // Later balances are compared with this one, so the test does not depend on what a new
        // guest is given.
        var start = await TicketsAsync(api, player);

        Assert.Equal(WeeklyShareReasons.NotStarted, (await ClaimAsync(api, player)).Reason);
        Assert.True((await api.ResultAsync(player, ProfileFunctions.StartWeeklyShare, "{}")).Deserialize<WeeklyShareStatus>()!.RewardOpen);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(WeeklyShareReasons.TooSoon, (await ClaimAsync(api, player)).Reason);

        // Makes 6 s since the share was opened. With the 1 s refused above and the 4 s accepted in
        // the next week, the least time away lies between 1 and 4 s.
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        // Two claims at once: one grant.
        var claims = await Task.WhenAll(ClaimAsync(api, player), ClaimAsync(api, player));
        // Fails if neither or both claims were granted; which one wins is left open.
        var granted = Assert.Single(claims, c => c.Granted);
        Assert.Equal((300, start + 300), (granted.Tickets, granted.Balance));
        Assert.Equal(start + 300, await TicketsAsync(api, player));

        // A second share in the same week earns nothing, and the week's mark says so.
        Assert.False((await api.ResultAsync(player, ProfileFunctions.StartWeeklyShare, "{}")).Deserialize<WeeklyShareStatus>()!.RewardOpen);
        // Well past the least time away, so the refusal cannot be TooSoon.
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(WeeklyShareReasons.AlreadyClaimed, (await ClaimAsync(api, player)).Reason);
        Assert.Equal(start + 300, await TicketsAsync(api, player));

        // The Monday reset opens it again.
        server.Clock.Advance(TimeSpan.FromDays(7));
        // Moving the clock does not wait for the service's own schedule; this call runs the reset
        // that has become due before the player starts again.
        await server.App.Services.GetRequiredService<WeeklyResetService>().RunDueAsync();
        await api.ResultAsync(player, ProfileFunctions.StartWeeklyShare, "{}");
        server.Clock.Advance(TimeSpan.FromSeconds(4));
        Assert.True((await ClaimAsync(api, player)).Granted);
        // Two grants of 300, one for each week.
        Assert.Equal(start + 600, await TicketsAsync(api, player));

        // A share opened long ago earns nothing.
        server.Clock.Advance(TimeSpan.FromDays(7));
        await server.App.Services.GetRequiredService<WeeklyResetService>().RunDueAsync();
        await api.ResultAsync(player, ProfileFunctions.StartWeeklyShare, "{}");
        // The reset has just reopened the reward and the share was started, so only its age of two
        // hours can cause the refusal, which reads as if it had never been opened.
        server.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(WeeklyShareReasons.NotStarted, (await ClaimAsync(api, player)).Reason);
    }

    [BackendFact]
    public async Task A_paid_rename_takes_its_price_with_the_name_and_refuses_a_short_balance_or_a_taken_name()
    {
        await using var server = await TestServer.StartAsync(postgres);
        var api = server.Client;
        var taken = Unique("t");
        // This second account exists only to hold the name the player will try to take.
        await api.RegisteredAsync(Unique("o") + "@example.com", "secret-1", taken);
        var player = await api.GuestAsync();
        string Rename(string name) => JsonSerializer.Serialize(new { NewUsername = name });

        // The name is free, so the guest's short balance is the only reason to refuse.
        await ErrorAsync(await api.CallAsync(player, ProfileFunctions.PaidRename, Rename(Unique("r"))), BackendErrorCode.InsufficientFunds);
        // 20000 pays for two renames at 10000, so the last refusal in this test cannot come from a
        // short balance.
        await api.ResultAsync(player, BackendFunctions.AddUserCurrency, JsonSerializer.Serialize(new { CurrencyCode = "TK", Amount = 20000 }));
        var before = await TicketsAsync(api, player);
        await ErrorAsync(await api.CallAsync(player, ProfileFunctions.PaidRename, Rename(taken)), BackendErrorCode.NameNotAvailable);
        // A refused name must cost nothing.
        Assert.Equal(before, await TicketsAsync(api, player));

        var name = Unique("r");
        var result = (await api.ResultAsync(player, ProfileFunctions.PaidRename, Rename(name))).Deserialize<PaidRenameResult>()!;
        Assert.Equal((name, before - 10000), (result.DisplayName, result.Balance));
        // Reads the stored balance too, so the price is known to have been taken once and not just
        // reported.
        Assert.Equal(before - 10000, await TicketsAsync(api, player));
        // The same name again is no change to pay for.
        await ErrorAsync(await api.CallAsync(player, ProfileFunctions.PaidRename, Rename(name)), BackendErrorCode.NameNotAvailable);
    }
}

public sealed class SqliteWeeklyShareTests() : WeeklyShareTests(postgres: false);
/// <summary>
/// The argument chooses the database, while the marker interface lets the tests skip when none is
/// configured; the two must go together.
/// </summary>
public sealed class PostgresWeeklyShareTests() : WeeklyShareTests(postgres: true), IPostgresSuite;
