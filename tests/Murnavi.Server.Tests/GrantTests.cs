/*
 * Runs the same currency-grant scenarios against a live test server, once on SQLite and once on
 * PostgreSQL. The fixture starts one server for its test class, and each scenario takes fresh
 * guests from it, whose balances begin at 500 TK, 100 CN and 10 RB. Grants travel as function
 * calls that carry a reason and its evidence, and the answer is judged by its error code or the
 * new balance. Game rewards first need two realtime clients in one room and a finish report,
 * because the grant is measured against the table those reports make.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Protocol.Realtime;
using Murnavi.Protocol.Sealing;
using Murnavi.Server.Hosting;
using Murnavi.Server.Tests.Realtime;
using Murnavi.Server.Tests.Support;
using System.Text.Json;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

/// <summary>A server with the production allowances for unchecked grants.</summary>
public abstract class GrantBackend(bool postgres) : IAsyncLifetime
{
    /// <summary>
    /// Stays null when PostgreSQL is wanted but no connection string is set; reading Server then
    /// throws with the skip reason instead of failing on a null reference.
    /// </summary>
    private TestServer? _server;
    public TestServer Server => _server ?? throw new InvalidOperationException(PostgresAvailability.SkipReason);

    public async Task InitializeAsync()
    {
        // GrantOptions is replaced as a whole, so what is not named here, such as DailyUnchecked,
        // keeps its default. The two short times keep the scenarios quick: a grant waits 1 s for a
        // game record, and a table settles 0.5 s after its first report.
        if (!postgres || PostgresAvailability.ConnectionString is not null)
            _server = await TestServer.StartAsync(postgres, o => o.Grants = new GrantOptions { GameRecordWait = TimeSpan.FromSeconds(1), GameSettleTime = TimeSpan.FromSeconds(0.5) });
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
    }
}

/// <summary>
/// xUnit picks a class fixture by its type and creates it without arguments, so each database needs
/// a fixture type of its own.
/// </summary>
public sealed class SqliteGrantBackend() : GrantBackend(false);
public sealed class PostgresGrantBackend() : GrantBackend(true);

/// <summary>Sealed requests are bound to their session and applied once; grants are only what their reason allows.</summary>
public abstract class GrantTests(GrantBackend backend)
{
    private TestServer Server => backend.Server;
    private ApiClient Api => Server.Client;

    /// <summary>
    /// Builds one flat object: the properties of members stand beside CurrencyCode and Amount, not
    /// under a nested key, and one of the same name would replace an earlier entry. A call with
    /// "TK", 68, "GameResult" and new { Game = room } gives CurrencyCode, Amount, Reason and Game.
    /// </summary>
    private static string Grant(string code, int amount, string? reason = null, object? members = null)
    {
        var o = new Dictionary<string, object?> { ["CurrencyCode"] = code, ["Amount"] = amount };
        if (reason is not null) o["Reason"] = reason;
        if (members is not null)
            foreach (var p in JsonSerializer.SerializeToElement(members).EnumerateObject()) o[p.Name] = p.Value;
        return JsonSerializer.Serialize(o);
    }

    [BackendFact]
    public async Task A_replayed_sealed_request_is_applied_once_and_answers_the_first_answer()
    {
        var player = await Api.GuestAsync();
        var before = await Api.BalanceAsync(player, "TK");
        // Sealed once, outside the loop, so that all five sends carry the same envelope and with
        // it the same request id.
        var envelope = Api.Seal(player, Grant("TK", 40));
        var answers = new List<string>();
        for (var i = 0; i < 5; i++)
            answers.Add((await OkAsync<FunctionResponse>(await Api.CallAsync(player, BackendFunctions.AddUserCurrency, "", sealedData: envelope))).FunctionResult.GetRawText());
        // The raw JSON text is compared, so a repeat that answered with a newly computed balance
        // would show up here.
        Assert.Single(answers.Distinct());
        Assert.Equal(before + 40, await Api.BalanceAsync(player, "TK"));

        // A retry that seals the same request again (a new envelope, the same id) is a repeat too.
        var id = NewRequestId();
        await Api.CallAsync(player, BackendFunctions.ReduceUserCurrency, Currency("CN", 30), requestId: id);
        await Api.CallAsync(player, BackendFunctions.ReduceUserCurrency, Currency("CN", 30), requestId: id);
        // The guest began with 100 CN, so 70 means that the two calls together took 30 only once.
        Assert.Equal(70, await Api.BalanceAsync(player, "CN"));

        // The same id for another payload is refused, and changes nothing.
        await ErrorAsync(await Api.CallAsync(player, BackendFunctions.ReduceUserCurrency, Currency("CN", 5), requestId: id), BackendErrorCode.RequestIdConflict);
        Assert.Equal(70, await Api.BalanceAsync(player, "CN"));
    }

    [BackendFact]
    public async Task A_sealed_envelope_is_bound_to_the_account_of_the_session_that_sends_it()
    {
        var alice = await Api.GuestAsync();
        var bob = await Api.GuestAsync();
        var made = Api.Seal(alice, Grant("TK", 10));
        // Alice's envelope, sent with Bob's ticket and Bob's id beside it.
        await ErrorAsync(await Api.CallAsync(bob, BackendFunctions.AddUserCurrency, "", sealedData: made), BackendErrorCode.NotAuthorized);

        // SealRaw leaves out what a sealed request must carry. This envelope names neither account
        // nor request id, and the next one has the account but no id; both count as malformed,
        // while a wrong account above is NotAuthorized.
        var unbound = Api.SealRaw(bob, Grant("TK", 10));
        await ErrorAsync(await Api.CallAsync(bob, BackendFunctions.AddUserCurrency, "", sealedData: unbound), BackendErrorCode.InvalidParams);
        var noId = Api.SealRaw(bob, JsonSerializer.Serialize(new Dictionary<string, object> { ["$accountId"] = bob.AccountId, ["CurrencyCode"] = "TK", ["Amount"] = 1 }));
        await ErrorAsync(await Api.CallAsync(bob, BackendFunctions.AddUserCurrency, "", sealedData: noId), BackendErrorCode.InvalidParams);
        // Both balances matter: a misdirected envelope could credit its sender or the account it
        // was sealed for.
        Assert.Equal(500, await Api.BalanceAsync(bob, "TK"));
        Assert.Equal(500, await Api.BalanceAsync(alice, "TK"));
    }

    [BackendFact]
    public async Task A_game_reward_needs_a_game_the_realtime_server_recorded_with_the_account_in_it()
    {
        var winner = await Api.GuestAsync();
        var second = await Api.GuestAsync();
        var stranger = await Api.GuestAsync();
        var (room, a, b) = await InOneRoomAsync(winner, second);
        // A deconstruction cannot be declared with await using, so second names take over closing
        // the sockets at the end of the test.
        await using var _a = a;
        await using var _b = b;

        // A finish report names the sender itself; one for somebody else is refused and not relayed.
        await b.SendAsync(new { t = "rpc", view = 1, method = "RPC_PlayerFinished", args = new object[] { winner.AccountId, "x", 399 }, target = 0, rid = 4 });
        // The error repeats the rid of the call that caused it, which ties the refusal to that
        // call. The 399 claimed for the winner must leave no trace, and the 146 paid further down
        // confirms that.
        var refused = await b.ExpectAsync("error");
        Assert.Equal(RtErrors.InvalidArgument, refused.GetProperty("code").GetInt32());
        Assert.Equal(4, refused.GetProperty("rid").GetInt32());
        await a.SendAsync(new { t = "rpc", view = 1, method = "RPC_PlayerFinished", args = new object[] { winner.AccountId, "w", 80 }, target = 0 });
        await b.SendAsync(new { t = "rpc", view = 1, method = "RPC_PlayerFinished", args = new object[] { second.AccountId, "s", 57 }, target = 0 });
        // Waits until a finish report has been relayed through the room before any grant is asked.
        await a.ExpectAsync("call", m => m.GetProperty("method").GetString() == "RPC_PlayerFinished");

        // 57 × 1.2 = 68.4 → 68 for the second; 80 × 1.2 + 2 × 25 = 146 for the winner.
        await ErrorAsync(await Api.CallAsync(second, BackendFunctions.AddUserCurrency, Grant("TK", 69, "GameResult", new { Game = room })), BackendErrorCode.GrantRefused);
        // The refused 69 has not used up the one grant for this game, so the exact amount is still
        // paid: 500 + 68 = 568.
        Assert.Equal(568, (await Api.ResultAsync(second, BackendFunctions.AddUserCurrency, Grant("TK", 68, "GameResult", new { Game = room }))).GetProperty("Balance").GetInt32());
        // The bonus counts the two players in the room, not its maxPlayers of 4, and the balance
        // becomes 500 + 146 = 646.
        Assert.Equal(646, (await Api.ResultAsync(winner, BackendFunctions.AddUserCurrency, Grant("TK", 146, "GameResult", new { Game = room }))).GetProperty("Balance").GetInt32());
        // Once per game, and never for a game the account was not in.
        await ErrorAsync(await Api.CallAsync(winner, BackendFunctions.AddUserCurrency, Grant("TK", 1, "GameResult", new { Game = room })), BackendErrorCode.GrantRefused);
        // The game itself is on record here; the refusal comes from the account not being in it.
        await ErrorAsync(await Api.CallAsync(stranger, BackendFunctions.AddUserCurrency, Grant("TK", 1, "GameResult", new { Game = room })), BackendErrorCode.GrantRefused);
        await ErrorAsync(await Api.CallAsync(winner, BackendFunctions.AddUserCurrency, Grant("CN", 1, "GameResult", new { Game = room })), BackendErrorCode.GrantRefused);
        // Doubling needs an advert ticket, which this server does not issue.
        await ErrorAsync(await Api.CallAsync(winner, BackendFunctions.AddUserCurrency, Grant("TK", 146, "GameResultDouble", new { Game = room, Ticket = "t" })), BackendErrorCode.GrantRefused);
        Assert.Equal(500, await Api.BalanceAsync(stranger, "TK"));
    }

    [BackendFact]
    public async Task A_winners_bonus_waits_for_the_rivals_report_and_is_not_paid_to_who_only_reported_first()
    {
        var early = await Api.GuestAsync();
        var best = await Api.GuestAsync();
        var (room, a, b) = await InOneRoomAsync(early, best);
        await using var _a = a;
        await using var _b = b;

        // The first to report asks for the winner's tickets (80 × 1.2 + 2 × 25) while it leads alone.
        await a.SendAsync(new { t = "rpc", view = 1, method = "RPC_PlayerFinished", args = new object[] { early.AccountId, "e", 80 }, target = 0 });
        await b.ExpectAsync("call", m => m.GetProperty("method").GetString() == "RPC_PlayerFinished");
        // The task is left running on purpose. With one of two reports in, the table is not final
        // and the request has to be held open; awaiting it here would keep the rival's report from
        // being sent.
        var asked = Api.CallAsync(early, BackendFunctions.AddUserCurrency, Grant("TK", 146, "GameResult", new { Game = room }));
        // Lets the request reach the server ahead of the rival's report, while staying far below
        // the 1 s record wait.
        await Task.Delay(100);
        await b.SendAsync(new { t = "rpc", view = 1, method = "RPC_PlayerFinished", args = new object[] { best.AccountId, "b", 100 }, target = 0 });
        // The rival's 100 beats 80 and completes the table, so the held request for 146 is now
        // more than the first reporter is owed.
        await ErrorAsync(await asked, BackendErrorCode.GrantRefused);

        // The refusal did not cost the first reporter its grant: it still gets 80 × 1.2 = 96. The
        // rival gets 100 × 1.2 + 2 × 25 = 170.
        Assert.Equal(596, (await Api.ResultAsync(early, BackendFunctions.AddUserCurrency, Grant("TK", 96, "GameResult", new { Game = room }))).GetProperty("Balance").GetInt32());
        Assert.Equal(670, (await Api.ResultAsync(best, BackendFunctions.AddUserCurrency, Grant("TK", 170, "GameResult", new { Game = room }))).GetProperty("Balance").GetInt32());
    }

    // The grant is asked first and the game's only report reaches the room 0.6 s later. The score's own
    // tickets are owed as soon as it is stored. A lone reporter's bonus (57 × 1.2 + 2 × 25) is owed once
    // the time for the rival's report is over, which here comes after the grant's own 1 s wait: the
    // wait runs on to the table's end (the server's clock is moved by hand).
    [BackendTheory]
    [InlineData(68)]
    [InlineData(118)]
    public async Task A_grant_asked_before_its_own_report_waits_for_what_the_table_gives(int amount)
    {
        var lone = await Api.GuestAsync();
        var silent = await Api.GuestAsync();
        var (room, a, b) = await InOneRoomAsync(lone, silent);
        await using var _a = a;
        await using var _b = b;

        // No report exists yet, so the server has to wait for one. The 600 ms pause uses up more
        // than half of the 1 s record wait but does not exceed it.
        var asked = Api.ResultAsync(lone, BackendFunctions.AddUserCurrency, Grant("TK", amount, "GameResult", new { Game = room }));
        await Task.Delay(600);
        await a.SendAsync(new { t = "rpc", view = 1, method = "RPC_PlayerFinished", args = new object[] { lone.AccountId, "l", 57 }, target = 0 });
        // Only the 118 case depends on the silent rival. For 68 the stored report alone must
        // complete the grant, without any step of the clock.
        if (amount > 68)
        {
            await Task.Delay(700);
            // By now 600 + 700 ms have passed, more than the 1 s record wait, so a task that is
            // still pending shows that the wait was extended.
            Assert.False(asked.IsCompleted, "the winner's bonus was answered before the table was final");
            // The extra 100 ms puts the server's clock beyond the settling time rather than
            // exactly on its edge.
            Server.Clock.Advance(Server.Options.Grants.GameSettleTime + TimeSpan.FromMilliseconds(100));
        }
        Assert.Equal(500 + amount, (await asked).GetProperty("Balance").GetInt32());
    }

    /// <summary>A new room of the server's realtime service that the first creates and the second joins.</summary>
    private async Task<(string Room, RawClient A, RawClient B)> InOneRoomAsync(Player first, Player second)
    {
        // The room name is also the Game value of the grants, and a unique one keeps the scenarios
        // on the shared server apart.
        var room = Unique("room-");
        var rooms = new Uri($"ws://127.0.0.1:{Server.BaseAddress.Port}{Server.Options.Realtime.Path}");
        var a = await Connect(rooms, first);
        var b = await Connect(rooms, second);
        await a.SendAsync(new { t = "create", room, options = new { maxPlayers = 4 } });
        // The room must exist before the second client can join it, so the creator's answer is
        // awaited first. The second wait below ensures that both accounts are in the room before a
        // report is sent.
        await a.ExpectAsync("joined");
        await b.SendAsync(new { t = "join", room });
        await b.ExpectAsync("joined");
        // The caller owns both sockets from here and has to dispose them.
        return (room, a, b);
    }

    private static Task<RawClient> Connect(Uri rooms, Player p) => RawClient.ConnectAsync(rooms, p.AccountId, p.Ticket, "p");

    [BackendFact]
    public async Task Unchecked_grants_stay_within_a_daily_allowance_that_says_when_it_renews()
    {
        var player = await Api.GuestAsync();
        var allowance = Server.Options.Grants.DailyUnchecked["TK"];
        // This grant gives no reason and the next one says Other. Together they use the allowance
        // to its last ticket, which shows that both draw on the same allowance and that reaching
        // it exactly is permitted.
        await Api.ResultAsync(player, BackendFunctions.AddUserCurrency, Grant("TK", allowance - 200));
        await Api.ResultAsync(player, BackendFunctions.AddUserCurrency, Grant("TK", 200, "Other"));
        var refused = await ErrorAsync(await Api.CallAsync(player, BackendFunctions.AddUserCurrency, Grant("TK", 1)), BackendErrorCode.GrantLimitReached);
        // A missing value becomes 0 and falls outside the range, so the refusal must name a time
        // between one second and one day.
        Assert.InRange(refused.RetryAfterSeconds ?? 0, 1, 86_400);
        Assert.Equal(500 + allowance, await Api.BalanceAsync(player, "TK"));
        // Checked grants do not count against it.
        await Api.ResultAsync(player, BackendFunctions.AddUserCurrency, Grant("TK", 300, "WeeklyShare"));
        // With the allowance used up, InvalidParams instead of GrantLimitReached shows that this
        // reason is not handled as an unchecked grant.
        await ErrorAsync(await Api.CallAsync(player, BackendFunctions.AddUserCurrency, Grant("TK", 1, "Lottery")), BackendErrorCode.InvalidParams);
    }

    [BackendFact]
    public async Task Level_share_and_purchase_grants_are_checked_against_the_servers_own_records()
    {
        var player = await Api.GuestAsync();
        // Level 4 begins at 440 experience.
        await ErrorAsync(await Api.CallAsync(player, BackendFunctions.AddUserCurrency, Grant("CN", 50, "LevelReward", new { Level = 4, Extra = false })), BackendErrorCode.GrantRefused);
        // The value is itself JSON text, hence the escaped quotes. 450 experience is past the 440
        // of level 4 and, as the refusal for level 5 shows, short of the next level.
        await Api.ResultAsync(player, BackendFunctions.UpdateUserData, JsonSerializer.Serialize(new Dictionary<string, string> { ["PlayerData"] = "{\"Xp\":450}" }));
        await Api.ResultAsync(player, BackendFunctions.AddUserCurrency, Grant("CN", 50, "LevelReward", new { Level = 4, Extra = false }));
        // Extra marks a second reward for the same level, claimed separately from the plain one
        // and so not blocked by it: 100 + 50 + 50 = 200.
        await Api.ResultAsync(player, BackendFunctions.AddUserCurrency, Grant("CN", 50, "LevelReward", new { Level = 4, Extra = true }));
        await ErrorAsync(await Api.CallAsync(player, BackendFunctions.AddUserCurrency, Grant("CN", 50, "LevelReward", new { Level = 4, Extra = false })), BackendErrorCode.GrantRefused);
        await ErrorAsync(await Api.CallAsync(player, BackendFunctions.AddUserCurrency, Grant("CN", 50, "LevelReward", new { Level = 5, Extra = false })), BackendErrorCode.GrantRefused);
        Assert.Equal(200, await Api.BalanceAsync(player, "CN"));

        await Api.ResultAsync(player, BackendFunctions.AddUserCurrency, Grant("TK", 300, "WeeklyShare"));
        await ErrorAsync(await Api.CallAsync(player, BackendFunctions.AddUserCurrency, Grant("TK", 300, "WeeklyShare")), BackendErrorCode.GrantRefused);
        await ErrorAsync(await Api.CallAsync(player, BackendFunctions.AddUserCurrency, Grant("TK", 301, "WeeklyShare")), BackendErrorCode.GrantRefused);

        // Five stamina for the 100 coins paid, once.
        var payment = NewRequestId();
        // The request id of this payment is the evidence that the grants below name. Replace
        // inserts the Reason before the closing brace, which relies on the Currency payload being
        // a flat object with a single brace to match.
        await Api.ResultAsync(player, BackendFunctions.ReduceUserCurrency, Currency("CN", 100).Replace("}", ",\"Reason\":\"FiveBalls\"}", StringComparison.Ordinal), requestId: payment);
        await ErrorAsync(await Api.CallAsync(player, BackendFunctions.AddUserCurrency, Grant("RB", 6, "Purchase", new { Payment = payment })), BackendErrorCode.GrantRefused);
        // The refused 6 left the payment unspent, so the right amount still goes through: 10 + 5 =
        // 15.
        Assert.Equal(15, (await Api.ResultAsync(player, BackendFunctions.AddUserCurrency, Grant("RB", 5, "Purchase", new { Payment = payment }))).GetProperty("Balance").GetInt32());
        await ErrorAsync(await Api.CallAsync(player, BackendFunctions.AddUserCurrency, Grant("RB", 5, "Purchase", new { Payment = payment })), BackendErrorCode.GrantRefused);
        // An id that belongs to no payment buys nothing, not even a single unit.
        await ErrorAsync(await Api.CallAsync(player, BackendFunctions.AddUserCurrency, Grant("RB", 1, "Purchase", new { Payment = NewRequestId() })), BackendErrorCode.GrantRefused);
    }
}

/// <summary>
/// The scenarios of a class share one server, but xUnit runs them one after another, so advancing
/// the clock in one does not disturb another that is under way.
/// </summary>
public sealed class SqliteGrantTests(SqliteGrantBackend b) : GrantTests(b), IClassFixture<SqliteGrantBackend>;
public sealed class PostgresGrantTests(PostgresGrantBackend b) : GrantTests(b), IClassFixture<PostgresGrantBackend>, IPostgresSuite;
