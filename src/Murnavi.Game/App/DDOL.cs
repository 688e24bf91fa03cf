using Murnavi.Engine.Core;
using Murnavi.Game.Backend;
using Murnavi.Game.Notifications;
using Murnavi.Game.Platform;
using Murnavi.Game.Round;
using Murnavi.Game.Storage;
using System.Collections;

namespace Murnavi.Game.App;

/// <summary>
/// The persistent root: exactly one per run, made by the start-up scene and kept across scene
/// loads. It owns the long-lived managers and the three shared windows, loads the local game data
/// when it is made and starts the managers on its first frame. Log-out, a ban or a deletion
/// destroy it; the next start-up scene makes a new one.
/// </summary>
public sealed partial class DDOL : Node, ISharedContainer
{
    public const string NodeName = "DDOL";

    static readonly RuntimeLocal<DDOL?> _instance = new();

    /// <summary>The one root of this run (of this game instance).</summary>
    public static DDOL? Instance { get => _instance.Value; private set => _instance.Value = value; }

    readonly IAppPlatform _platform;
    Task<NetworkServices>? _connecting;

    /// <summary>Development build flag: rooms are marked with it and matchmaking keeps to the same mark.</summary>
    public bool devMode;

    public bool playAgain { get; set; }
    public bool ftueSequence { get; set; }

    public readonly BackendManager backendManager = new();
    public readonly PlayerStatisticsHandler playerStatisticsHandler = new();
    public readonly TopPanelWindow topPanelWindow;
    public readonly NameWindow nameWindow;
    public readonly DisconnectWindow disconnectWindow;
    public readonly BannedWindow bannedWindow;
    public readonly ForceUpdateWindow forceUpdateWindow;

    public TopPanelWindow TopPanelWindow => topPanelWindow;
    public NameWindow NameWindow => nameWindow;
    public DisconnectWindow DisconnectWindow => disconnectWindow;
    public QuestionsManager QuestionsManager { get; } = new();
    public RemoteConfigManager? RemoteConfig { get; private set; }
    public GameManager GameManager { get; }
    public PushController? pushController { get; private set; }
    public NotificationController? notificationController { get; }
    public RateUsUtils rateUs { get; }

    /// <summary>The rewarded adverts; the advert manager sets itself here. Without one every request fails at once.</summary>
    public IRewardedAdverts Adverts { get; set; } = new UnavailableAdverts();

    /// <summary>The device side of the run, opened when the root is made.</summary>
    public DeviceStores Device { get; }

    /// <summary>The server side, once connected; null before and when the server could not be reached.</summary>
    public NetworkServices? Network { get; private set; }

    /// <summary>The backend gateway has been initialised against the server: sign-in may start.</summary>
    public bool BackendStarted { get; private set; }

    /// <summary>Raised once the gateway and the other managers have started (the first frame, after connecting).</summary>
    public event Action? Started;

    /// <summary>Raised when connecting to the server failed; the disconnect window is up.</summary>
    public event Action? ConnectFailed;

    public IAppPlatform Platform => _platform;

    /// <summary>The scene the run starts from again after a log-out, a ban or a recovery.</summary>
    public static string FirstScene { get; set; } = IntroScene.Name;

    DDOL(IAppPlatform platform) : base(NodeName)
    {
        _platform = platform;
        Rect.Stretch();
        AvatarCustomizer.AvatarFeature.Start();
        var opened = TakeDeviceSide(platform);
        Device = opened.Device;
        GameManager = opened.GameManager;
        _documentAhead = opened.Document is { IsCompletedSuccessfully: true } read ? read.Result : null;
        topPanelWindow = Add(new TopPanelWindow());
        nameWindow = Add(new NameWindow());
        bannedWindow = Add(new BannedWindow());
        forceUpdateWindow = Add(new ForceUpdateWindow());
        disconnectWindow = Add(new DisconnectWindow());
        rateUs = Add(new RateUsUtils(Device.Preferences, platform.OpenUrl));
        if (Device.Reminders is { } reminders) notificationController = Add(new NotificationController(Device.Preferences, reminders));
        if (platform.DeepLinks is { } links) Add(new Multiplayer.DeeplinkManager(links));
        Shop.ReactionsFeature.Start(this);
    }

