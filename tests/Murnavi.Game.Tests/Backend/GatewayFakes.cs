using Murnavi.Game.Backend;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Game.Tests.Storage;
using Murnavi.Protocol.Backend;

namespace Murnavi.Game.Tests.Backend;

/// <summary>Preferences in memory.</summary>
public sealed class MemoryPreferences : IDevicePreferences
{
    public readonly Dictionary<string, object> Values = [];
    public bool HasKey(string key) => Values.ContainsKey(key);
    /// <summary>
    /// A key that holds a value of another type counts as absent here and gives the default,
    /// although HasKey still returns true for it.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => Values[key] = value;
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => Values[key] = value;
    public void DeleteKey(string key) => Values.Remove(key);
}

/// <summary>
/// Time stands still until a test assigns Now. The local zone is fixed to UTC, so results that
/// depend on the local date are the same on every machine.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now = new(2026, 12, 21, 9, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>
/// A backend that answers at once from what the test set, and records every request by name.
/// Requests without an answer set fail with a connection error.
/// </summary>
public sealed class FakeBackend : IBackendService
{
    public readonly List<string> Calls = [];
    public readonly List<(string Name, IReadOnlyDictionary<string, object?> Parameters)> Functions = [];
    public SignInResponse SignIn = new("acc-1", "ticket", DateTimeOffset.MaxValue, new EntityKey("acc-1", "title_player_account"), false);
    public BackendFailure? SignInError;
    public CombinedInfoResponse? Combined;
    public Func<string, string?>? FunctionAnswer;
    /// <summary>When set and it gives a failure for the function's name, the call fails with it.</summary>
    public Func<string, BackendFailure?>? FunctionError;
    public string? ServerTimeJson;
    public LeaderboardResponse Board = new("HighScore", 1, []);
    static readonly BackendFailure Unreachable = new(2, "ConnectionError", 0, "offline");

    /// <summary>
    /// Records the call, then picks exactly one callback: an explicit error wins over a value, and
    /// a null value turns into the connection error. The callback may issue further requests, so
    /// their entries follow this one in Calls.
    /// </summary>
    void Answer<T>(string name, T? value, Action<T> ok, Action<BackendFailure> fail, BackendFailure? error = null) where T : class
    {
        Calls.Add(name);
        if (error is not null) fail(error);
        else if (value is null) fail(Unreachable);
        else ok(value);
    }

    public void SignInWithEmail(string email, string password, Action<SignInResponse> onSuccess, Action<BackendFailure> onError) => Answer("SignInWithEmail", SignIn, onSuccess, onError, SignInError);
    public void SignInWithDevice(string deviceId, string titleId, bool createAccount, Action<SignInResponse> onSuccess, Action<BackendFailure> onError) => Answer("SignInWithDevice", SignIn, onSuccess, onError, SignInError);
    public void Register(string email, string password, string displayName, Action<RegisterResponse> onSuccess, Action<BackendFailure> onError) =>
        Answer("Register", new RegisterResponse(SignIn.AccountId, displayName, "t", DateTimeOffset.MaxValue, SignIn.Entity), onSuccess, onError, SignInError);
    public void AddUsernamePassword(string username, string email, string password, Action<BindAccountResponse> onSuccess, Action<BackendFailure> onError) =>
        Answer("AddUsernamePassword", new BindAccountResponse(username), onSuccess, onError, SignInError);
    public void ForgetAllCredentials() => Calls.Add("ForgetAllCredentials");
    public void RegisterForPush(string token, string confirmationMessage, bool sendConfirmation, Action onSuccess, Action<BackendFailure> onError) { Calls.Add("RegisterForPush"); onSuccess(); }
    public void GetCombinedInfo(string accountId, Action<CombinedInfoResponse> onSuccess, Action<BackendFailure> onError) => Answer("GetCombinedInfo", Combined, onSuccess, onError);
    public void UpdateDisplayName(string displayName, Action<UpdateDisplayNameResponse> onSuccess, Action<BackendFailure> onError) => Answer("UpdateDisplayName:" + displayName, new UpdateDisplayNameResponse(displayName), onSuccess, onError);
    public void GetTitleNews(Action<IReadOnlyList<NewsItem>> onSuccess, Action<BackendFailure> onError) => Answer<IReadOnlyList<NewsItem>>("GetTitleNews", [], onSuccess, onError);
    public void ExecuteLegacyScript(string name, Action<string?> onSuccess, Action<BackendFailure> onError)
    {
        Calls.Add("Legacy:" + name);
        onSuccess(ServerTimeJson);
    }
    public void ExecuteEntityScript(string name, Action onSuccess, Action<BackendFailure> onError) { Calls.Add("Entity:" + name); onSuccess(); }
    public void ExecuteFunction(string name, IReadOnlyDictionary<string, object?> parameters, EntityKey? entity, Action<string> onSuccess, Action<BackendFailure> onError)
    {
        Functions.Add((name, parameters));
        Answer("Function:" + name, FunctionAnswer?.Invoke(name), onSuccess, onError, FunctionError?.Invoke(name));
    }
    public void GetInventory(Action<InventoryResponse> onSuccess, Action<BackendFailure> onError) => Answer<InventoryResponse>("GetInventory", null, onSuccess, onError);
    public void GetPlayerStatistics(Action<IReadOnlyList<StatisticValue>> onSuccess, Action<BackendFailure> onError) => Answer<IReadOnlyList<StatisticValue>>("GetPlayerStatistics", [], onSuccess, onError);
    public void GetLeaderboard(string statisticName, int startPosition, int? maxResultsCount, int? version, Action<LeaderboardResponse> onSuccess, Action<BackendFailure> onError) => Answer("GetLeaderboard:" + version, Board, onSuccess, onError);
    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, int? version, Action<LeaderboardResponse> onSuccess, Action<BackendFailure> onError) => Answer("Around:" + statisticName, Board, onSuccess, onError);
}

