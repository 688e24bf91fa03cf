/*
 * Holds the state that the rest of the gateway works on, and controls when that state becomes
 * usable. InitializeBackend stores the services, publishes this object as Instance, lowers the
 * loading flags and fills the banned-name list; until it has run, Services, and with it Api and
 * the two clock helpers, throws. The events are static, so screens can subscribe before a gateway
 * exists. ResetForNewRun clears Instance and the account id, which lets the next gateway pass the
 * guard in InitializeBackend.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using ELog = Murnavi.Engine.Core.Log;

namespace Murnavi.Game.Backend;

// The gateway's state, its events and its start-up.
public sealed partial class BackendManager : ISignedInCheck
{
    /// <summary>
    /// Handlers sit in a static slot rather than in the gateway object, and ResetForNewRun does not
    /// clear them. Whoever subscribes must therefore unsubscribe, or its handler can still be
    /// called under the next gateway. The events below work the same way.
    /// </summary>
    static readonly RuntimeLocal<Action?> _OnLoginSuccess = new();
    public static event Action? OnLoginSuccess { add => _OnLoginSuccess.Value += value; remove => _OnLoginSuccess.Value -= value; }
    static readonly RuntimeLocal<Action?> _OnUpdateSuccess = new();
    public static event Action? OnUpdateSuccess { add => _OnUpdateSuccess.Value += value; remove => _OnUpdateSuccess.Value -= value; }
    static readonly RuntimeLocal<Action?> _OnUpdateFail = new();
    public static event Action? OnUpdateFail { add => _OnUpdateFail.Value += value; remove => _OnUpdateFail.Value -= value; }
    static readonly RuntimeLocal<Action?> _OnPlayerDataUpdated = new();
    public static event Action? OnPlayerDataUpdated { add => _OnPlayerDataUpdated.Value += value; remove => _OnPlayerDataUpdated.Value -= value; }
    static readonly RuntimeLocal<Action?> _OnPlayerLevelUpdated = new();
    public static event Action? OnPlayerLevelUpdated { add => _OnPlayerLevelUpdated.Value += value; remove => _OnPlayerLevelUpdated.Value -= value; }
    static readonly RuntimeLocal<Action?> _OnNumberOfCoinsUpdated = new();
    public static event Action? OnNumberOfCoinsUpdated { add => _OnNumberOfCoinsUpdated.Value += value; remove => _OnNumberOfCoinsUpdated.Value -= value; }
    static readonly RuntimeLocal<Action<PlayerStatistics>?> _OnPlayerStatisticsRetrieved = new();
    public static event Action<PlayerStatistics>? OnPlayerStatisticsRetrieved { add => _OnPlayerStatisticsRetrieved.Value += value; remove => _OnPlayerStatisticsRetrieved.Value -= value; }
    static readonly RuntimeLocal<Action<int>?> _OnPlayerTicketsIncreased = new();
    public static event Action<int>? OnPlayerTicketsIncreased { add => _OnPlayerTicketsIncreased.Value += value; remove => _OnPlayerTicketsIncreased.Value -= value; }
    static readonly RuntimeLocal<Action<int>?> _OnPlayerCoinsIncreased = new();
    public static event Action<int>? OnPlayerCoinsIncreased { add => _OnPlayerCoinsIncreased.Value += value; remove => _OnPlayerCoinsIncreased.Value -= value; }
    static readonly RuntimeLocal<Action<DateTime>?> _ServerTimeEvent = new();
    public static event Action<DateTime>? ServerTimeEvent { add => _ServerTimeEvent.Value += value; remove => _ServerTimeEvent.Value -= value; }

    /// <summary>Raised when automatic sign-in finds no stored account.</summary>
    public readonly App.GameEvent onHandleAutoLoginError = new();

    /// <summary>Raised each time every loading step of a sign-in has finished.</summary>
    public readonly App.GameEvent onReadyEvent = new();

    /// <summary>The signed-in account's id; empty while signed out.</summary>
    static readonly RuntimeLocal<string> _myAccountId = new(() => "");
    public static string MyAccountId { get => _myAccountId.Value; set => _myAccountId.Value = value; }

    BackendServices? _services;

    /// <summary>
    /// While this is false, UpdateUserDataFunction drops uploads without calling back.
    /// </summary>
    public bool loggedIn;
    public bool isGuestAccount;
    public bool ShowedInitialNews;
    public bool loginStepsInterrupted;

    /// <summary>
    /// One flag per loading step; InitializeBackend lowers all seven together, so a new step needs
    /// its flag added there too.
    /// </summary>
    internal bool _isTitleDataLoaded, _isInventoryLoaded, _isPlayerDataLoaded, _isLeaderboardStatisticsLoaded,
        _isDisplayNameLoaded, _isLeaderboardLoaded, _isRemoteConfigLoaded;

    /// <summary>
    /// Cleared and refilled in place, so a reference taken from BannedNameList follows the refill.
    /// The list below is replaced by a new object instead, so a held reference to it goes stale.
    /// </summary>
    readonly List<string> _bannedNameList = [];
    List<string> _kamikazeNameList = [];
    DateTime _serverTime = DateTime.MinValue;
    List<NewsData>? _newsList;
    EntityKey? _entity;

    public VersionManager versionManager { get; } = new();

    public IReadOnlyList<string> BannedNameList => _bannedNameList;
    public IReadOnlyList<string> KamikazeNameList => _kamikazeNameList;
    public DateTime ServerTime => _serverTime;
    /// <summary>
    /// Gives 0 both for no list and for an empty one; NewsList tells the two apart by being null.
    /// </summary>
    public int NewsListCount => _newsList?.Count ?? 0;
    public IReadOnlyList<NewsData>? NewsList => _newsList;

    public bool IsSignedIn => loggedIn;

    public BackendServices Services => _services ?? throw new InvalidOperationException("The backend gateway has not been initialised.");

    IBackendService Api => Services.Backend;
    /// <summary>
    /// This value is marked as UTC, while LocalNow carries no time-zone mark, so comparing the two
    /// directly would be off by the device's UTC offset.
    /// </summary>
    DateTime UtcNow => Services.Clock.GetUtcNow().UtcDateTime;
    DateTime LocalNow => Services.Clock.GetLocalNow().DateTime;

    /// <summary>
    /// Sets the gateway up once for the run: the first call publishes it as <see cref="Instance"/>;
    /// later calls, on this or another gateway, do nothing.
    /// </summary>
    public void InitializeBackend(BackendServices services)
    {
        // Comes before the null check, so a repeated call returns quietly whatever it is given.
        if (Instance is not null) return;
        // Throws before Instance is set, so a call with null leaves the guard open and a later
        // call can still succeed.
        _services = services ?? throw new ArgumentNullException(nameof(services));
        Instance = this;
        ShowedInitialNews = false;
        _isTitleDataLoaded = _isInventoryLoaded = _isPlayerDataLoaded = _isLeaderboardStatisticsLoaded = false;
        _isDisplayNameLoaded = _isLeaderboardLoaded = _isRemoteConfigLoaded = false;
        _kamikazeNameList = [];
        _bannedNameList.Clear();
        AddWords(services.WordLists.English, WordLists.EnglishName);
        AddWords(services.WordLists.Arabic, WordLists.ArabicName);
        AddWords(services.WordLists.Other, WordLists.OtherName);
        _cachePlayerLeaderboardData.Clear();
        SignedInCheck = this;
        // Local seals are addressed to this process's own receiver key, so text sealed here cannot
        // be opened after a restart.
        LocalSealing = Encryption.SealedLocalSealing.Instance;
        DrawAhead = true;
        versionManager.Use(services);
    }

    /// <summary>Subscribes what the gateway drives while it is enabled; the persistent root calls it.</summary>
    public void OnEnable()
    {
        // The event is static and would keep this handler after the gateway is gone, so each call
        // needs its matching OnDisable. Two calls without one between them would run the handler
        // twice per level change.
        OnPlayerLevelUpdated += SaveLoad.SetUpLevelToStartShowingBadgeNotifications;
    }

    public void OnDisable()
    {
        OnPlayerLevelUpdated -= SaveLoad.SetUpLevelToStartShowingBadgeNotifications;
    }

    /// <summary>
    /// Appends one entry per line. The text "spam\nab\n" gives "spam", "ab" and an empty last
    /// piece; NameRules skips words under three units, so only "spam" can block a name.
    /// </summary>
    void AddWords(string? text, string name)
    {
        if (text is null)
        {
            ELog.Info("File not found in Resources: " + name);
            return;
        }
        // Pieces are kept as they are (a carriage return stays); the name rules strip it when comparing.
        _bannedNameList.AddRange(text.Split('\n'));
    }

    /// <summary>Forgets the run's gateway: the next persistent root makes a new one.</summary>
    public static void ResetForNewRun()
    {
        Instance = null;
        MyAccountId = "";
    }

    /// <summary>
    /// With no subscriber the delegate is null and nothing happens. An exception from one handler
    /// reaches the caller and keeps the later handlers from running.
    /// </summary>
    static void Raise(Action? e) => e?.Invoke();

    internal static void RaisePlayerDataUpdated() => _OnPlayerDataUpdated.Value?.Invoke();

    /// <summary>Test seam: moves the known server time.</summary>
    internal void SetServerTimeForTests(DateTime time) => _serverTime = time;
}