    // The stored document as read during the intro, when that read finished in time.
    SaveLoad.ReadAheadDocument? _documentAhead;

    // What making the root takes from the device, none of it nodes: its stores, this launch
    // counted in its preferences (a durable write) and the stored document read ahead. The sound
    // device stays with the main thread, which the window's library asks of it.
    sealed record DeviceSide(DeviceStores Device, GameManager GameManager, Task<SaveLoad.ReadAheadDocument?>? Document = null);

    static readonly RuntimeLocal<Task<DeviceSide>?> _deviceAhead = new();

    /// <summary>
    /// Starts opening what the root takes from the device on a worker, while the intro plays, so
    /// the frame that makes the root does not wait for files. The root made
    /// next takes it (waiting for it if need be); without this the root opens it itself. Main thread.
    /// </summary>
    public static void PrepareAhead(IAppPlatform platform)
    {
        if (Instance is { IsDestroyed: false } || _deviceAhead.Value is not null) return;
        _deviceAhead.Value = Task.Run(() =>
        {
            var side = OpenDeviceSide(platform);
            // The stored document is read and parsed next, on a worker of its own, so the root
            // does not wait for it: it reads the file itself if this has not finished.
            var files = side.Device.Files;
            return side with { Document = files is null ? null : Task.Run(() => SaveLoad.ReadAhead(files)) };
        });
    }

    static DeviceSide OpenDeviceSide(IAppPlatform platform)
    {
        var device = platform.OpenDevice();
        var manager = new GameManager(platform, device.Preferences);
        return new DeviceSide(device, manager);
    }

