using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Game.Backend;
using Murnavi.Game.Backend.Encryption;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Platform.Backend;
using Murnavi.Platform.Device;
using Murnavi.Server.Core;
using Murnavi.Server.Hosting;
using Murnavi.Server.Security;
using System.Numerics;

namespace Murnavi.EndToEnd.Tests.ProfileSupport;

/// <summary>
/// The game's state is still process-wide, so these tests run one at a time; each class has its
/// own server (<see cref="ProfileServer"/> as a class fixture), since some move its clock.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProfileCollection
{
    public const string Name = "Profile screens";
}

/// <summary>A clock the server and the game share, moved by hand.</summary>
public sealed class MovableClock : TimeProvider
{
    long _ticks = new DateTimeOffset(2026, 12, 22, 9, 0, 0, TimeSpan.Zero).UtcTicks; // a Tuesday
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>The real server on a loopback port with a temporary SQLite database, shared by the collection.</summary>
public sealed class ProfileServer : IAsyncLifetime
{
    public MovableClock Clock { get; } = new();
    public WebApplication App { get; private set; } = null!;
    public Uri Address { get; private set; } = null!;
    public string PublicKey { get; private set; } = "";
    public string Folder { get; } = Directory.CreateTempSubdirectory("murnavi-profile-e2e-").FullName;

    public async Task InitializeAsync()
    {
        var options = new ServerOptions
        {
            Port = 0,
            DataFolder = Path.Combine(Folder, "server"),
            ContentFolder = Path.Combine(Folder, "no-content"),
            Security = new SecurityOptions { Pbkdf2Iterations = 1000, SignInPermitsPerWindow = 100_000, SessionLifetime = TimeSpan.FromDays(365) },
        };
        // The weekly reset is run by the tests when they move the clock.
        options.Leaderboards.ResetCheckInterval = TimeSpan.FromHours(1);
        App = ServerHost.Build(options, new ServerHostExtras { Clock = Clock, ConfigureLogging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning) });
        await App.StartAsync(options);
        Address = App.BaseAddress();
        PublicKey = App.Services.GetRequiredService<ServerKeys>().PublicKeyText;
        await App.Services.GetRequiredService<TitleService>().SetTitleDataAsync(BackendManager.QuestionsKey, """{"allQuestions":[]}""");
    }

    public T Service<T>() where T : notnull => App.Services.GetRequiredService<T>();

    public async Task DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>What the gateway asked of the app and its top panel.</summary>
public sealed class AppHooks(Action<Action> post) : IBackendScreens, ITopPanel, IAppLifecycle
{
    public int Restarts, Banned, NameWindows;
    public int LastRank, LastTickets;
    public List<string> Urls { get; } = [];
    public string NameInputText { get; set; } = "";
    public void ShowNameWindow() => NameWindows++;
    public void HideNameWindow() { }
    public void ShowDisconnectWindow() { }
    public void ShowBannedWindow() => Banned++;
    public void ShowNews(IReadOnlyList<NewsData> news) { }
    public void ShowForceUpdate() { }
    public void UpdateCurrencies(int tickets, int coins, int crowns, int stamina, int rechargeSeconds) => LastTickets = tickets;
    public void UpdateXp(int xp) { }
    public void SetRank(int rank) => LastRank = rank;
    public void Restart() => Restarts++;
    public void Delay(float seconds, Action action) => post(action);
    public void PlayLevelUpSound() { }
    public void OpenUrl(string url) => Urls.Add(url);
}

/// <summary>
/// One run of the game on one device folder, in a headless host, signed in to the shared server.
/// The host's frames drive everything: network answers arrive through the engine's main-thread queue.
/// </summary>
public sealed class GameOnDevice : IDisposable
{
    static readonly CatalogueItem[] Parts = [new(1, CurrencyType.Free), new(2, CurrencyType.Coins, 1)];
    static readonly CatalogueItem[] Stickers = [new(10, CurrencyType.Free)];
    static readonly CatalogueItem[] Sounds = [new(20, CurrencyType.Free)];

    public static string NewName() => "p" + Guid.NewGuid().ToString("N")[..8];

    public HeadlessHost Host { get; }
    public AppHooks Hooks { get; }
    public BackendManager Gateway { get; }
    public RemoteConfigManager Remote { get; }
    public PlayerStatisticsHandler Statistics { get; } = new();
    public MemoryDeviceShare Share { get; }
    public FilePreferences Preferences { get; }
    public string Folder { get; }
    public int ReadyCount;
    readonly BackendAdapters _adapters;
    readonly ProfileServer _server;

