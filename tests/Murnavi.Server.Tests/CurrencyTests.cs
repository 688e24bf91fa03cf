/*
 * Checks virtual currency balances: starting amounts, payments, grants, refusals, concurrent use
 * and recharge over time. The balance tests share one server per backend and use a fresh guest
 * each. The clock tests start a server each, because advancing its clock would disturb others. In
 * both groups, sealed classes at the end choose SQLite or PostgreSQL for an abstract base.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Tests.Support;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

public abstract class CurrencyTests<TBackend>(TBackend backend) where TBackend : BackendFixture
{
    private ApiClient Api => backend.Client;

    [BackendFact]
    public async Task A_new_account_starts_with_the_configured_balances_and_changes_answer_the_new_balance()
    {
        var player = await Api.GuestAsync();
        var inventory = await OkAsync<InventoryResponse>(await Api.GetAsync(BackendRoutes.Inventory, player.Ticket));
        // The other tests count from these amounts: 100 CN for payments and 10 RB for stamina.
        Assert.Equal(new Dictionary<string, int> { ["CN"] = 100, ["TK"] = 500, ["CR"] = 0, ["RB"] = 10 }, inventory.VirtualCurrency);

        var added = await Api.ResultAsync(player, BackendFunctions.AddUserCurrency, Currency("TK", 250));
        Assert.Equal(750, added.GetProperty("Balance").GetInt32());
        // Paying the whole balance is allowed and leaves exactly 0; the next test shows that 101
        // of 100 is not.
        var paid = await Api.ResultAsync(player, BackendFunctions.ReduceUserCurrency, Currency("CN", 100));
        Assert.Equal(0, paid.GetProperty("Balance").GetInt32());
        Assert.Equal(750, await Api.BalanceAsync(player, "TK"));
    }

    [BackendFact]
    public async Task A_payment_beyond_the_balance_or_a_bad_change_is_refused_and_changes_nothing()
    {
        var player = await Api.GuestAsync();
        await ErrorAsync(await Api.CallAsync(player, BackendFunctions.ReduceUserCurrency, Currency("CN", 101)), BackendErrorCode.InsufficientFunds);
        // In order: zero, negative, unknown code, overlong code, amount too large, amount missing,
        // amount as text, and a fraction. The amount must be a whole JSON number within range, and
        // both directions refuse the same payloads.
        foreach (var payload in new[] { Currency("CN", 0), Currency("CN", -5), Currency("XX", 5), Currency("CNX", 5), Currency("CN", 2_000_000),
                     "{\"CurrencyCode\":\"CN\"}", "{\"CurrencyCode\":\"CN\",\"Amount\":\"5\"}", "{\"CurrencyCode\":\"CN\",\"Amount\":1.5}" })
        {
            await ErrorAsync(await Api.CallAsync(player, BackendFunctions.ReduceUserCurrency, payload), BackendErrorCode.InvalidParams);
            await ErrorAsync(await Api.CallAsync(player, BackendFunctions.AddUserCurrency, payload), BackendErrorCode.InvalidParams);
        }
        Assert.Equal(100, await Api.BalanceAsync(player, "CN"));
    }

    [BackendFact]
    public async Task Concurrent_payments_at_the_balance_edge_never_overspend()
    {
        var player = await Api.GuestAsync();
        // 100 coins, 40 simultaneous payments of 10 and 10 grants of 1: exactly 10 + 1 payments fit.
        var payments = Enumerable.Range(0, 40).Select(_ => Api.CallAsync(player, BackendFunctions.ReduceUserCurrency, Currency("CN", 10)));
        var grants = Enumerable.Range(0, 10).Select(_ => Api.CallAsync(player, BackendFunctions.AddUserCurrency, Currency("CN", 1)));
        var responses = await Task.WhenAll(payments.Concat(grants));
        // WhenAll keeps the order of its input, so the first 40 responses are the payments and the
        // last 10 the grants.
        var paid = responses.Take(40).Count(r => r.IsSuccessStatusCode);
        Assert.All(responses.Skip(40), r => Assert.True(r.IsSuccessStatusCode));
        foreach (var refused in responses.Take(40).Where(r => !r.IsSuccessStatusCode))
            await ErrorAsync(refused, BackendErrorCode.InsufficientFunds);
        var balance = await Api.BalanceAsync(player, "CN");
        // All grants succeed, so 100 + 10 coins are shared out. With 10 payments 10 coins remain,
        // with 11 none.
        Assert.Equal(110 - paid * 10, balance);
        Assert.InRange(balance, 0, 10);
        // The eleventh payment fits only if all ten grants land before the last payment is tried,
        // so either count is valid. Twelve would mean a balance of -10, and nine would mean a
        // payment was refused despite enough coins.
        Assert.InRange(paid, 10, 11);
    }
}

public sealed class SqliteCurrencyTests(SqliteBackend b) : CurrencyTests<SqliteBackend>(b), IClassFixture<SqliteBackend>;
public sealed class PostgresCurrencyTests(PostgresBackend b) : CurrencyTests<PostgresBackend>(b), IClassFixture<PostgresBackend>, IPostgresSuite;

/// <summary>Time-dependent behaviour: each test has a server of its own, since it moves the clock.</summary>
public abstract class ClockTests(bool postgres)
{
    [BackendFact]
    public async Task Stamina_recharges_one_point_per_period_up_to_the_maximum()
    {
        await using var server = await TestServer.StartAsync(postgres);
        var api = server.Client;
        var player = await api.GuestAsync();
        // Brings stamina from 10 to 6, which starts the recharge. The clock has not moved yet, so
        // the full period is still to run.
        for (var i = 0; i < 4; i++) await api.ResultAsync(player, BackendFunctions.ReduceUserCurrency, Currency("RB", 1));
        var period = server.Options.Economy.StaminaRechargePeriod;

        var inventory = await OkAsync<InventoryResponse>(await api.GetAsync(BackendRoutes.Inventory, player.Ticket));
        Assert.Equal(6, inventory.VirtualCurrency["RB"]);
        Assert.Equal((int)period.TotalSeconds, inventory.VirtualCurrencyRechargeTimes["RB"].SecondsToRecharge);
        Assert.Equal(10, inventory.VirtualCurrencyRechargeTimes["RB"].RechargeMax);

        // One second short of the period adds nothing; the second after it adds the point, taking
        // 6 to 7.
        server.Clock.Advance(period - TimeSpan.FromSeconds(1));
        Assert.Equal(6, await api.BalanceAsync(player, "RB"));
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(7, await api.BalanceAsync(player, "RB"));

        // A payment mid-period keeps the running period: the next point still comes on schedule.
        server.Clock.Advance(period / 2);
        // Half a period in, 7 drops to 6. The second half completes the period that was already
        // running and brings 7 again; a restarted period would still show 6.
        Assert.Equal(6, (await api.ResultAsync(player, BackendFunctions.ReduceUserCurrency, Currency("RB", 1))).GetProperty("Balance").GetInt32());
        server.Clock.Advance(period / 2);
        Assert.Equal(7, await api.BalanceAsync(player, "RB"));

        // Fifty periods would add far more than the three missing points, so this shows the cap at
        // 10, where no recharge time is left.
        server.Clock.Advance(period * 50);
        inventory = await OkAsync<InventoryResponse>(await api.GetAsync(BackendRoutes.Inventory, player.Ticket));
        Assert.Equal(10, inventory.VirtualCurrency["RB"]);
        Assert.Equal(0, inventory.VirtualCurrencyRechargeTimes["RB"].SecondsToRecharge);

        // Grants may go above the maximum; nothing is added on top of that by time.
        await api.ResultAsync(player, BackendFunctions.AddUserCurrency, Currency("RB", 2));
        // The balance is 10 + 2 = 12, and three more periods must neither add to it nor cut it
        // back to 10.
        server.Clock.Advance(period * 3);
        Assert.Equal(12, await api.BalanceAsync(player, "RB"));
        // Dropping below the maximum after a long full spell starts a fresh period, not an instant refill.
        await api.ResultAsync(player, BackendFunctions.ReduceUserCurrency, Currency("RB", 5));
        // 12 - 5 = 7 straight away: the time spent at or above the maximum is not credited
        // afterwards.
        Assert.Equal(7, await api.BalanceAsync(player, "RB"));
    }

    [BackendFact]
    public async Task Sessions_expire_after_their_lifetime_and_survive_a_restart_before_that()
    {
        await using var server = await TestServer.StartAsync(postgres);
        var player = await server.Client.GuestAsync();
        await server.Client.ResultAsync(player, BackendFunctions.AddUserCurrency, Currency("CR", 3));
        await server.RestartAsync();
        // The old ticket is used against the restarted server, so both the session and the balance
        // must have been kept in storage and not just in memory.
        Assert.Equal(3, await server.Client.BalanceAsync(player, "CR"));
        // Advancing by exactly the lifetime is enough for the ticket to be refused.
        server.Clock.Advance(server.Options.Security.SessionLifetime);
        await ErrorAsync(await server.Client.GetAsync(BackendRoutes.Inventory, player.Ticket), BackendErrorCode.NotAuthenticated);
    }
}

public sealed class SqliteClockTests() : ClockTests(postgres: false);
public sealed class PostgresClockTests() : ClockTests(postgres: true), IPostgresSuite;
