/*
 * Drives a backend with many clients at once and reports throughput and latency percentiles. The
 * settings decide whether the server is started here or reached by address; after that, both
 * phases use the same HttpClient. RunPhaseAsync runs a client delegate for each client index,
 * first as warm-up and then for the measured time, and the delegates write their results to their
 * own array slot. At the end the currency balances are compared with the acknowledged calls, and
 * the result becomes the exit code.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Murnavi.Protocol.Backend;
using Murnavi.Protocol.Sealing;
using Murnavi.Server.Hosting;
using Murnavi.Server.Security;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

// Load generator for the backend: sealed "AddUserCurrency" throughput and the latency of
// sign-in followed by the combined player info, with many concurrent clients.
//
//   dotnet run -c Release --project bench/Murnavi.Load.Backend -- [--clients 50] [--seconds 10]
//       [--postgres CONNECTION] [--url http://host:port/ --key-file server-public.json] [--profile]
//
// Without --url it starts the server in this process on 127.0.0.1 with a fresh SQLite file
// (or the given PostgreSQL database), as the desktop game does. --profile instead times the
// pieces of one sealed call (storage, session check, envelope opening) without HTTP.

var settings = LoadSettings.Parse(args);
WebApplication? app = null;
string? dataFolder = null;
Uri baseAddress;
string serverKey;
if (settings.Url is null)
{
    dataFolder = Directory.CreateTempSubdirectory("murnavi-load-").FullName;
    // Every simulated client signs in from this one machine, over and over, so the sign-in limit
    // is raised far beyond what a run can reach.
    var options = new ServerOptions
    {
        Port = 0,
        DataFolder = dataFolder,
        DatabaseConnectionString = settings.Postgres,
        Security = new SecurityOptions { SignInPermitsPerWindow = int.MaxValue / 2 },
    };
    app = ServerHost.Build(options, new ServerHostExtras { ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning) });
    await app.StartAsync(options);
    // Read only after the start: port 0 lets the system pick a free port, so the address isn't
    // known before.
    baseAddress = app.BaseAddress();
    serverKey = app.Services.GetRequiredService<ServerKeys>().PublicKeyText;
}
else
{
    baseAddress = new Uri(settings.Url);
    serverKey = File.ReadAllText(settings.KeyFile ?? throw new ArgumentException("--url needs --key-file"));
}

// Profiling needs the services of a server in this process, so the flag has no effect together
// with --url.
if (args.Contains("--profile") && app is not null)
    return await Profile.RunAsync(app, serverKey);

Console.WriteLine($"Target {baseAddress} ({(settings.Url is not null ? "external" : settings.Postgres is null ? "in-process, SQLite" : "in-process, PostgreSQL")}), " +
                  $"{settings.Clients} clients, {settings.Seconds} s per phase, {Environment.ProcessorCount} logical cores shared by server and load.");
// Each client has one request open at a time, so twice the client count keeps the connection limit
// from holding any of them back.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = settings.Clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
{
    BaseAddress = baseAddress,
};
var json = new JsonSerializerOptions(JsonSerializerDefaults.Web);

// Phase 1: sign-in plus combined info; first every round a new device (the account is created),
// then each client signing in again with its own device.
foreach (var fresh in new[] { true, false })
{
    // One slot per client, written only by that client's task, so no lock is needed; the lists are
    // merged after the phase has ended.
    var latencies = new List<double>[settings.Clients];
    await RunPhaseAsync(settings, async (client, stop) =>
    {
        // The delegate runs twice per client, and starting a new list here throws away the
        // warm-up's samples.
        latencies[client] = [];
        var device = $"load-{client}-{Guid.NewGuid():N}";
        // The token is checked only between rounds and isn't passed to the requests, so a round
        // under way at the stop finishes and is counted instead of failing with a cancellation.
        while (!stop.IsCancellationRequested)
        {
            // One sample covers both requests, from before the sign-in until the combined info has
            // been answered.
            var started = Stopwatch.GetTimestamp();
            var signIn = await (await http.PostAsJsonAsync(BackendRoutes.SignInDevice.TrimStart('/'), new DeviceSignInRequest(fresh ? Guid.NewGuid().ToString("N") : device, "load"), json))
                .EnsureSuccessStatusCode().Content.ReadFromJsonAsync<SignInResponse>(json);
            using var request = new HttpRequestMessage(HttpMethod.Get, BackendRoutes.CombinedInfo.TrimStart('/'));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", signIn!.SessionTicket);
            (await http.SendAsync(request)).EnsureSuccessStatusCode();
            latencies[client].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    });
    var all = latencies.SelectMany(l => l).Order().ToArray();
    Console.WriteLine($"sign-in ({(fresh ? "new account" : "existing account")}) + combined info: {all.Length} rounds, {all.Length / settings.Seconds:F0}/s, " +
                      $"p50 {Percentile(all, 0.50):F2} ms, p99 {Percentile(all, 0.99):F2} ms, max {all[^1]:F2} ms");
}

// Phase 2: sealed grants. Each client seals its payload once; the server opens and verifies every call.
var players = await Task.WhenAll(Enumerable.Range(0, settings.Clients).Select(async _ =>
{
    var signIn = await (await http.PostAsJsonAsync(BackendRoutes.SignInDevice.TrimStart('/'), new DeviceSignInRequest(Guid.NewGuid().ToString("N"), "load"), json))
        .EnsureSuccessStatusCode().Content.ReadFromJsonAsync<SignInResponse>(json);
    // Sealing happens before the timed loop, so the client's own crypto is not part of the
    // measured latency; the same body is then sent on every call.
    var envelope = Envelope.Seal(JsonSerializer.Serialize(new { CurrencyCode = "TK", Amount = 1 }), Envelope.CreateKeyPair(), serverKey);
    return (signIn!, Body: JsonSerializer.Serialize(new FunctionRequest(signIn!.AccountId, envelope), json));
}));
// Not cleared between warm-up and measured run, unlike the latency lists: the balances also hold
// the warm-up's grants, and the check at the end needs them all.
var counts = new long[settings.Clients];
var callLatencies = new List<double>[settings.Clients];
await RunPhaseAsync(settings, async (client, stop) =>
{
    callLatencies[client] = [];
    var (signIn, body) = players[client];
    while (!stop.IsCancellationRequested)
    {
        var started = Stopwatch.GetTimestamp();
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.FunctionPath(BackendFunctions.AddUserCurrency).TrimStart('/'))
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", signIn.SessionTicket);
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
        callLatencies[client].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        // Reached only after a success status, so this counts acknowledged grants; a failed call
        // throws and ends the run.
        counts[client]++;
    }
});
var calls = counts.Sum();
var callAll = callLatencies.SelectMany(l => l).Order().ToArray();
Console.WriteLine($"sealed AddUserCurrency: {calls} calls, {calls / settings.Seconds:F0}/s " +
                  $"({calls / settings.Seconds / Environment.ProcessorCount:F0}/s per core), p50 {Percentile(callAll, 0.50):F2} ms, p99 {Percentile(callAll, 0.99):F2} ms");

// Every grant was acknowledged, so the balances must add up to exactly the calls made.
long granted = 0;
foreach (var (signIn, _) in players)
{
    using var request = new HttpRequestMessage(HttpMethod.Get, BackendRoutes.Inventory.TrimStart('/'));
    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", signIn.SessionTicket);
    var inventory = await (await http.SendAsync(request)).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<InventoryResponse>(json);
    // The sum works out only if a new account starts with 500 TK and each call adds 1: a balance
    // of 620 stands for 120 grants.
    granted += inventory!.VirtualCurrency["TK"] - 500;
}
Console.WriteLine(granted == calls ? "check: balances account for every acknowledged grant" : $"CHECK FAILED: balances show {granted} grants, {calls} acknowledged");

// The order matters: the server has to stop using the database first, then the pooled SQLite
// connections are closed, because they can keep the file open and make deleting the folder fail.
// dataFolder is set wherever app is, hence the "!".
if (app is not null)
{
    await app.StopAsync();
    await app.DisposeAsync();
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(dataFolder!, true);
}
// A mismatch gives exit code 1, so a script can notice it without reading the output.
return granted == calls ? 0 : 1;

// Calls client twice for each index, so a delegate must reset whatever should not carry over from
// the warm-up. It must also watch the token itself, since nothing here interrupts it.
static async Task RunPhaseAsync(LoadSettings settings, Func<int, CancellationToken, Task> client)
{
    // A short warm-up so JIT and connection set-up are not measured.
    using (var warm = new CancellationTokenSource(TimeSpan.FromSeconds(1)))
        await Task.WhenAll(Enumerable.Range(0, settings.Clients).Select(i => Task.Run(() => client(i, warm.Token))));
    // The timer starts at construction, so it is created only once all warm-up clients have
    // returned.
    using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(settings.Seconds));
    await Task.WhenAll(Enumerable.Range(0, settings.Clients).Select(i => Task.Run(() => client(i, stop.Token))));
}

// Expects ascending order and takes the element at p times the length, rounded down: with 250
// samples, p99 is index 247. Min keeps p = 1 inside the array, and an empty array gives 0.
static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

internal sealed record LoadSettings(int Clients, int Seconds, string? Postgres, string? Url, string? KeyFile)
{
    public static LoadSettings Parse(string[] args)
    {
        // The argument after the first occurrence of the flag, or null when the flag is missing or
        // comes last, so the defaults below apply.
        string? Value(string flag) => Array.IndexOf(args, flag) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        return new LoadSettings(int.Parse(Value("--clients") ?? "50"), int.Parse(Value("--seconds") ?? "10"),
            Value("--postgres"), Value("--url"), Value("--key-file"));
    }
}