    public GameOnDevice(ProfileServer server, string deviceFolder)
    {
        _server = server;
        Folder = deviceFolder;
        Host = new HeadlessHost(1280, 720) { DrawEveryFrame = false };
        // The key the game seals its calls for is this server's.
        SecurityUtils.BackendPublicKey = server.PublicKey;
        Host.Runtime.MakeCurrent();
        var post = Host.Runtime.MainThread.Post;
        Hooks = new AppHooks(post);
        BackendManager.ResetForNewRun();
        RemoteConfigManager.ResetForNewRun();
        PlayerStatisticsHandler.Reset();
        var files = new DesktopFileStore(deviceFolder);
        Preferences = new FilePreferences(files);
        Gateway = new BackendManager();
        SaveLoad.Use(new SaveLoadServices
        {
            Files = files,
            Secrets = new FileSecureStore(files),
            AvatarParts = new ListCatalogue(Parts),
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
            ServerPublicKey = SecurityUtils.BackendPublicKey,
        }, post, Preferences, "test-install", TimeSpan.FromMilliseconds(50));
        Gateway.InitializeBackend(new BackendServices
        {
            Backend = _adapters.Backend,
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
        Gateway.onReadyEvent += () => ReadyCount++;
        Remote = new RemoteConfigManager(_adapters.RemoteServices, Gateway, Hooks);
        Remote.OnEnable();
        Remote.Check();
        Share = new MemoryDeviceShare(Path.Combine(deviceFolder, "share"));
        DeviceShare.Instance = Share;
    }

    /// <summary>The scene root, with this game's runtime made current for the calls that follow.</summary>
    public Node Root
    {
        get
        {
            Host.Runtime.MakeCurrent();
            return Host.Scenes.Root;
        }
    }

    /// <summary>Steps frames until the condition holds; fails after the timeout.</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 15000)
    {
        // After an await the test may go on on another thread, where another game's runtime is current.
        Host.Runtime.MakeCurrent();
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) Assert.Fail("Timed out waiting for " + what);
            Host.Step();
            if (Host.Runtime.MainThread.Pending == 0) Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until no answer has arrived for a while.</summary>
    public void Settle(int quietMs = 300)
    {
        Host.Runtime.MakeCurrent();
        var quietUntil = Environment.TickCount64 + quietMs;
        while (Environment.TickCount64 < quietUntil)
        {
            if (Host.Runtime.MainThread.Pending > 0) quietUntil = Environment.TickCount64 + quietMs;
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void SignInAsGuest(string? name = null)
    {
        SaveLoad.gameData.playerName = name ?? NewName();
        var ready = ReadyCount;
        Gateway.GuestLogin(null, code => Assert.Fail("guest sign-in failed " + code));
        Until(() => ReadyCount > ready, "the ready event");
    }

    public void SignInWithEmail(string email, string password)
    {
        var ready = ReadyCount;
        Gateway.EmailLogin(email, password, null, code => Assert.Fail("e-mail sign-in failed " + code));
        Until(() => ReadyCount > ready, "the ready event");
    }

    public void Click(Node node)
    {
        // Windows take input once their entry animation has finished.
        Until(() => node.IsShown && node.EffectiveInteractable, node.Name + " on screen and interactable", 5000);
        Host.Click(node);
        Host.Step();
    }

    public void Type(string text)
    {
        Host.Runtime.MakeCurrent();
        Host.TypeText(text);
        Host.Step();
    }

    /// <summary>Writes a picture of the screen when MURNAVI_SHOTS names a folder.</summary>
    public void Shot(string name)
    {
        var folder = Environment.GetEnvironmentVariable("MURNAVI_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        Host.Advance(0.6f);
        Host.SaveSnapshot(Path.Combine(folder, name + ".png"));
    }

    public T Service<T>() where T : notnull => _server.Service<T>();

    public void Dispose()
    {
        Settle(100);
        Remote.OnDisable();
        Statistics.OnDisable();
        Gateway.OnDisable();
        _adapters.DisposeAsync().AsTask().Wait();
        Host.Dispose();
    }
}

/// <summary>A device's data folder, deleted at the end.</summary>
public sealed class DeviceFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("murnavi-device-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
