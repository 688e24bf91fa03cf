/*
 * Runs a real TestServer through its client and checks when reward grants are paid and when they
 * are refused. Each test starts its own server, on the store chosen by the postgres flag, and
 * moves time by hand so that days pass at once. Calendar checks read the state, claim a half of a
 * day and read the state again; advert checks start an advert for a ticket and later present it
 * for payment. Both kinds of grant go through AddUserCurrency and are told apart by the Reason in
 * their JSON. Steps within a test depend on the clock and claims left by earlier ones, so their
 * order matters.
 */
using Microsoft.Extensions.DependencyInjection;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Hosting;
using Murnavi.Server.Tests.Support;
using System.Net;
using System.Text.Json;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

/// <summary>The daily calendar and the advert tickets, decided by the server's clock alone.</summary>
public abstract class RewardTests(bool postgres)
{
    static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    // The clock jumps by days here; the sessions must outlive the jumps.
    static void LongSessions(ServerOptions o) => o.Security.SessionLifetime = TimeSpan.FromDays(60);

    /// <summary>
    /// Days count from zero here, so day 0 is the calendar's first; Extra picks which of the day's
    /// two halves is claimed.
    /// </summary>
    static string Daily(int day, bool extra, string code, int amount) => JsonSerializer.Serialize(new
    { CurrencyCode = code, Amount = amount, Reason = RewardFunctions.DailyRewardReason, Day = day, Extra = extra });

    static string Advert(string ticket, string code, int amount) => JsonSerializer.Serialize(new
    { CurrencyCode = code, Amount = amount, Reason = RewardFunctions.AdvertReason, Ticket = ticket });

    static async Task<DailyRewardsState> StateAsync(ApiClient api, Player p) =>
        (await api.ResultAsync(p, RewardFunctions.GetDailyRewards, "{}")).Deserialize<DailyRewardsState>(Json)!;

    /// <summary>
    /// Takes code and amount from the given state's reward table, so a claim names exactly what the
    /// calendar offers. Only Rewards is read, which lets callers pass a state fetched before
    /// earlier claims. The raw response is returned because some callers expect a refusal.
    /// </summary>
    static async Task<HttpResponseMessage> ClaimAsync(ApiClient api, Player p, DailyRewardsState s, int day, bool extra)
    {
        var r = s.Rewards[day];
        return await api.CallAsync(p, BackendFunctions.AddUserCurrency,
            extra ? Daily(day, true, r.ExtraCode, r.ExtraAmount) : Daily(day, false, r.RegularCode, r.RegularAmount));
    }

