using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Ads;
using Murnavi.Game.Backend;
using Murnavi.Game.Platform;
using Murnavi.Game.Rewards;
using Murnavi.Game.Storage;
using Murnavi.Platform.Adverts;
using Murnavi.Platform.Backend;
using Murnavi.Platform.Device;
using Murnavi.Protocol.Backend;

namespace Murnavi.EndToEnd.Tests.RewardsSupport;

/// <summary>
/// One player's game in a headless host against the shared server: the real gateway and HTTP
/// adapters, the house-advert network, and the reward windows in a scene of their own.
/// </summary>
public sealed class RewardsGame : IDisposable, IBackendScreens, ITopPanel, IAppLifecycle
{
    readonly string _folder = Directory.CreateTempSubdirectory("murnavi-rewards-game-").FullName;
    readonly BackendAdapters _adapters;
    readonly RemoteConfigManager _remote;
    int _ready;

    public HeadlessHost Host { get; }
    public BackendManager Gateway { get; }
    public HouseAdvertising Network { get; }
    public AdsManager Ads { get; }
    public GiftBoxWindow Gift { get; }
    public DailyRewardsWindow Daily { get; }
    public StoreWindow Store { get; }
    public StaminaPopup Stamina { get; }
    public string AccountId => BackendManager.MyAccountId;

    /// <summary>Every advert analytics event, in order.</summary>
    public List<(string Name, IReadOnlyDictionary<string, object>? Parameters)> AdEvents { get; } = [];

    public RewardsGame(RewardsServer server, bool draw = false)
    {
        Host = new HeadlessHost(1280, 720) { DrawEveryFrame = draw };
        Host.Runtime.MakeCurrent();
        BackendManager.ResetForNewRun();
        RemoteConfigManager.ResetForNewRun();
        var files = new DesktopFileStore(_folder);
        var preferences = new FilePreferences(files);
        Gateway = new BackendManager();
        SaveLoad.Use(new SaveLoadServices { Files = files, Secrets = new FileSecureStore(files), Uploads = Gateway, PlayerLevel = () => Gateway.Level });
        SaveLoad.Load();
        _adapters = new BackendAdapters(new BackendSettings
        {
            ServerAddress = server.Address,
            TitleId = "murnavi-test",
            ServerPublicKey = Murnavi.Game.Backend.Encryption.SecurityUtils.BackendPublicKey,
        }, Host.Runtime.MainThread.Post, preferences, "rewards-install", TimeSpan.FromMilliseconds(50));
        Gateway.InitializeBackend(new BackendServices
        {
            Backend = _adapters.Backend,
            Preferences = preferences,
            Push = _adapters.PushRegistry,
            Screens = this,
            TopPanel = this,
            App = this,
            TitleId = "murnavi-test",
            CanClaimDailyReward = DailyRewardsWindow.CanClaimDailyReward,
        });
        Gateway.OnEnable();
        Gateway.onReadyEvent += () => _ready++;
        _remote = new RemoteConfigManager(_adapters.RemoteServices, Gateway, this);
        _remote.OnEnable();
        _remote.Check();
        SaveLoad.gameData.playerName = "p" + Guid.NewGuid().ToString("N")[..8];
        Gateway.GuestLogin(null, null);
        Until(() => _ready > 0, "the sign-in");

        Network = new HouseAdvertising(_adapters.Http, Host.Runtime);
        Ads = Host.Runtime.PersistentRoot.Add(new AdsManager(Network, new AdvertSettings(), preferences, "rewards-install",
            askConsent: answer => { ConsentQuestions++; answer(true); return true; },
            analytics: new AdAnalytics(name => AdEvents.Add((name, null)), (name, p) => AdEvents.Add((name, p)))));
        var scene = Host.Scenes.Root;
        Store = scene.Add(new StoreWindow());
        Daily = scene.Add(new DailyRewardsWindow());
        Stamina = scene.Add(new StaminaPopup());
        Gift = scene.Add(new GiftBoxWindow());
        Host.Step(2);
    }

    /// <summary>Steps frames, letting the network answer, until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 15000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) Assert.Fail("Timed out waiting for " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets every request in flight answer.</summary>
    public void Settle(int quietMs = 300)
    {
        var until = Environment.TickCount64 + quietMs;
        while (Environment.TickCount64 < until)
        {
            if (Host.Runtime.MainThread.Pending > 0) until = Environment.TickCount64 + quietMs;
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Clicks as a player would: once the window's entry animation has ended and the node takes clicks.</summary>
    public void Click(Node node)
    {
        Host.Advance(0.6f);
        Assert.True(node.EffectiveInteractable, node.Name + " takes clicks");
        Host.Click(node);
        Host.Step();
    }

    public T Find<T>(Node under, string name) where T : Node =>
        under.Descendants().OfType<T>().First(n => n.Name == name);

    /// <summary>The house advert on screen, once it is there.</summary>
    public HouseAdvertView AdvertView()
    {
        HouseAdvertView? view = null;
        Until(() => (view = Host.Runtime.OverlayRoot.Children.OfType<HouseAdvertView>().FirstOrDefault()) is not null, "the advert on screen");
        return view!;
    }

    public void Save(string name)
    {
        var folder = Environment.GetEnvironmentVariable("MURNAVI_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        Host.Step();
        Host.SaveSnapshot(Path.Combine(folder, name + ".png"));
    }

    public int ConsentQuestions;

    /// <summary>Starts an advert on the server the way a hacked client would, without showing it.</summary>
    public AdvertStartResponse StartAdvertDirectly(string kind)
    {
        AdvertStartResponse? started = null;
        _adapters.Http.Send<AdvertStartResponse>(HttpMethod.Post, RewardRoutes.AdvertStart, new AdvertStartRequest("house/test", kind), s => started = s, f => Assert.Fail(f.Report()));
        Until(() => started is not null, "the advert ticket");
        return started!;
    }

    /// <summary>A grant with an advert ticket, as any client could send it; answers whether the server granted it.</summary>
    public bool GrantWithTicket(string ticket, string code, int amount)
    {
        bool? granted = null;
        Gateway.GrantAdvertReward(ticket, code, amount, _ => granted = true, _ => granted = false);
        Until(() => granted is not null, "the grant's answer");
        return granted!.Value;
    }

    public void ShowNameWindow() { }
    public void HideNameWindow() { }
    public void ShowDisconnectWindow() { }
    public void ShowBannedWindow() { }
    public void ShowNews(IReadOnlyList<NewsData> news) { }
    public void ShowForceUpdate() { }
    public string NameInputText { get; set; } = "";
    public void UpdateCurrencies(int tickets, int coins, int crowns, int stamina, int rechargeSeconds) { }
    public void UpdateXp(int xp) { }
    public void SetRank(int rank) { }
    public void Restart() { }
    public void Delay(float seconds, Action action) => Host.Runtime.MainThread.Post(action);
    public void PlayLevelUpSound() { }
    public void OpenUrl(string url) { }

    public void Dispose()
    {
        Settle(100);
        _remote.OnDisable();
        Gateway.OnDisable();
        _adapters.DisposeAsync().AsTask().Wait();
        Host.Dispose();
        BackendManager.ResetForNewRun();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
