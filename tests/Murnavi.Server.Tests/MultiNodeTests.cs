using Murnavi.Protocol.Backend;
using Murnavi.Server.Leaderboards;
using Murnavi.Server.Tests.Support;
using System.Net;
using System.Text.Json;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

/// <summary>
/// Two backend servers on one PostgreSQL database, as behind a load balancer: what must happen
/// once happens once, and what one writes the other reads.
/// </summary>
public sealed class MultiNodeTests : IPostgresSuite
{
    /// <summary>A second server on the first one's database and key pair (its migrations already applied).</summary>
    static Task<TestServer> SecondAsync(TestServer first, Action<Hosting.ServerOptions>? configure = null) =>
        TestServer.StartAsync(postgres: false, o =>
        {
            o.DatabaseConnectionString = first.Options.DatabaseConnectionString;
            o.PrivateKeyFile = first.Options.ResolvedPrivateKeyFile;
            o.PublicKeyFile = first.Options.ResolvedPublicKeyFile;
            o.MigrateOnStart = false;
            o.Security.SessionLifetime = first.Options.Security.SessionLifetime;
            o.Security.SignInPermitsPerWindow = first.Options.Security.SignInPermitsPerWindow;
            configure?.Invoke(o);
        });

    [BackendFact]
    public async Task The_weekly_reset_runs_once_and_a_grant_on_either_server_is_seen_on_both()
    {
        await using var a = await TestServer.StartAsync(postgres: true, o => o.Security.SessionLifetime = TimeSpan.FromDays(30));
        await using var b = await SecondAsync(a);

        // A currency grant through either server is the same balance on both.
        var player = await a.Client.GuestAsync();
        await b.Client.ResultAsync(player, BackendFunctions.AddUserCurrency, Currency("TK", 250));
        await a.Client.ResultAsync(player, BackendFunctions.AddUserCurrency, Currency("TK", 50));
        Assert.Equal(800, await a.Client.BalanceAsync(player, "TK"));
        Assert.Equal(800, await b.Client.BalanceAsync(player, "TK"));

        var top = await b.Client.GuestAsync();
        await b.Client.ResultAsync(top, BackendFunctions.UpdateScore, JsonSerializer.Serialize(new { StatisticName = "HighScore", score = "300" }));

        // Both servers across Monday midnight at once, each checking four times over.
        foreach (var s in new[] { a, b }) s.Clock.Advance(TimeSpan.FromDays(7));
        var outcomes = await Task.WhenAll(new[] { a, b }.SelectMany(s => Enumerable.Range(0, 4)
            .Select(_ => s.App.Services.GetRequiredService<WeeklyResetService>().RunDueAsync())));
        Assert.Single(outcomes, o => o is not null);
        // First place is prized once: one crown and 100 coins, not two of each.
        var inventory = await OkAsync<InventoryResponse>(await a.Client.GetAsync(BackendRoutes.Inventory, top.Ticket));
        Assert.Equal((1, 200), (inventory.VirtualCurrency["CR"], inventory.VirtualCurrency["CN"]));
        var board = await OkAsync<LeaderboardResponse>(await b.Client.GetAsync(LeaderboardRoutes.BoardPath("HighScore"), top.Ticket));
        Assert.Equal(1, board.Version);
    }

    [BackendFact]
    public async Task The_sign_in_limit_counts_attempts_on_every_server_together()
    {
        await using var a = await TestServer.StartAsync(postgres: true, o => o.Security.SignInPermitsPerWindow = 6);
        await using var b = await SecondAsync(a);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
            foreach (var s in new[] { a, b })
                statuses.Add((await s.Client.PostAsync(BackendRoutes.SignInDevice, new DeviceSignInRequest(Unique("dev-"), "murnavi"))).StatusCode);
        Assert.Equal(6, statuses.Count(c => c == HttpStatusCode.OK));
        Assert.Equal([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses[6..]);
    }
}
