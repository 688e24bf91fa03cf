using Murnavi.Game.Backend.Encryption;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using System.Globalization;
using System.Text.Json;
using ELog = Murnavi.Engine.Core.Log;

namespace Murnavi.Game.Backend;

// Display name changes, server time, news, push registration, cloud functions and date helpers.
public sealed partial class BackendManager
{
    public const string LastServerRetrievedKey = PreferenceKeys.LastServerRetrieved;
    public const string LastServerRetrieveTimeKey = PreferenceKeys.LastServerRetrieveTime;
    /// <summary>The tickets a new name costs; the backend takes them with the rename.</summary>
    public const int RenameTicketCost = 10000;

    public void UpdateUserDisplayName(string? value, Action? onSuccess, Action? onFail)
    {
        if (!loggedIn || string.IsNullOrEmpty(value) || !NameRules.IsUsernameAcceptableNoError(value, _bannedNameList)) return;
        var payload = BackendJson.Serialize(new Dictionary<string, string> { ["NewUsername"] = value });
        ExecuteFunction(BackendFunctions.UpdateDisplayName, SealedParameters(payload), answer =>
        {
            bool failed = answer.Contains("Error", StringComparison.Ordinal) || answer.Contains("error", StringComparison.Ordinal)
                || answer == SaveLoad.gameData.playerName;
            if (failed) onFail?.Invoke();
            else onSuccess?.Invoke();
        }, () => onFail?.Invoke());
    }

    public void ForceUpdatePlayerName() => Rename(Services.Screens.NameInputText, () => Services.Screens.HideNameWindow());

    /// <summary>
    /// Takes an acceptable name once the backend has it as the display name; the caller's own
    /// step runs between keeping the name and telling the listeners.
    /// </summary>
    void Rename(string newName, Action afterKeeping)
    {
        if (!loggedIn || !NameRules.IsUsernameAcceptableNoError(newName, _bannedNameList)) return;
        UpdateUserDisplayName(newName, () =>
        {
            SaveLoad.gameData.playerName = newName;
            SaveLoad.Save();
            afterKeeping();
            Raise(_OnUpdateSuccess.Value);
        }, () => Raise(_OnUpdateFail.Value));
    }

    /// <summary>
    /// The backend's time. A time fetched less than a day ago (by the device clock) is reused as
    /// it was, without the time since; otherwise it is fetched again.
    /// </summary>
    public void GetServerTime()
    {
        var prefs = Services.Preferences;
        if (prefs.HasKey(LastServerRetrieveTimeKey)
            && BackendJson.TryParseDate(prefs.GetString(LastServerRetrieveTimeKey), out var retrievedAt)
            && BackendJson.TryParseDate(prefs.GetString(LastServerRetrievedKey), out var stored)
            && LocalNow - retrievedAt < TimeSpan.FromDays(1))
        {
            _serverTime = stored;
            return;
        }
        Api.ExecuteLegacyScript(BackendFunctions.GetCurrentTime, result =>
        {
            if (string.IsNullOrEmpty(result))
            {
                _serverTime = UtcNow;
                ELog.Error("Empty or null response from server");
                return;
            }
            var text = BackendJson.TryParse<ServerTimeClass>(result, "The server time")?.currentTime ?? result;
            if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time))
            {
                _serverTime = UtcNow;
                ELog.Error("Failed to parse ISO string: " + text);
                return;
            }
            _serverTime = time;
            _ServerTimeEvent.Value?.Invoke(time);
            prefs.SetString(LastServerRetrievedKey, BackendJson.DateText(time));
            prefs.SetString(LastServerRetrieveTimeKey, BackendJson.DateText(LocalNow));
        }, error =>
        {
            _serverTime = UtcNow;
            ELog.Error("Error retrieving server time with error: " + error.Message);
        });
    }

    /// <summary>The server time as the daily rules read it; the device's UTC time until one is known.</summary>
    DateTime KnownServerTime => _serverTime == DateTime.MinValue ? UtcNow : _serverTime;

    void GetTitleNews()
    {
        Api.GetTitleNews(items =>
        {
            _newsList = items.Select(i => new NewsData
            {
                Title = i.Title,
                Timestamp = i.Timestamp.UtcDateTime,
                NewsId = i.NewsId,
                Body = NewsBody.Parse(i.Body),
            }).ToList();
        }, error => ELog.Error(error.Report()));
    }

    public void ShowExistingNews()
    {
        if (_newsList is { Count: > 0 }) Services.Screens.ShowNews(_newsList);
    }

    /// <summary>Registers this device for push; needs a token and a signed-in account.</summary>
    public void RegisterForPush()
    {
        var token = RemoteConfigManager.Instance?.pushToken;
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(MyAccountId)) return;
        Api.RegisterForPush(token, "Push notifications registered successfully", true,
            () => ELog.Info("[BackendManager] Push notifications registered"),
            error => ELog.Error(error.Report()));
    }

    /// <summary>Seals a payload for the backend; replaceable so tests can read what was sent.</summary>
    public Func<string, string> SealForBackend { get; set; } = SecurityUtils.Encrypt;

    /// <summary>Opens what the backend sealed for this run; the empty text when it cannot be trusted.</summary>
    public Func<string, string> OpenFromBackend { get; set; } = SecurityUtils.Decrypt;

    /// <summary>
    /// The parameters of a sealed call: the account and the payload sealed for the backend, which
    /// carries the account too (the backend checks it against the session) and a new request id.
    /// </summary>
    public Dictionary<string, object?> SealedParameters(string payloadJson) => new()
    {
        ["accountId"] = MyAccountId,
        ["data"] = SealForBackend(SealedPayload.Bind(payloadJson, MyAccountId, SealedPayload.NewRequestId())),
    };

    public void ExecuteFunction(string key, IReadOnlyDictionary<string, object?> parameters, Action<string>? onSuccessEvent, Action? onError)
    {
        Api.ExecuteFunction(key, parameters, _entity, result => onSuccessEvent?.Invoke(result), error =>
        {
            LogFailure(key, error);
            onError?.Invoke();
        });
    }

    static void LogFailure(string function, BackendFailure error) =>
        ELog.Error(string.Format(CultureInfo.InvariantCulture, "Request failed. Message: {0}, Code: {1}, Key: {2}", error.Message, error.HttpStatus, function));

    public static long DateTimeToEpoch(DateTime time) =>
        (long)(time.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;

    public static DateTime EpochToDateTime(long seconds) => DateTime.UnixEpoch.AddSeconds(seconds).ToLocalTime();

    static string Json<T>(T value) => BackendJson.Serialize(value);

    static bool TryDocument(IReadOnlyDictionary<string, UserDataRecord> data, string key, out string text)
    {
        text = data.TryGetValue(key, out var record) && record?.Value is { } v ? v : "";
        return data.ContainsKey(key);
    }

    internal static JsonSerializerOptions JsonOptions => BackendJson.Options;
}
