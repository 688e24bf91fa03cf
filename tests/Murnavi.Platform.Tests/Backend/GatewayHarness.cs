using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Murnavi.Engine.Core;
using Murnavi.Game.Backend;
using Murnavi.Game.Backend.Encryption;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Platform.Backend;
using Murnavi.Platform.Device;
using Murnavi.Server.Core;
using Murnavi.Server.Hosting;
using Murnavi.Server.Security;
using System.Collections.Concurrent;

namespace Murnavi.Platform.Tests.Backend;

[CollectionDefinition("Gateway")]
public sealed class GatewayCollection : ICollectionFixture<GatewayServer>;

/// <summary>A clock tests move by hand, shared by the server and the game.</summary>
public sealed class MovableClock : TimeProvider
{
    /// <summary>
    /// The time is kept as a number of ticks so that it can be read and advanced atomically: server
    /// threads read it while a test moves it.
    /// </summary>
    long _ticks = new DateTimeOffset(2026, 12, 21, 9, 0, 0, TimeSpan.Zero).UtcTicks;
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    /// <summary>
    /// A fixed UTC zone keeps day boundaries independent of the machine that runs the tests.
    /// </summary>
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    /// <summary>
    /// Only the current time follows this. Timers and timestamps are not overridden, so they keep
    /// to real time and advancing the clock does not fire them.
    /// </summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>The real server on a loopback port with a temporary SQLite database, for the whole collection.</summary>
public sealed class GatewayServer : IAsyncLifetime
{
    public MovableClock Clock { get; } = new();
    public WebApplication App { get; private set; } = null!;
    public Uri Address { get; private set; } = null!;
    readonly string _data = Directory.CreateTempSubdirectory("murnavi-gateway-").FullName;

    public async Task InitializeAsync()
    {
        var options = new ServerOptions
        {
            Port = 0,
            DataFolder = Path.Combine(_data, "server"),
            ContentFolder = Path.Combine(_data, "no-content"),
            Security = new SecurityOptions { Pbkdf2Iterations = 1000, SignInPermitsPerWindow = 10_000 },
            // These tests move balances as a means; the allowance for unchecked grants has its own tests.
            Grants = new GrantOptions { DailyUnchecked = new() { ["CN"] = 1_000_000, ["TK"] = 1_000_000, ["CR"] = 1_000_000, ["RB"] = 1_000_000 } },
        };
        App = ServerHost.Build(options, new ServerHostExtras
        {
            Clock = Clock,
            ConfigureLogging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        });
        await App.StartAsync(options);
        Address = App.BaseAddress();
        SecurityUtils.BackendPublicKey = App.Services.GetRequiredService<ServerKeys>().PublicKeyText;
        await App.Services.GetRequiredService<TitleService>().SetTitleDataAsync(BackendManager.QuestionsKey, """{"allQuestions":[]}""");
    }

    public T Service<T>() where T : notnull => App.Services.GetRequiredService<T>();

    public async Task DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        // A database file that is still held open must not fail the whole collection, so an
        // IOException leaves the folder behind. Other exceptions still surface.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}

/// <summary>
/// Completions posted from the network, run on the test thread when the test pumps, each as part of
/// the game instance they belong to.
/// </summary>
public sealed class Pump(EngineRuntime? runtime = null)
{
    readonly ConcurrentQueue<Action> _queue = new();

    void Run(Action action)
    {
        runtime?.MakeCurrent();
        action();
    }

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Runs posted work until the condition holds; fails after the timeout.</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 15000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (!_queue.TryDequeue(out var action))
            {
                if (Environment.TickCount64 > deadline) Assert.Fail("Timed out waiting for " + what);
                Thread.Sleep(2);
                continue;
            }
            Run(action);
        }
    }

    /// <summary>Runs posted work until nothing has arrived for a while: every request in flight has answered.</summary>
    public void Settle(int quietMs = 500)
    {
        var quietUntil = Environment.TickCount64 + quietMs;
        while (Environment.TickCount64 < quietUntil)
        {
            if (_queue.TryDequeue(out var action)) { Run(action); quietUntil = Environment.TickCount64 + quietMs; }
            else Thread.Sleep(2);
        }
    }
}

/// <summary>What the gateway showed and asked of the app.</summary>
public sealed class Hooks(Pump pump) : IBackendScreens, ITopPanel, IAppLifecycle
{
    public int NameWindows, Disconnects, Banned, Restarts, LevelUps;
    public int LastRank;
    public string NameInputText { get; set; } = "";
    public void ShowNameWindow() => NameWindows++;
    public void HideNameWindow() { }
    public void ShowDisconnectWindow() => Disconnects++;
    public void ShowBannedWindow() => Banned++;
    public void ShowNews(IReadOnlyList<NewsData> news) { }
    public void ShowForceUpdate() { }
    public void UpdateCurrencies(int tickets, int coins, int crowns, int stamina, int rechargeSeconds) { }
    public void UpdateXp(int xp) { }
    public void SetRank(int rank) => LastRank = rank;
    public void Restart() => Restarts++;
    /// <summary>
    /// The length of the delay is ignored, so waits cost no real time. The action is still queued
    /// and not run inside the call, which keeps it after the caller's remaining work, as a real
    /// delay would.
    /// </summary>
    public void Delay(float seconds, Action action) => pump.Post(action);
    public void PlayLevelUpSound() => LevelUps++;
    public void OpenUrl(string url) { }
}