public sealed class RecordingScreens : IBackendScreens, ITopPanel, IAppLifecycle
{
    public readonly List<string> Shown = [];
    public string NameInputText { get; set; } = "";
    public int LevelUps;
    public void ShowNameWindow() => Shown.Add("name");
    public void HideNameWindow() => Shown.Add("hide name");
    public void ShowDisconnectWindow() => Shown.Add("disconnect");
    public void ShowBannedWindow() => Shown.Add("banned");
    public void ShowNews(IReadOnlyList<NewsData> news) => Shown.Add("news");
    public void ShowForceUpdate() => Shown.Add("force update");
    public void UpdateCurrencies(int tickets, int coins, int crowns, int stamina, int rechargeSeconds) { }
    public void UpdateXp(int xp) { }
    /// <summary>The rank the top panel shows; null before any.</summary>
    public int? Rank;
    public void SetRank(int rank) => Rank = rank;
    public void Restart() => Shown.Add("restart");
    /// <summary>When set, delayed actions wait here instead of running at once.</summary>
    public List<Action>? HeldDelays;
    public void Delay(float seconds, Action action)
    {
        if (HeldDelays is { } held) held.Add(action);
        else action();
    }
    public void PlayLevelUpSound() => LevelUps++;
    public void OpenUrl(string url) => Shown.Add("url " + url);
}

/// <summary>A gateway over the fake backend with a fresh local document; shares the SaveLoad collection's statics.</summary>
public abstract class GatewayTestBase : SaveLoadTestBase
{
    /// <summary>
    /// Field initialisers run before any constructor body, so these objects already exist when a
    /// derived constructor calls SignIn.
    /// </summary>
    protected readonly FakeBackend Backend = new();
    protected readonly MemoryPreferences Preferences = new();
    protected readonly RecordingScreens Screens = new();
    protected readonly ManualClock Clock = new();
    protected readonly BackendManager Gateway = new();
    /// <summary>
    /// Counts how often the gateway reported being ready, so a test can tell a single report from a
    /// repeated one.
    /// </summary>
    protected int Ready;

    protected GatewayTestBase(WordLists? words = null)
    {
        BackendManager.ResetForNewRun();
        SaveLoad.gameData = GameData.CreateInitial();
        Gateway.InitializeBackend(new BackendServices
        {
            Backend = Backend,
            Preferences = Preferences,
            Screens = Screens,
            TopPanel = Screens,
            App = Screens,
            Clock = Clock,
            WordLists = words ?? new WordLists("badword\nxy\n", "سيء\r\n", null),
        });
        Gateway.onReadyEvent.RegisterListener(() => Ready++);
        // Payloads travel open here so tests can read what each request carried.
        Gateway.SealForBackend = text => text;
        Gateway.OpenFromBackend = text => text;
        // A lost answer is sent again at once instead of seconds later.
        Gateway.RunLater = (_, action) => action();
    }

    /// <summary>The opened payloads sent to a cloud function, oldest first, without the account and request id every one carries.</summary>
    protected List<string> Payloads(string function) =>
        Backend.Functions.Where(f => f.Name == function).Select(f => WithoutReserved((string)f.Parameters["data"]!)).ToList();

    /// <summary>Checks that a sealed payload names the signed-in account and a request id, and gives the rest.</summary>
    protected string WithoutReserved(string payload)
    {
        var o = System.Text.Json.Nodes.JsonNode.Parse(payload)!.AsObject();
        Assert.Equal(BackendManager.MyAccountId, (string?)o[SealedPayload.AccountMember]);
        Assert.Matches("^[0-9a-f]{32}$", (string?)o[SealedPayload.RequestMember] ?? "");
        o.Remove(SealedPayload.AccountMember);
        o.Remove(SealedPayload.RequestMember);
        return o.ToJsonString(BackendJson.Options);
    }

    /// <summary>Signs in as a guest with the remote configuration applied and the given combined answer.</summary>
    protected void SignIn(CombinedInfoResponse? combined = null)
    {
        // The answer has to be in place before GuestLogin, since the fake reads it during that
        // call. Without an argument it holds the default balances, no documents and the name Ali.
        Backend.Combined = combined ?? CombinedWith();
        // Applied ahead of the login, so neither half of the start-up is still outstanding when
        // GuestLogin returns.
        Gateway.RemoteConfigLoaded();
        Gateway.GuestLogin(null, null);
    }

    /// <summary>A combined answer with the given documents and a complete rest.</summary>
    protected static CombinedInfoResponse CombinedWith(Dictionary<string, string>? documents = null, bool withTitleData = true, string? displayName = "Ali") => new(
        new PlayerProfile("acc-1", displayName),
        (documents ?? []).ToDictionary(d => d.Key, d => new UserDataRecord(d.Value, DateTimeOffset.UnixEpoch)),
        new Dictionary<string, int> { ["CN"] = 100, ["TK"] = 50, ["CR"] = 1, ["RB"] = 10 },
        new Dictionary<string, RechargeInfo>(),
        withTitleData ? new Dictionary<string, string> { ["BanNames"] = """{"names":["ali"]}""" } : null!,
        new AccountInfo("acc-1", null, null, true, DateTimeOffset.UnixEpoch));
}
