using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Murnavi.Game.Backend;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Hosting;
using Murnavi.Server.Security;
using System.Net.Http.Json;

namespace Murnavi.EndToEnd.Tests.RewardsSupport;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RewardsCollection : ICollectionFixture<RewardsServer>
{
    public const string Name = "Rewards";
}

/// <summary>
/// The real server in this process on a loopback port, with its test clock on: the tests move
/// the server's time over HTTP, as a tester would, and the game never sees a fake.
/// </summary>
public sealed class RewardsServer : IAsyncLifetime
{
    readonly string _data = Directory.CreateTempSubdirectory("murnavi-rewards-").FullName;
    readonly HttpClient _http = new();
    public WebApplication App { get; private set; } = null!;
    public Uri Address { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var options = new ServerOptions
        {
            Port = 0,
            DataFolder = Path.Combine(_data, "server"),
            ContentFolder = Path.Combine(_data, "no-content"),
            Security = new SecurityOptions { Pbkdf2Iterations = 1000, SignInPermitsPerWindow = 10_000, SessionLifetime = TimeSpan.FromDays(365) },
            Testing = new TestingOptions { TestClock = true },
        };
        App = ServerHost.Build(options, new ServerHostExtras { ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning) });
        await App.StartAsync(options);
        Address = App.BaseAddress();
        _http.BaseAddress = Address;
        Murnavi.Game.Backend.Encryption.SecurityUtils.BackendPublicKey = App.Services.GetRequiredService<ServerKeys>().PublicKeyText;
        await App.Services.GetRequiredService<TitleService>().SetTitleDataAsync(BackendManager.QuestionsKey, """{"allQuestions":[]}""");
    }

    public T Service<T>() where T : notnull => App.Services.GetRequiredService<T>();

    /// <summary>Moves the server's clock forwards through its test endpoint.</summary>
    public DateTimeOffset MoveClock(TimeSpan by)
    {
        var answer = _http.PostAsJsonAsync(RewardRoutes.TestClock, new TestClockRequest(by.TotalSeconds, null)).Result;
        answer.EnsureSuccessStatusCode();
        return answer.Content.ReadFromJsonAsync<TestClockResponse>().Result!.Now;
    }

    public DateTimeOffset Now => MoveClock(TimeSpan.Zero);

    public int Balance(string accountId, string code) =>
        Service<CurrencyService>().GetInventoryAsync(accountId).Result.VirtualCurrency[code];

    public void SetConfig(string key, string value) => Service<RemoteConfigService>().SetAsync(key, value).Wait();

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
