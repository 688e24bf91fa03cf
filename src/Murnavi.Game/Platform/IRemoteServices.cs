namespace Murnavi.Game.Platform;

/// <summary>How a remote-configuration fetch ended.</summary>
public sealed record RemoteConfigFetch(
    bool Completed,
    bool Succeeded,
    string Status,
    string FailureReason,
    DateTimeOffset FetchTime,
    IReadOnlyDictionary<string, string> Values);

/// <summary>
/// The remote-configuration service. The callback runs once, on the main thread, also when the
/// fetch failed.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Fetches and activates the configuration; a zero expiry always asks the service.</summary>
    void FetchAndActivate(TimeSpan cacheExpiration, Action<RemoteConfigFetch> onDone);
}

/// <summary>
/// The analytics service. Calls never block: events are queued and sent in the background, and a
/// failure to send is never reported to the caller.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>One event; a parameter value is an integer, a number or a text.</summary>
    void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters = null);

    void SetUserProperty(string name, string value);

    /// <summary>The service's standard login event.</summary>
    void LogLogin();
}

/// <summary>The crash reporter: keeps error texts for the developers, sent in the background.</summary>
public interface ICrashReporter
{
    void Report(string text);
}

/// <summary>Push messaging: the device's token and the messages received. Events arrive on the main thread.</summary>
public interface IPushMessaging
{
    /// <summary>Asks the player's permission to show notifications; the answer is not reported.</summary>
    void RequestPermission();

    /// <summary>Starts delivering <see cref="TokenReceived"/> and <see cref="MessageReceived"/>.</summary>
    void Start();

    event Action<string>? TokenReceived;

    /// <summary>The sender (may be empty) and the message's data pairs.</summary>
    event Action<string, IReadOnlyDictionary<string, string>>? MessageReceived;
}

/// <summary>The remote services together, as the remote-configuration manager starts them.</summary>
public sealed record RemoteServices(
    IRemoteConfigService Config,
    IAnalyticsService Analytics,
    ICrashReporter Crashes,
    IPushMessaging Push);
