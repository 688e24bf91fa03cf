/*
 * Connects the multiplayer classes to the app in two steps. Register adds the scenes and fills the
 * menu's hooks; Start later builds the services from the backend and creates the RoomNetManager.
 * The hooks look for that manager only when they run, so a menu opened without it gets no
 * matchmaking node, and its play button shows the disconnected popup instead. The private classes
 * at the end adapt the save data, the backend and the analytics to the interfaces the multiplayer
 * code expects.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Collection;
using Murnavi.Game.Round;
using Murnavi.Game.Storage;
using System.Text.Json;

namespace Murnavi.Game.Multiplayer;

/// <summary>
/// Wires public multiplayer into the app: the "GameOnline" scene and the menu's play button at
/// start-up, and the realtime manager under the persistent root once the server is reached.
/// </summary>
public static class MultiplayerStartup
{
    private static readonly RuntimeLocal<OnlineGameSettings?> _settings = new();

    /// <summary>Round lengths for this game instance; null: the defaults. Tests shorten the rounds with it.</summary>
    public static OnlineGameSettings? Settings { get => _settings.Value; set => _settings.Value = value; }

    public static void Register(SceneManager scenes)
    {
        // The services are fetched through a lambda when the scene is built, so DDOL.Instance need
        // not exist yet at registration, but must by the time a game screen opens.
        GameOnlineScene.Register(scenes, () => DDOL.Instance!.GameScreenServices());
        PrivateRoomStartup.Register(scenes, () => DDOL.Instance!.GameScreenServices());
        MainMenuFeatures.SetUpWaitingWindow = (menu, window) =>
        {
            // Without a running manager no PublicMatchmaking is added, and the two hooks below
            // rely on its absence to tell that play is unavailable.
            if (RoomNetManager.Instance is null) return;
            menu.Add(new PublicMatchmaking(menu.playButton, window, window.joiningText, window.countDownText,
                window.matchmakingBackBtn, window.forceStartPlayButton, menu.ShowPopup, ownsPlayButton: false,
                found => window.joiningMascot.Opacity = found ? 0.7f : 1f));
        };
        MainMenuFeatures.PublicPlay = menu =>
        {
            // Searches this menu's own descendants, so it finds the node the waiting-window hook
            // added to the same menu.
            if (menu.FindDescendant<PublicMatchmaking>() is { } matchmaking) matchmaking.PlayWhenReady();
            else menu.ShowPopup(PublicMatchmaking.DisconnectedTitle, PublicMatchmaking.DisconnectedText);
        };
        // Does nothing when the menu has no matchmaking node; unlike the play hook it shows no
        // popup.
        MainMenuFeatures.Reconnect = menu => menu.FindDescendant<PublicMatchmaking>()?.TryReconnect();
    }

    /// <summary>Starts the realtime manager of this run; it connects once the player is signed in.</summary>
    public static void Start(DDOL root, NetworkServices network)
    {
        // Without a room service nothing below runs, so neither the sheet processor nor the
        // realtime manager is set up.
        if (network.Rooms is null) return;
        var gateway = root.backendManager;
        // ConnectSettings is a function, so each call sees the current sign-in state and yields
        // null until the player is signed in and room settings exist. Settings is read just once
        // here, so a test must set it before Start.
        var services = new MultiplayerServices
        {
            Room = network.Rooms,
            ConnectSettings = () => gateway.IsSignedIn && network.RoomSettings is { } settings ? settings(BackendManager.MyAccountId) : null,
            Profile = new SavedProfile(gateway),
            Game = new GatewayHooks(gateway),
            ContentVersion = root.Platform.VersionText,
            DevMode = root.devMode,
            Settings = Settings ?? new OnlineGameSettings(),
            Analytics = new MenuAnalytics(),
            Log = EngineRoundLog.Instance,
            IsBannedName = name => gateway.KamikazeNameCheck(name),
            CheckOwnName = gateway.KamikazeCheck,
        };
        SheetInputProcessor.Instance = new SheetInputProcessor(network.Sheets, network.SpreadsheetId, EngineRoundLog.Instance, root.Runtime?.MainThread);
        var net = root.Add(new RoomNetManager(services));
        // The manager joins the tree before it is initialised, and private rooms are set up last
        // because they are handed this manager.
        net.InitializeRoomNetManager(root);
        PrivateRoomStartup.Ensure(net);
    }

    /// <summary>
    /// System.Text.Json skips public fields by default; without IncludeFields, avatar parts kept in
    /// fields would be missing from the JSON.
    /// </summary>
    private static readonly JsonSerializerOptions PartsJson = new() { IncludeFields = true };

    /// <summary>
    /// Reads the save and the backend on each access, so a changed name or avatar is seen without
    /// building the services again.
    /// </summary>
    private sealed class SavedProfile(BackendManager gateway) : IRoomProfile
    {
        public string AccountId => BackendManager.MyAccountId;
        public string PlayerName => SaveLoad.gameData.playerName;
        /// <summary>
        /// No saved parts gives an empty string rather than the JSON text "null", as IRoomProfile
        /// promises for the default avatar.
        /// </summary>
        public string ChosenPartsJson => SaveLoad.gameData.myParts is { } parts ? JsonSerializer.Serialize(parts, PartsJson) : "";
        public int LeaderboardRank => gateway.Rank;
    }

    private sealed class GatewayHooks(BackendManager gateway) : IPublicGameHooks
    {
        public int RedBalls => gateway.RedBalls;
        public bool VipInfiniteRedBalls => gateway.gameSettings.vipInfiniteRedBalls;
        public void GetAndSetQuestionSet() => gateway.GetAndSetQuestionSet();
        public void UseRedBall() => gateway.UseRedBall();
        /// <summary>
        /// The popup needs the menu to show on, so the call has no effect while no MainMenu
        /// instance exists.
        /// </summary>
        public void ShowStaminaPopup()
        {
            // The stamina popup of the menu: the coin refill and the stamina advert.
            if (MainMenu.Instance is { } menu) Rewards.RewardsFeature.CheckStaminaBeforeGame(menu);
        }
    }

    /// <summary>
    /// Looks the config manager up per event; events logged while there is none are dropped, not
    /// queued.
    /// </summary>
    private sealed class MenuAnalytics : IRoundAnalytics
    {
        public void LogScreenEvent(string eventName) => RemoteConfigManager.Instance?.LogEvent(eventName);
        public void LogEvent(string eventName, string eventDescription) => RemoteConfigManager.Instance?.LogEvent(eventName, eventDescription);
    }
}