    [BackendFact]
    public async Task The_calendar_opens_a_day_a_full_day_after_the_last_claim_and_restarts_after_two()
    {
        await using var server = await TestServer.StartAsync(postgres, LongSessions);
        var api = server.Client;
        var p = await api.GuestAsync();
        var s = await StateAsync(api, p);
        Assert.True(s.CanClaim);
        // A new player has an empty last claim time, not null, and a calendar of seven days.
        Assert.Equal(("", 0, 7), (s.LastClaimTime, s.DaysCollected, s.Rewards.Count));

        var day1 = s.Rewards[0];
        int before = await api.BalanceAsync(p, day1.RegularCode);
        Assert.True((await ClaimAsync(api, p, s, 0, false)).IsSuccessStatusCode);
        Assert.Equal(before + day1.RegularAmount, await api.BalanceAsync(p, day1.RegularCode));
        await ErrorAsync(await ClaimAsync(api, p, s, 0, false), BackendErrorCode.GrantRefused);
        // The other half of a claimed day comes later without moving the calendar.
        Assert.True((await ClaimAsync(api, p, s, 0, true)).IsSuccessStatusCode);
        // Both halves of day 0 are now claimed, yet the count is 1: it counts days, not halves.
        s = await StateAsync(api, p);
        Assert.Equal((1, false), (s.DaysCollected, s.CanClaim));
        // The clock has not moved since the claim, so the next one is due exactly one day from
        // now.
        Assert.Equal(server.Clock.GetUtcNow().AddDays(1), DateTimeOffset.Parse(s.NextClaimTime!, System.Globalization.CultureInfo.InvariantCulture));

        // A wrong amount, a day that is not due, a day out of the calendar: refused, nothing granted.
        int coins = await api.BalanceAsync(p, "CN");
        await ErrorAsync(await api.CallAsync(p, BackendFunctions.AddUserCurrency, Daily(1, false, s.Rewards[1].RegularCode, s.Rewards[1].RegularAmount + 1)), BackendErrorCode.GrantRefused);
        // 23 hours is an hour short of the full day, so index 1 is still refused, and index 2 is
        // refused as well.
        server.Clock.Advance(23 * Hour);
        await ErrorAsync(await ClaimAsync(api, p, s, 1, false), BackendErrorCode.GrantRefused);
        await ErrorAsync(await ClaimAsync(api, p, s, 2, false), BackendErrorCode.GrantRefused);
        // Indexes run from 0 to 6, so 7 is rejected as a bad parameter and not as a claim that is
        // merely not due.
        await ErrorAsync(await api.CallAsync(p, BackendFunctions.AddUserCurrency, Daily(7, false, "CN", 20)), BackendErrorCode.InvalidParams);
        Assert.Equal(coins, await api.BalanceAsync(p, "CN"));

        // 23 + 2 makes 25 hours since the first claim: past the one day needed, short of the two
        // that restart the calendar.
        server.Clock.Advance(2 * Hour);
        Assert.True((await StateAsync(api, p)).CanClaim);
        Assert.True((await ClaimAsync(api, p, s, 1, false)).IsSuccessStatusCode);
        Assert.Equal(2, (await StateAsync(api, p)).DaysCollected);

        // 49 hours without a claim: day 1 again, with nothing claimed.
        server.Clock.Advance(49 * Hour);
        s = await StateAsync(api, p);
        Assert.Equal((0, true), (s.DaysCollected, s.CanClaim));
        Assert.All(s.Claimed, c => Assert.False(c.claimedRegular || c.claimedVip));
        // Index 2 would have come next had the calendar not restarted.
        await ErrorAsync(await ClaimAsync(api, p, s, 2, false), BackendErrorCode.GrantRefused);
        // The extra half can open a day too: claimed first, it moves the count from 0 to 1.
        Assert.True((await ClaimAsync(api, p, s, 0, true)).IsSuccessStatusCode);
        Assert.Equal(1, (await StateAsync(api, p)).DaysCollected);
    }

    [BackendFact]
    public async Task After_the_seventh_day_only_unclaimed_halves_remain_until_a_claim_is_due_then_day_one()
    {
        await using var server = await TestServer.StartAsync(postgres, LongSessions);
        var api = server.Client;
        var p = await api.GuestAsync();
        var s = await StateAsync(api, p);
        // Steps of 25 hours keep each claim more than one day and less than two after the previous
        // one, so the calendar neither refuses nor restarts.
        for (int day = 0; day < 7; day++)
        {
            Assert.True((await ClaimAsync(api, p, s, day, false)).IsSuccessStatusCode, "day " + (day + 1));
            server.Clock.Advance(25 * Hour);
        }
        // Takes back the loop's last step, returning the clock to the moment of the seventh claim,
        // before another is due.
        server.Clock.Advance(-25 * Hour);
        s = await StateAsync(api, p);
        Assert.Equal((7, false), (s.DaysCollected, s.CanClaim));
        // Index 3 had only its regular half claimed in the loop; taking the extra half late leaves
        // the count at 7.
        Assert.True((await ClaimAsync(api, p, s, 3, true)).IsSuccessStatusCode);
        Assert.Equal(7, (await StateAsync(api, p)).DaysCollected);

        // After a full calendar 25 hours are enough to start over, where an unfinished one would
        // have gone on to its next day.
        server.Clock.Advance(25 * Hour);
        s = await StateAsync(api, p);
        Assert.Equal((0, true), (s.DaysCollected, s.CanClaim));
        Assert.True((await ClaimAsync(api, p, s, 0, false)).IsSuccessStatusCode);
    }

