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
    public async Task Acknowledged_currency_changes_survive_SIGKILL()
    {
        var data = Directory.CreateTempSubdirectory("murnavi-kill-").FullName;
        string? database = null;
        try
        {
            var connection = postgres ? await CreateDatabaseAsync(d => database = d) : null;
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
        }
        finally
        {
            if (database is not null) await DropDatabaseAsync(database);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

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

    private static async Task<string> ReadKeyAsync(string data) => await File.ReadAllTextAsync(Path.Combine(data, "server-public.json"));

    private static async Task<string> CreateDatabaseAsync(Action<string> created)
    {
        var admin = PostgresAvailability.ConnectionString!;
        var name = "murnavi_k_" + Guid.NewGuid().ToString("N")[..12];
        await using (var conn = new Npgsql.NpgsqlConnection(admin))
        {
            await conn.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        created(name);
        return new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    private static async Task DropDatabaseAsync(string name)
    {
        await using var conn = new Npgsql.NpgsqlConnection(PostgresAvailability.ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", conn);
        await cmd.ExecuteNonQueryAsync();
    }
}

public sealed class SqliteKillTests(Xunit.Abstractions.ITestOutputHelper output) : KillTests(postgres: false, output);
public sealed class PostgresKillTests(Xunit.Abstractions.ITestOutputHelper output) : KillTests(postgres: true, output), IPostgresSuite;
