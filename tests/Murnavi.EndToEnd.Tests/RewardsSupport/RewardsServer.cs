using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Storage;
using System.Net.Http.Json;

namespace Murnavi.EndToEnd.Tests.RewardsSupport;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RewardsCollection : ICollectionFixture<RewardsServer>
{
    public const string Name = "Rewards";
}

/// <summary>
/// The harness's real server with its test clock on: the tests move the server's time over HTTP,
/// as a tester would, and the game never sees a fake. The menu tutorial is switched off in the
/// remote configuration, so the menu's buttons take clicks at once.
/// </summary>
public sealed class RewardsServer : IAsyncLifetime
{
    readonly HttpClient _http = new();
    public ServerFixture Fixture { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Fixture = await ServerFixture.StartAsync(o =>
        {
            o.Testing.TestClock = true;
            // The clock jumps by days; the sessions must outlive the jumps.
            o.Security.SessionLifetime = TimeSpan.FromDays(365);
        });
        _http.BaseAddress = Fixture.Address;
        await Fixture.Service<RemoteConfigService>().SetAsync("feature_FTUE_enabled", "false");
    }

    /// <summary>Moves the server's clock forwards through its test endpoint.</summary>
    public DateTimeOffset MoveClock(TimeSpan by)
    {
        var answer = _http.PostAsJsonAsync(RewardRoutes.TestClock, new TestClockRequest(by.TotalSeconds, null)).Result;
        answer.EnsureSuccessStatusCode();
        return answer.Content.ReadFromJsonAsync<TestClockResponse>().Result!.Now;
    }

    public DateTimeOffset Now => MoveClock(TimeSpan.Zero);

    public int Balance(string accountId, string code) =>
        Fixture.Service<CurrencyService>().GetInventoryAsync(accountId).Result.VirtualCurrency[code];

    /// <summary>The analytics events the server received from the account, by name, in order.</summary>
    public List<(string Name, string Parameters)> Events(string accountId) =>
        Fixture.Service<IDatabase>().ReadAsync(c => c.QueryAsync(null, "SELECT name, parameters FROM analytics_events WHERE account_id = @a ORDER BY id",
            r => (r.GetString(0), r.GetString(1)), ("@a", accountId))).Result;

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await Fixture.DisposeAsync();
    }
}