    [BackendFact]
    public async Task An_advert_ticket_pays_once_after_its_length_and_never_early_or_twice()
    {
        await using var server = await TestServer.StartAsync(postgres, LongSessions);
        var api = server.Client;
        var p = await api.GuestAsync();
        var other = await api.GuestAsync();
        // For starts that must succeed; those expected to be refused post the request directly and
        // check the error.
        async Task<AdvertStartResponse> Start(Player who, string kind) =>
            await OkAsync<AdvertStartResponse>(await api.PostAsync(RewardRoutes.AdvertStart, new AdvertStartRequest("house/test", kind), who.Ticket));

        var catalogue = await OkAsync<HouseAdvertCatalogueResponse>(await api.GetAsync(RewardRoutes.Adverts, p.Ticket));
        Assert.NotEmpty(catalogue.Adverts);
        Assert.All(catalogue.Adverts, a => Assert.StartsWith("<svg", a.Frames[0], StringComparison.Ordinal));

        var coins = await Start(p, AdvertKinds.CoinsStore);
        Assert.Contains(catalogue.Adverts, a => a.Id == coins.AdvertId && a.LengthSeconds == coins.LengthSeconds);
        // One second short of the advert's length is refused; the next step brings the clock to
        // exactly that length, which is enough for the payment below.
        server.Clock.Advance(TimeSpan.FromSeconds(coins.LengthSeconds - 1));
        await ErrorAsync(await api.CallAsync(p, BackendFunctions.AddUserCurrency, Advert(coins.Ticket, "CN", 10)), BackendErrorCode.GrantRefused);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // Another player, a wrong amount and a wrong currency are each refused without using up
        // the ticket, since the correct request after them still pays.
        await ErrorAsync(await api.CallAsync(other, BackendFunctions.AddUserCurrency, Advert(coins.Ticket, "CN", 10)), BackendErrorCode.GrantRefused);
        await ErrorAsync(await api.CallAsync(p, BackendFunctions.AddUserCurrency, Advert(coins.Ticket, "CN", 11)), BackendErrorCode.GrantRefused);
        await ErrorAsync(await api.CallAsync(p, BackendFunctions.AddUserCurrency, Advert(coins.Ticket, "TK", 100)), BackendErrorCode.GrantRefused);
        // The balance of 110 is the 100 coins the guest already had plus the 10 paid.
        Assert.Equal(110, (await api.ResultAsync(p, BackendFunctions.AddUserCurrency, Advert(coins.Ticket, "CN", 10))).GetProperty("Balance").GetInt32());
        await ErrorAsync(await api.CallAsync(p, BackendFunctions.AddUserCurrency, Advert(coins.Ticket, "CN", 10)), BackendErrorCode.GrantRefused);
        Assert.Equal(110, await api.BalanceAsync(p, "CN"));

        // The allowance (1 per 18 hours by default) holds per kind; stamina adverts have none.
        await ErrorAsync(await api.PostAsync(RewardRoutes.AdvertStart, new AdvertStartRequest("house/test", AdvertKinds.CoinsStore), p.Ticket), BackendErrorCode.GrantRefused);
        // The coins start above does not count against tickets, and two stamina starts in a row
        // both succeed.
        var tickets = await Start(p, AdvertKinds.TicketsStore);
        var stamina = await Start(p, AdvertKinds.StaminaStore);
        await Start(p, AdvertKinds.StaminaStore);
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        // 500 tickets plus 100 make 600, and in the next check 10 RB plus 1 make 11.
        Assert.Equal(600, (await api.ResultAsync(p, BackendFunctions.AddUserCurrency, Advert(tickets.Ticket, "TK", 100))).GetProperty("Balance").GetInt32());
        Assert.Equal(11, (await api.ResultAsync(p, BackendFunctions.AddUserCurrency, Advert(stamina.Ticket, "RB", 1))).GetProperty("Balance").GetInt32());
        server.Clock.Advance(TimeSpan.FromHours(18));
        await Start(p, AdvertKinds.CoinsStore);

        // A double-tickets ticket is for the game's result, not a grant of its own; an hour-old ticket is void.
        var dbl = await Start(p, AdvertKinds.DoubleTickets);
        server.Clock.Advance(TimeSpan.FromMinutes(61));
        await ErrorAsync(await api.CallAsync(p, BackendFunctions.AddUserCurrency, Advert(dbl.Ticket, "TK", 100)), BackendErrorCode.GrantRefused);
        // The result's doubling redeems a fresh one of its own kind, once.
        var db = server.App.Services.GetRequiredService<Murnavi.Server.Storage.IDatabase>();
        var redeemer = server.App.Services.GetRequiredService<Murnavi.Server.Core.IAdvertTickets>();
        // Redeems inside a write transaction, without going through a route. A refusal surfaces as
        // a BackendException; the 0 only gives the delegate a result to return.
        Task Redeem(string ticket, string type) => db.WriteAsync(async (c, tx) => { await redeemer.RedeemAsync(c, tx, p.AccountId, ticket, type, default); return 0; });
        var fresh = await Start(p, AdvertKinds.DoubleTickets);
        server.Clock.Advance(TimeSpan.FromSeconds(fresh.LengthSeconds));
        // Asking for the wrong kind is refused but leaves the ticket usable, as the redemption
        // that follows shows.
        Assert.Equal(BackendErrorCode.GrantRefused, (await Assert.ThrowsAsync<Murnavi.Server.Core.BackendException>(() => Redeem(fresh.Ticket, AdvertKinds.CoinsStore))).Code);
        await Redeem(fresh.Ticket, AdvertKinds.DoubleTickets);
        await Assert.ThrowsAsync<Murnavi.Server.Core.BackendException>(() => Redeem(fresh.Ticket, AdvertKinds.DoubleTickets));
        // An unknown advert kind, like the unknown reason after it, is an invalid parameter and
        // not a refused grant.
        await ErrorAsync(await api.PostAsync(RewardRoutes.AdvertStart, new AdvertStartRequest("house/test", "Jackpot"), p.Ticket), BackendErrorCode.InvalidParams);
        await ErrorAsync(await api.CallAsync(p, BackendFunctions.AddUserCurrency, JsonSerializer.Serialize(new { CurrencyCode = "CN", Amount = 5, Reason = "Lottery" })), BackendErrorCode.InvalidParams);
    }

