using Murnavi.Protocol.Backend;
using Murnavi.Protocol.Sealing;
using Murnavi.Server.Tests.Support;
using System.Net.Http.Json;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

/// <summary>
/// The server process is killed with SIGKILL while clients pay and grant. After a restart every
/// change the server acknowledged must be there, and no balance may be negative.
/// </summary>
public abstract class KillTests(bool postgres, Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>MURNAVI_KILL_TRIALS=100 runs the long mode (minutes per store); the suite runs a few.</summary>
    private static readonly int Trials = int.TryParse(Environment.GetEnvironmentVariable("MURNAVI_KILL_TRIALS"), out var n) && n > 0 ? n : 4;
    private const int Clients = 8;

    private sealed class Ledger(string deviceId)
    {
        public string DeviceId { get; } = deviceId;
        public long Acknowledged;   // sum of acknowledged changes
        public int? InFlight;       // the one change not yet answered when the server died
        public string? InFlightBody; // its sealed request, sent again after the restart with the same request id
        public string? InFlightFunction;
        public int Repeats;         // in-flight requests answered after a restart
        public int LastBalance;
        public int Count;           // acknowledged changes, to show the trials did work
    }

    [BackendFact]
    public Task Acknowledged_currency_changes_survive_SIGKILL() => WithStoreAsync("murnavi-kill-", async (data, connection) =>
    {
        var ledgers = Enumerable.Range(0, Clients).Select(_ => new Ledger(Unique("kill-"))).ToList();
        var starting = 100;
        for (var trial = 0; trial < Trials; trial++)
        {
            await using var server = await ServerProcess.StartAsync(data, connection);
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            var key = await ReadKeyAsync(data);
            await VerifyAsync(http, ledgers, starting);
            using var stop = new CancellationTokenSource();
            var load = ledgers.Select((l, i) => RunClientAsync(http, key, l, i, stop.Token)).ToList();
            await Task.Delay(400 + 150 * trial);
            await server.KillAsync();
            stop.Cancel();
            await Task.WhenAll(load);
        }
        await using var final = await ServerProcess.StartAsync(data, connection);
        using var check = new HttpClient { BaseAddress = final.BaseAddress };
        await VerifyAsync(check, ledgers, starting);
        Assert.All(ledgers, l => Assert.True(l.Count >= Trials, $"a client had only {l.Count} changes acknowledged"));
        output.WriteLine($"{(postgres ? "PostgreSQL" : "SQLite")}: {Trials} SIGKILL trials, {Clients} clients, {ledgers.Sum(l => l.Count)} acknowledged changes, "
            + $"{ledgers.Sum(l => l.Repeats)} in-flight requests repeated after a restart, 0 lost or doubled");
    });

    /// <summary>
    /// The change in flight at the kill is sent again, sealed the same, with the same request id: it
    /// lands exactly once whether or not it had landed before. Then each balance is the start plus
    /// what was acknowledged.
    /// </summary>
    private static async Task VerifyAsync(HttpClient http, List<Ledger> ledgers, int starting)
    {
        foreach (var ledger in ledgers)
        {
            var signIn = await OkAsync<SignInResponse>(await http.PostAsJsonAsync(BackendRoutes.SignInDevice.TrimStart('/'), new DeviceSignInRequest(ledger.DeviceId, "t"), Json));
            if (ledger.InFlightBody is { } again)
            {
                using var retry = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.FunctionPath(ledger.InFlightFunction!).TrimStart('/'))
                {
                    Content = new StringContent(again, System.Text.Encoding.UTF8, "application/json"),
                };
                retry.Headers.Authorization = new("Bearer", signIn.SessionTicket);
                using var answer = await http.SendAsync(retry);
                if (answer.IsSuccessStatusCode) ledger.Acknowledged += ledger.InFlight!.Value;
                else await ErrorAsync(answer, BackendErrorCode.InsufficientFunds);
                ledger.Repeats++;
                ledger.InFlight = null;
                ledger.InFlightBody = null;
            }
            using var request = new HttpRequestMessage(HttpMethod.Get, BackendRoutes.Inventory.TrimStart('/'));
            request.Headers.Authorization = new("Bearer", signIn.SessionTicket);
            var balance = (await OkAsync<InventoryResponse>(await http.SendAsync(request))).VirtualCurrency["CN"];
            var expected = starting + ledger.Acknowledged;
            Assert.True(balance >= 0, $"negative balance {balance}");
            Assert.True(balance == expected, $"balance {balance}, acknowledged total {expected}");
        }
    }

    private static async Task RunClientAsync(HttpClient http, string serverKey, Ledger ledger, int seed, CancellationToken stop)
    {
        try
        {
            var signIn = await OkAsync<SignInResponse>(await http.PostAsJsonAsync(BackendRoutes.SignInDevice.TrimStart('/'), new DeviceSignInRequest(ledger.DeviceId, "t"), Json, stop));
            var transmitter = Envelope.CreateKeyPair();
            var random = new Random(seed);
            while (!stop.IsCancellationRequested)
            {
                // Payments are larger than grants, so balances run into the edge and some payments are refused.
                var pay = random.Next(2) == 0;
                var amount = pay ? random.Next(5, 40) : random.Next(1, 25);
                var function = pay ? BackendFunctions.ReduceUserCurrency : BackendFunctions.AddUserCurrency;
                var payload = Bind(Currency("CN", amount), signIn.AccountId, NewRequestId());
                var body = System.Text.Json.JsonSerializer.Serialize(new FunctionRequest(signIn.AccountId, Envelope.Seal(payload, transmitter, serverKey)), Json);
                using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.FunctionPath(function).TrimStart('/'))
                {
                    Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new("Bearer", signIn.SessionTicket);
                ledger.InFlight = pay ? -amount : amount;
                ledger.InFlightBody = body;
                ledger.InFlightFunction = function;
                using var response = await http.SendAsync(request, stop);
                if (response.IsSuccessStatusCode)
                {
                    var result = await response.Content.ReadFromJsonAsync<FunctionResponse>(Json, stop);
                    ledger.Acknowledged += pay ? -amount : amount;
                    ledger.Count++;
                    ledger.LastBalance = result!.FunctionResult.GetProperty("Balance").GetInt32();
                }
                else
                {
                    await ErrorAsync(response, BackendErrorCode.InsufficientFunds);
                }
                ledger.InFlight = null;
                ledger.InFlightBody = null;
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            // The server died under this request: it stays in flight, unknown whether it landed.
        }
    }

    private static readonly Dictionary<string, string> ResetEnvironment = new()
    {
        ["MURNAVI_Testing__TestClock"] = "true",
        ["MURNAVI_Leaderboards__ResetCheckInterval"] = "00:00:00.020",
        ["MURNAVI_Leaderboards__IgnoreScoresInResetWindow"] = "false",
        // The clock jumps a week per trial; the sessions and the kept request ids must outlive the
        // jumps (a jump would age the ids of the requests just before it past their keeping time).
        ["MURNAVI_Security__SessionLifetime"] = "3650.00:00:00",
        ["MURNAVI_Requests__KeepFor"] = "3650.00:00:00",
    };

    /// <summary>More players on the board than the prizes reach, so the cut at the last prized place is part of every reset.</summary>
    private const int BoardPlayers = 120;

    private static int ScoreOf(int place) => 399 - 3 * (place - 1);

    /// <summary>
    /// Each trial fills the weekly board, moves the server's clock into the next week and kills the
    /// server up to 400 ms later, while the reset worker claims the week, pays the prizes and
    /// starts the new versions (and 8 clients pay and grant). After the restart the clock is moved
    /// to the same week again: the week's board must then have ended exactly once, and every prized
    /// player must hold the prize exactly once.
    /// </summary>
    [BackendFact]
    public Task The_weekly_reset_happens_exactly_once_across_SIGKILL() => WithStoreAsync("murnavi-kill-reset-", async (data, connection) =>
    {
        var ledgers = Enumerable.Range(0, Clients).Select(_ => new Ledger(Unique("kill-"))).ToList();
        var boardDevices = Enumerable.Range(0, BoardPlayers).Select(_ => Unique("board-")).ToList();
        var weekZero = Murnavi.Server.Leaderboards.WeeklyCalendar.WeekStart(DateTimeOffset.UtcNow);
        (DateTimeOffset Week, long Version, Dictionary<string, (int CR, int CN, int TK)> Before)? pending = null;
        int committedBeforeKill = 0, ranAfterRestart = 0;
        for (var trial = 0; trial <= Trials; trial++)
        {
            await using var server = await ServerProcess.StartAsync(data, connection, environment: ResetEnvironment);
            using var api = new ApiClient(server.BaseAddress, await ReadKeyAsync(data));
            var board = (await Task.WhenAll(boardDevices.Select(d => api.GuestAsync(d)))).ToList();
            await VerifyAsync(api.Http, ledgers, 100);
            if (pending is { } last)
            {
                if (await VersionAsync(api, board[^1]) == last.Version + 1) committedBeforeKill++;
                else ranAfterRestart++;
                await SetClockAsync(api, last.Week.AddMinutes(1));
                await WaitForAsync(async () => await VersionAsync(api, board[^1]) > last.Version, "the week's reset after the restart");
                // A few more checks of the worker must find the week claimed.
                await Task.Delay(200);
                Assert.Equal(last.Version + 1, await VersionAsync(api, board[^1]));
                var after = await Task.WhenAll(board.Select(p => BalancesAsync(api, p)));
                for (var i = 0; i < BoardPlayers; i++)
                {
                    var prize = Murnavi.Server.Leaderboards.WeeklyPrizes.For(i + 1);
                    var before = last.Before[board[i].AccountId];
                    Assert.True(after[i] == (before.CR + prize.Crowns, before.CN + prize.Coins, before.TK + prize.Tickets),
                        $"place {i + 1}: balances {after[i]}, before {before}, prize {prize}");
                }
            }
            if (trial == Trials) break;

            // This week's board: place i + 1 for the i-th player.
            var version = await VersionAsync(api, board[^1]);
            var balances = new Dictionary<string, (int, int, int)>();
            await Task.WhenAll(board.Select(async (p, i) =>
            {
                var score = await api.ResultAsync(p, BackendFunctions.UpdateScore,
                    System.Text.Json.JsonSerializer.Serialize(new { StatisticName = "HighScore", score = ScoreOf(i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) }));
                Assert.Equal((int)version, score.GetProperty("Version").GetInt32());
            }));
            foreach (var (p, b) in board.Zip(await Task.WhenAll(board.Select(p => BalancesAsync(api, p)))))
                balances[p.AccountId] = b;
            var week = weekZero.AddDays(7 * (trial + 1));
            pending = (week, version, balances);

            using var stop = new CancellationTokenSource();
            var load = ledgers.Select((l, i) => RunClientAsync(api.Http, api.ServerPublicKey, l, i, stop.Token)).ToList();
            await Task.Delay(100);
            await SetClockAsync(api, week.AddMinutes(1));
            await Task.Delay(trial * 37 % 400);
            await server.KillAsync();
            stop.Cancel();
            await Task.WhenAll(load);
        }
        Assert.All(ledgers, l => Assert.True(l.Count >= Trials, $"a client had only {l.Count} changes acknowledged"));
        output.WriteLine($"{(postgres ? "PostgreSQL" : "SQLite")}: {Trials} SIGKILL trials at the weekly reset, {BoardPlayers} players on the board; "
            + $"the reset had committed before the kill in {committedBeforeKill}, ran after the restart in {ranAfterRestart}; exactly once in all; "
            + $"{ledgers.Sum(l => l.Count)} acknowledged changes beside it, {ledgers.Sum(l => l.Repeats)} in-flight requests repeated, 0 lost or doubled");
    });

    /// <summary>The weekly board's current version, read through a score report that adds nothing.</summary>
    private static async Task<long> VersionAsync(ApiClient api, Player p) =>
        (await api.ResultAsync(p, BackendFunctions.UpdateScore, """{"StatisticName":"HighScore","score":"0"}""")).GetProperty("Version").GetInt64();

    private static async Task<(int CR, int CN, int TK)> BalancesAsync(ApiClient api, Player p)
    {
        var c = (await OkAsync<InventoryResponse>(await api.GetAsync(BackendRoutes.Inventory, p.Ticket))).VirtualCurrency;
        return (c["CR"], c["CN"], c["TK"]);
    }

    private static async Task SetClockAsync(ApiClient api, DateTimeOffset now) =>
        (await api.PostAsync(RewardRoutes.TestClock, new TestClockRequest(null, now))).EnsureSuccessStatusCode();

    private static async Task WaitForAsync(Func<Task<bool>> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            await Task.Delay(20);
        }
    }

    private const int Seats = 4;

    /// <summary>A grant waits this long for its game's report; the reports that died with a killed server never come.</summary>
    private static readonly Dictionary<string, string> RoomEnvironment = new() { ["MURNAVI_Grants__GameRecordWait"] = "00:00:01", ["MURNAVI_Grants__GameSettleTime"] = "00:00:00.5" };

    /// <summary>One seat of the private room: its account's acknowledged game tickets and the grant in flight.</summary>
    private sealed class Seat(string deviceId)
    {
        public string DeviceId { get; } = deviceId;
        public int? Start;
        public long Acknowledged;
        public int? InFlight;
        public string? InFlightBody;
        public int Granted;         // acknowledged game grants
        public int Repeated;        // in-flight grants answered after a restart
        public int LostWithTheKill; // in-flight grants refused after the restart: the finish report died with the server
    }

    /// <summary>
    /// Four players in a private room play game after game: each sends its finish report to the
    /// room, then grants its tickets for the game, as the results screen does. The server is killed
    /// at some point of that; after the restart each grant in flight is sent again as it was, every
    /// ticket balance must be the start plus the acknowledged grants, and a new request for a game
    /// of the killed room must be refused: a game pays at most once.
    /// </summary>
    [BackendFact]
    public Task Private_room_finish_reports_and_game_grants_survive_SIGKILL() => WithStoreAsync("murnavi-kill-room-", async (data, connection) =>
    {
        var seats = Enumerable.Range(0, Seats).Select(_ => new Seat(Unique("seat-"))).ToList();
        string? lastRoom = null;
        var games = 0;
        for (var trial = 0; trial <= Trials; trial++)
        {
            await using var server = await ServerProcess.StartAsync(data, connection, environment: RoomEnvironment);
            using var api = new ApiClient(server.BaseAddress, await ReadKeyAsync(data));
            var players = new List<Player>();
            foreach (var seat in seats) players.Add(await api.GuestAsync(seat.DeviceId));
            await VerifySeatsAsync(api, seats, players, lastRoom);
            if (trial == Trials) break;

            var room = Unique("kill-room-");
            lastRoom = room;
            var rooms = new Uri($"ws://{server.BaseAddress.Authority}/realtime");
            var clients = new List<Realtime.RawClient>();
            try
            {
                for (var i = 0; i < Seats; i++)
                {
                    var c = await Realtime.RawClient.ConnectAsync(rooms, players[i].AccountId, players[i].Ticket, "p" + i);
                    clients.Add(c);
                    if (i == 0) await c.SendAsync(new { t = "create", room, options = new { maxPlayers = 8, visible = false } });
                    else await c.SendAsync(new { t = "join", room });
                    await c.ExpectAsync("joined");
                }
                // The room's relays are read (and dropped) as they come, as a game does.
                var reading = clients.Select(c => c.WaitClosedAsync(600_000)).ToList();
                using var stop = new CancellationTokenSource();
                var counted = new int[1];
                var play = PlayGamesAsync(api, clients, players, seats, room, trial, counted, stop.Token);
                await Task.Delay(300 + 173 * trial % 900);
                await server.KillAsync();
                stop.Cancel();
                await play;
                games += counted[0];
            }
            finally
            {
                foreach (var c in clients) await c.DisposeAsync();
            }
        }
        Assert.True(games >= Trials, $"only {games} games were played");
        output.WriteLine($"{(postgres ? "PostgreSQL" : "SQLite")}: {Trials} SIGKILL trials in a private room of {Seats}, {games} games, "
            + $"{seats.Sum(s => s.Granted)} acknowledged game grants, {seats.Sum(s => s.Repeated)} in-flight grants repeated after a restart "
            + $"({seats.Sum(s => s.LostWithTheKill)} refused: their finish report died with the server), 0 lost or doubled");
    });

    /// <summary>The results rules: the score × 1.2, rounded half to even, plus 25 per player for the highest score.</summary>
    private static int TicketsFor(int score, bool highest, int players) =>
        (int)Math.Round(score * 1.2m, MidpointRounding.ToEven) + (highest ? 25 * players : 0);

    private static string GameGrant(int amount, string room) =>
        System.Text.Json.JsonSerializer.Serialize(new { CurrencyCode = "TK", Amount = amount, Reason = "GameResult", Game = room });

    private static async Task PlayGamesAsync(ApiClient api, List<Realtime.RawClient> clients, List<Player> players, List<Seat> seats,
        string room, int seed, int[] games, CancellationToken stop)
    {
        var random = new Random(seed);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var scores = Enumerable.Range(0, Seats).Select(_ => random.Next(0, 400)).ToArray();
                for (var i = 0; i < Seats; i++)
                    await clients[i].SendAsync(new { t = "rpc", view = 1, method = "RPC_PlayerFinished", args = new object[] { players[i].AccountId, "p" + i, scores[i] }, target = 0 });
                var best = scores.Max();
                // A game worth no tickets grants nothing, as in the game.
                await Task.WhenAll(Enumerable.Range(0, Seats).Select(i => (Seat: i, Amount: TicketsFor(scores[i], scores[i] == best, Seats)))
                    .Where(g => g.Amount > 0).Select(g => GrantAsync(api, players[g.Seat], seats[g.Seat], g.Amount, room, stop)));
                games[0]++;
                // Below the room's message rate; a game's results take longer than this anyway.
                await Task.Delay(40, stop);
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException)
        {
            // The server died: the grants not answered stay in flight.
        }
    }

    private static async Task GrantAsync(ApiClient api, Player player, Seat seat, int amount, string room, CancellationToken stop)
    {
        var body = System.Text.Json.JsonSerializer.Serialize(new FunctionRequest(player.AccountId, api.Seal(player, GameGrant(amount, room))), Json);
        seat.InFlight = amount;
        seat.InFlightBody = body;
        using var response = await SendFunctionAsync(api, player, body, stop);
        // Every grant of a recorded game is granted; a refusal here is a fault.
        var result = await OkAsync<FunctionResponse>(response);
        seat.Acknowledged += amount;
        seat.Granted++;
        Assert.Equal(seat.Start + seat.Acknowledged, result.FunctionResult.GetProperty("Balance").GetInt32());
        seat.InFlight = null;
        seat.InFlightBody = null;
    }

    private static Task<HttpResponseMessage> SendFunctionAsync(ApiClient api, Player player, string body, CancellationToken ct = default) =>
        api.SendAsync(HttpMethod.Post, BackendRoutes.FunctionPath(BackendFunctions.AddUserCurrency), body, player.Ticket, ct);

    /// <summary>
    /// Sends each seat's grant in flight again as it was: it lands once, or is refused when its
    /// game's finish report died with the server. Then each balance is the start plus the
    /// acknowledged grants, and the killed room pays no game again.
    /// </summary>
    private static async Task VerifySeatsAsync(ApiClient api, List<Seat> seats, List<Player> players, string? lastRoom)
    {
        await Task.WhenAll(seats.Select(async (seat, i) =>
        {
            if (seat.InFlightBody is not { } again) return;
            // The body carries the session ticket's account; a new session of the same account sends it.
            using var answer = await SendFunctionAsync(api, players[i], again);
            if (answer.IsSuccessStatusCode) seat.Acknowledged += seat.InFlight!.Value;
            else
            {
                await ErrorAsync(answer, BackendErrorCode.GrantRefused);
                seat.LostWithTheKill++;
            }
            seat.Repeated++;
            seat.InFlight = null;
            seat.InFlightBody = null;
        }));
        for (var i = 0; i < seats.Count; i++)
        {
            var balance = await api.BalanceAsync(players[i], "TK");
            seats[i].Start ??= balance;
            Assert.True(balance == seats[i].Start + seats[i].Acknowledged, $"seat {i}: balance {balance}, start {seats[i].Start} + acknowledged {seats[i].Acknowledged}");
        }
        if (lastRoom is null) return;
        await Task.WhenAll(players.Select(async p =>
            await ErrorAsync(await api.CallAsync(p, BackendFunctions.AddUserCurrency, GameGrant(1, lastRoom)), BackendErrorCode.GrantRefused)));
    }

    private static async Task<string> ReadKeyAsync(string data) => await File.ReadAllTextAsync(Path.Combine(data, "server-public.json"));

    /// <summary>
    /// Runs a trial on a server folder of its own and, on PostgreSQL, a database of its own
    /// (null on SQLite), and removes both afterwards.
    /// </summary>
    private async Task WithStoreAsync(string prefix, Func<string, string?, Task> trial)
    {
        var data = Directory.CreateTempSubdirectory(prefix).FullName;
        ScratchDatabase? database = null;
        try
        {
            if (postgres) database = await ScratchDatabase.CreateAsync("murnavi_k_");
            await trial(data, database?.ConnectionString);
        }
        finally
        {
            if (database is not null) await database.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

public sealed class SqliteKillTests(Xunit.Abstractions.ITestOutputHelper output) : KillTests(postgres: false, output);
public sealed class PostgresKillTests(Xunit.Abstractions.ITestOutputHelper output) : KillTests(postgres: true, output), IPostgresSuite;