    // The stores opened ahead, else opened now.
    static DeviceSide TakeDeviceSide(IAppPlatform platform)
    {
        var ahead = _deviceAhead.Value;
        _deviceAhead.Value = null;
        return ahead is null ? OpenDeviceSide(platform) : ahead.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The root of this run: the existing one, else a new one under the runtime's persistent root.
    /// A second root is never kept: when one exists, nothing new is made and the local data stay untouched.
    /// </summary>
    public static DDOL Ensure(EngineRuntime runtime, IAppPlatform platform)
    {
        if (Instance is { IsDestroyed: false } existing) return existing;
        var root = new DDOL(platform);
        Instance = root;
        root.playAgain = false;
        SaveLoad.Use(new SaveLoadServices
        {
            Files = root.Device.Files,
            Secrets = root.Device.Secrets,
            AvatarParts = AppCatalogues.AvatarParts,
            Stickers = AppCatalogues.Stickers,
            SoundBites = AppCatalogues.SoundBites,
            Uploads = root.backendManager,
            PlayerLevel = () => root.backendManager.Level,
        });
        SaveLoad.Load(root._documentAhead);
        root._documentAhead = null;
        // The sound device opens on the next frame (inside a running one), not on the one that
        // makes the root and the start-up screen.
        Engine.Core.EngineRuntime.AfterFrames(1, () =>
        {
            if (!root.IsDestroyed && AudioManager.Instance is null) root.Add(new AudioManager());
        });
        runtime.PersistentRoot.Add(root);
        return root;
    }

    protected override void OnStart()
    {
        var runtime = Runtime!;
        var queue = runtime.MainThread;
        _connecting = _platform.ConnectAsync(queue.Post);
        StartSequence(StartManagers());
    }

    IEnumerator StartManagers()
    {
        yield return Wait.Until(() => _connecting!.IsCompleted);
        if (_connecting!.IsFaulted || _connecting.IsCanceled)
        {
            Log.Error("[DDOL] The server could not be reached: " + _connecting.Exception?.GetBaseException().Message);
            disconnectWindow.Show();
            ConnectFailed?.Invoke();
            yield break;
        }
        Network = _connecting.Result;
        // One group of managers a frame, while the start-up screen shows: the sign-in waits for
        // all of them (BackendStarted), so nothing sees them half started.
        var network = Network;
        StartGateway(network);
        yield return null;
        Rewards.RewardsFeature.StartAdverts(this, network.Adverts, network.InstallationId);
        yield return null;
        RemoteConfig = new RemoteConfigManager(network.Remote, backendManager, this);
        RemoteConfig.OnEnable();
        RemoteConfig.Check();
        // Without the remote services the loading sequence would wait for a configuration forever.
        if (network.Remote is null) backendManager.RemoteConfigLoaded();
        yield return null;
        pushController?.Initialize();
        Multiplayer.MultiplayerStartup.Start(this, network);
        BackendStarted = true;
        Started?.Invoke();
    }

    // Whether the gateway and the statistics handler listen (undone when the root goes).
    bool _gatewayEnabled;

    void StartGateway(NetworkServices network)
    {
        IPushRegistry? push = network.Push;
        if (network.Push is { } registry && Device.Notifier is { } notifier)
        {
            pushController = new PushController(new PushServices(registry, notifier, network.PushInbox, Device.Preferences));
            PushController.Instance = pushController;
            push = new PushControllerRegistry(pushController, registry);
        }
        backendManager.InitializeBackend(new BackendServices
        {
            Backend = network.Backend,
            Preferences = Device.Preferences,
            Push = push,
            Screens = this,
            TopPanel = topPanelWindow,
            App = this,
            TitleId = AppSettings.TitleId,
            WordLists = WordLists.FromContent(),
            BuildVersion = _platform.BuildVersion,
        });
        backendManager.OnEnable();
        playerStatisticsHandler.OnEnable();
        _gatewayEnabled = true;
        QuestionsManager.Instance = QuestionsManager;
        QuestionsManager.Log = EngineRoundLog.Instance;
    }

    /// <summary>The gateway's sign-in and sign-out reach the push controller, which starts and stops the inbox with them.</summary>
    sealed class PushControllerRegistry(PushController controller, IPushRegistry registry) : IPushRegistry
    {
        public void Login(string externalId) => controller.LoginPushUser(externalId);
        public void Logout() => controller.LogoutPushUser();
        public void AddEmail(string email) => registry.AddEmail(email);
        public void AddAlias(string key, string value) => registry.AddAlias(key, value);
        public void RemoveEmail(string email) => registry.RemoveEmail(email);
        public void RemoveAlias(string key) => registry.RemoveAlias(key);
        public void SetSubscription(bool optedIn) => registry.SetSubscription(optedIn);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        RemoteConfig?.OnDisable();
        if (_gatewayEnabled)
        {
            playerStatisticsHandler.OnDisable();
            backendManager.OnDisable();
        }
        if (BackendManager.Instance == backendManager) BackendManager.ResetForNewRun();
        if (RemoteConfigManager.Instance == RemoteConfig) RemoteConfigManager.ResetForNewRun();
        if (QuestionsManager.Instance == QuestionsManager) QuestionsManager.Instance = null;
        if (pushController is not null && PushController.Instance == pushController) PushController.Instance = null;
        if (Window.ddol == this) Window.ddol = null;
        var network = Network;
        Network = null;
        if (network is not null) _ = ReleaseAsync(network);
        else if (_connecting is { } pending) _ = pending.ContinueWith(t => { if (t.IsCompletedSuccessfully) _ = ReleaseAsync(t.Result); }, TaskScheduler.Default);
    }

    static async Task ReleaseAsync(NetworkServices network)
    {
        try { await network.DisposeAsync().ConfigureAwait(false); }
        catch (Exception e) { Log.Warning("[DDOL] Closing the server connection failed: " + e.Message); }
    }

    /// <summary>The game-screen services of this run: the gateway's economy and results, the real adverts slot.</summary>
    public GameScreenServices GameScreenServices() => RunGameServices.Create(this);
}
