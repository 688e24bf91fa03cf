using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using System.Globalization;

namespace Murnavi.Game.Backend;

/// <summary>
/// Starts the remote configuration, analytics, crash reporting and push messaging, fetches the
/// configuration at every start and hands each value to the gateway. Main thread only, except
/// crash forwarding, which takes error lines from any thread.
/// </summary>
public sealed class RemoteConfigManager
{
    static readonly RuntimeLocal<RemoteConfigManager?> _instance = new();
    public static RemoteConfigManager? Instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>Waits between failed fetches; after the last one the game goes on with the defaults.</summary>
    public static readonly IReadOnlyList<float> FetchRetryDelays = [2f, 4f, 8f];

    readonly RemoteServices? _services;
    readonly BackendManager _gateway;
    readonly IAppLifecycle _app;
    int _failedFetches;

    [ThreadStatic] static bool _forwarding;

    public string pushToken = "";
    bool _showFtue;
    public bool servicesInitialized;

    public bool ShowFtue => _showFtue;

    /// <summary>Becomes <see cref="Instance"/> unless one exists. <paramref name="services"/> null means the services are unavailable.</summary>
    public RemoteConfigManager(RemoteServices? services, BackendManager gateway, IAppLifecycle? app = null)
    {
        _services = services;
        _gateway = gateway;
        _app = app ?? NoScreens.Instance;
        Instance ??= this;
    }

    /// <summary>Forgets the run's manager, as the app restarts.</summary>
    public static void ResetForNewRun() => Instance = null;

    public void OnEnable() => Log.Written += ForwardErrors;

    public void OnDisable() => Log.Written -= ForwardErrors;

    public void Check()
    {
        if (_services is null)
        {
            Log.Error("Could not resolve all dependencies: the remote services are not available");
            return;
        }
        StartServices();
        _services.Push.TokenReceived += OnTokenReceived;
        _services.Push.MessageReceived += OnMessageReceived;
        _services.Push.Start();
    }

    void StartServices()
    {
        var s = _services!;
        Log.Info("Enabling data collection.");
        FetchRemoteDataAsync();
        s.Analytics.SetUserProperty("sign_up_method", "Temp");
        s.Push.RequestPermission();
        servicesInitialized = true;
        // The first events are journalled on the next frames, one each, not on the start's.
        NextFrame(() =>
        {
            Log.Info("Logging a login event.");
            s.Analytics.LogLogin();
            NextFrame(() => LogEvent("mv_login_signup_guest_screen", "mv_login_signup_guest_screen"));
        });
    }

    // Inside a running engine's frame, on the next one; otherwise at once.
    static void NextFrame(Action act) => Engine.Core.EngineRuntime.AfterFrames(1, act);

    public void FetchRemoteDataAsync()
    {
        if (_services is null) return;
        _services.Config.FetchAndActivate(TimeSpan.Zero, FetchRemoteDataComplete);
    }

    void FetchRemoteDataComplete(RemoteConfigFetch fetch)
    {
        if (!fetch.Completed)
        {
            Log.Warning("Retrieval hasn't finished.");
            RetryOrGiveUp();
            return;
        }
        if (!fetch.Succeeded)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} was unsuccessful\n{1}: {2} , with reason: {3}",
                nameof(FetchRemoteDataComplete), "LastFetchStatus", fetch.Status, fetch.FailureReason));
            RetryOrGiveUp();
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready for use. Last fetch time {0}.", fetch.FetchTime));
        // One value a frame (several parse and save), then the loading may go on.
        TakeValues(fetch.Values.ToList(), 0);
    }

    void TakeValues(List<KeyValuePair<string, string>> values, int next)
    {
        if (next >= values.Count)
        {
            _gateway.RemoteConfigLoaded();
            return;
        }
        AnalyzeRemoteConfigKey(values[next].Key, values[next].Value);
        NextFrame(() => TakeValues(values, next + 1));
    }

    // Without a configuration the loading screen would wait forever; after a few tries the game
    // goes on with the built-in defaults.
    void RetryOrGiveUp()
    {
        if (_failedFetches < FetchRetryDelays.Count)
        {
            _app.Delay(FetchRetryDelays[_failedFetches++], FetchRemoteDataAsync);
            return;
        }
        Log.Error("[RemoteConfigManager] The remote configuration could not be fetched; the game goes on with its defaults");
        _gateway.RemoteConfigLoaded();
    }

    public void AnalyzeRemoteConfigKey(string key, string value)
    {
        switch (key)
        {
            case "GameSettings": _gateway.SetGameSettings(value); break;
            case "AdsSettings": _gateway.SetAdsSettings(value); break;
            case "RewardedAdsRewards": _gateway.SetAdRewards(value); break;
            case "private_room_player_count_limit": _gateway.SetPlayerCountLimitVip(value); break;
            case "Tiers": _gateway.SetTiers(value); break;
            case "StickersTiers": _gateway.SetStickersTiers(value); break;
            case "Exp": _gateway.SetGameExp(value); break;
            case "feature_FTUE_enabled": _showFtue = bool.TryParse(value?.Trim(), out var b) && b; break;
        }
    }

    /// <summary>An event with one integer parameter named <paramref name="event_description"/>, value 1.</summary>
    public void LogEvent(string event_name, string event_description)
    {
        if (_services is null) return;
        _services.Analytics.LogEvent(event_name, new Dictionary<string, object> { [event_description] = 1 });
    }

    public void LogEvent(string eventName)
    {
        if (!servicesInitialized || _services is null) return;
        Log.Info("Logging a " + eventName + " event.");
        _services.Analytics.LogEvent(eventName);
    }

    public void SendEventWithParameters(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        if (_services is null) return;
        _services.Analytics.LogEvent(eventName, parameters);
    }

    void ForwardErrors(LogLevel level, string message)
    {
        if (level != LogLevel.Error || !servicesInitialized || _services is null || _forwarding) return;
        _forwarding = true;
        try { _services.Crashes.Report(message + " \n " + Environment.StackTrace); }
        finally { _forwarding = false; }
    }

    void OnTokenReceived(string token)
    {
        Log.Info("Received Registration Token");
        pushToken = token;
        _gateway.RegisterForPush();
    }

    void OnMessageReceived(string sender, IReadOnlyDictionary<string, string> data)
    {
        Log.Info("Received a new message");
        if (!string.IsNullOrEmpty(sender)) Log.Info("from: " + sender);
        if (data.Count == 0) return;
        Log.Info("data:");
        foreach (var (key, value) in data) Log.Info("  " + key + ": " + value);
    }
}