/// <summary>
/// One run of the game on one device: its data folder, local document, gateway and remote
/// configuration manager, talking to the shared server. A new run on the same device is a restart.
/// </summary>
public sealed class GameRun : IDisposable
{
    /// <summary>
    /// A fresh account is expected to list as many parts as this array has, so the sign-in tests
    /// follow a change made here.
    /// </summary>
    public static readonly CatalogueItem[] Parts = [new(1, CurrencyType.Free), new(2, CurrencyType.Coins, 1), new(3, CurrencyType.Tickets, 1)];
    public static readonly CatalogueItem[] Stickers = [new(10, CurrencyType.Free), new(11, CurrencyType.Coins)];
    public static readonly CatalogueItem[] Sounds = [new(20, CurrencyType.Free)];

    /// <summary>A player name no other test on the shared server uses.</summary>
    public static string NewPlayerName() => "p" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>This run's own game instance: the gateway's and the document's static state are its own.</summary>
    public EngineRuntime Runtime { get; } = new();
    public Pump Pump { get; }
    public Hooks Hooks { get; }
    public BackendManager Gateway { get; }
    public RemoteConfigManager Remote { get; }
    public HttpBackendService Api { get; }
    public FilePreferences Preferences { get; }
    public PlayerStatisticsHandler Statistics { get; } = new();
    public int ReadyCount;
    readonly BackendAdapters _adapters;
    public BackendAdapters Adapters => _adapters;

    public GameRun(GatewayServer server, string deviceFolder, bool startRemote = true, IItemCatalogue? parts = null)
    {
        Pump = new Pump(Runtime);
        Hooks = new Hooks(Pump);
        BackendManager.ResetForNewRun();
        RemoteConfigManager.ResetForNewRun();
        PlayerStatisticsHandler.Reset();
        var files = _files = new DesktopFileStore(deviceFolder);
        Preferences = new FilePreferences(files);
        Gateway = new BackendManager();
        SaveLoad.Use(new SaveLoadServices
        {
            Files = files,
            Secrets = new FileSecureStore(files),
            AvatarParts = parts ?? new ListCatalogue(Parts),
            Stickers = new ListCatalogue(Stickers),
            SoundBites = new ListCatalogue(Sounds),
            Uploads = Gateway,
            PlayerLevel = () => Gateway.Level,
        });
        SaveLoad.Load();
        _adapters = new BackendAdapters(new BackendSettings
        {
            ServerAddress = server.Address,
            TitleId = "murnavi-test",
            ServerPublicKey = Murnavi.Game.Backend.Encryption.SecurityUtils.BackendPublicKey,
        }, Pump.Post, Preferences, "test-install", TimeSpan.FromMilliseconds(50));
        Api = _adapters.Backend;
        Gateway.InitializeBackend(new BackendServices
        {
            Backend = Api,
            Preferences = Preferences,
            Push = _adapters.PushRegistry,
            Screens = Hooks,
            TopPanel = Hooks,
            App = Hooks,
            TitleId = "murnavi-test",
            WordLists = WordLists.FromContent(),
            Clock = server.Clock,
        });
        Gateway.OnEnable();
        Statistics.OnEnable();
        Gateway.onReadyEvent.RegisterListener(() => ReadyCount++);
        Remote = new RemoteConfigManager(_adapters.RemoteServices, Gateway, Hooks);
        Remote.OnEnable();
        if (startRemote) Remote.Check();
    }

    /// <summary>
    /// The count runs from the start of the run and is not reset, so a second load needs
    /// WaitReady(2); a plain WaitReady() would return at once.
    /// </summary>
    public void WaitReady(int count = 1) => Pump.Until(() => ReadyCount >= count, "the ready event");

    /// <summary>Makes this run the game instance that static game state resolves to.</summary>
    public GameRun Enter()
    {
        Runtime.MakeCurrent();
        return this;
    }

    public void Dispose()
    {
        Enter();
        Pump.Settle(100);
        Remote.OnDisable();
        Statistics.OnDisable();
        Gateway.OnDisable();
        _adapters.DisposeAsync().AsTask().Wait();
        _files.Flush(); // as the game does when it ends: a next run on the folder reads what this one saved
    }

    readonly DesktopFileStore _files;
}