    [BackendFact]
    public async Task The_test_clock_is_served_only_when_its_setting_is_on_and_moves_every_rule()
    {
        await using (var plain = await TestServer.StartAsync(postgres))
        {
            // With the setting off the route answers 404, as if it did not exist.
            var r = await plain.Client.PostAsync(RewardRoutes.TestClock, new TestClockRequest(86400, null));
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        }
        // Validation rejects the test clock together with a bind address that listens on every
        // IPv4 interface.
        Assert.Throws<InvalidOperationException>(() =>
            new ServerOptions { BindAddress = "0.0.0.0", Testing = new TestingOptions { TestClock = true } }.Validate());

        await using var server = await TestServer.StartAsync(postgres, o => { LongSessions(o); o.Testing.TestClock = true; });
        var api = server.Client;
        var p = await api.GuestAsync();
        var s = await StateAsync(api, p);
        Assert.True((await ClaimAsync(api, p, s, 0, false)).IsSuccessStatusCode);
        var moved = await OkAsync<TestClockResponse>(await api.PostAsync(RewardRoutes.TestClock, new TestClockRequest(25 * 3600, null)));
        // The shift is added on top of server.Clock, which stays where it was: the reported time
        // is 25 hours ahead of it.
        Assert.Equal(server.Clock.GetUtcNow().AddHours(25), moved.Now);
        Assert.True((await StateAsync(api, p)).CanClaim);
        // A negative shift is rejected, so the route cannot turn time back.
        await ErrorAsync(await api.PostAsync(RewardRoutes.TestClock, new TestClockRequest(-5, null)), BackendErrorCode.InvalidParams);
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run once through each of these
/// subclasses, which differ in the store they pick.
/// </summary>
public sealed class SqliteRewardTests() : RewardTests(postgres: false);
public sealed class PostgresRewardTests() : RewardTests(postgres: true), IPostgresSuite;
