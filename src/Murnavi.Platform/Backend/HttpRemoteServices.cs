using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using Murnavi.Protocol.Backend;
using System.Text.Json;
using System.Threading.Channels;

namespace Murnavi.Platform.Backend;

/// <summary>The remote configuration over HTTP: every fetch asks the server, so the expiry is always met.</summary>
public sealed class HttpRemoteConfig(BackendHttp http) : IRemoteConfigService
{
    public void FetchAndActivate(TimeSpan cacheExpiration, Action<RemoteConfigFetch> onDone) =>
        http.Send<RemoteConfigResponse>(HttpMethod.Get, BackendRoutes.RemoteConfig, null,
            r => onDone(new RemoteConfigFetch(true, true, "Success", "", r.FetchTime, r.Values ?? new Dictionary<string, string>())),
            e => onDone(new RemoteConfigFetch(true, false, "Failure", e.ErrorName + ": " + e.Message, DateTimeOffset.MinValue, new Dictionary<string, string>())));
}

/// <summary>
/// Analytics and crash reports, queued and sent by one background task in batches, so logging an
/// event never waits for the network. Events that cannot be sent are retried with the next batch
/// and dropped only when the queue is full.
/// </summary>
public sealed class HttpAnalytics : IAnalyticsService, ICrashReporter, IAsyncDisposable
{
    public const int MaxQueued = 2000;
    public const int BatchSize = 100;

    readonly BackendHttp _http;
    readonly string _installationId;
    readonly TimeSpan _interval;
    readonly Channel<object> _queue = Channel.CreateBounded<object>(new BoundedChannelOptions(MaxQueued)
    {
        FullMode = BoundedChannelFullMode.DropOldest,
        SingleReader = true,
    });
    readonly Dictionary<string, string> _userProperties = [];
    readonly CancellationTokenSource _stop = new();
    readonly Task _sender;

    public HttpAnalytics(BackendHttp http, string installationId, TimeSpan? sendInterval = null)
    {
        _http = http;
        _installationId = installationId;
        _interval = sendInterval ?? TimeSpan.FromSeconds(10);
        _sender = Task.Run(SendLoopAsync);
    }

    /// <summary>Batches the server accepted; tests wait on it.</summary>
    public int SentBatches => Volatile.Read(ref _sentBatches);
    int _sentBatches;

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        var kind = parameters is null || parameters.Count == 0 ? "plain"
            : parameters.Count == 1 && parameters.Values.First() is 1 ? "flagged" : "text";
        // Free-form parameters travel as texts, the form the service keeps them in.
        var values = parameters?.ToDictionary(p => p.Key, p => kind == "flagged"
            ? JsonSerializer.SerializeToElement(1)
            : JsonSerializer.SerializeToElement(Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture) ?? ""));
        _queue.Writer.TryWrite(new AnalyticsEvent(name, kind, values, DateTimeOffset.UtcNow));
    }

    public void SetUserProperty(string name, string value)
    {
        lock (_userProperties) _userProperties[name] = value;
    }

    public void LogLogin() => LogEvent("login");

    public void Report(string text) => _queue.Writer.TryWrite(new CrashReport(_installationId, text));

    async Task SendLoopAsync()
    {
        var pending = new List<AnalyticsEvent>();
        var reader = _queue.Reader;
        while (true)
        {
            bool more;
            try
            {
                more = await reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                more = false;
            }
            while (reader.TryRead(out var item))
            {
                if (item is AnalyticsEvent e) pending.Add(e);
                else if (item is CrashReport c) await TrySendAsync<NoAnswer>(BackendRoutes.CrashReports, c).ConfigureAwait(false);
            }
            while (pending.Count > 0)
            {
                var batch = pending.Take(BatchSize).ToList();
                Dictionary<string, string> props;
                lock (_userProperties) props = new(_userProperties);
                if (!await TrySendAsync<AnalyticsBatchResponse>(BackendRoutes.AnalyticsEvents, new AnalyticsBatch(_installationId, batch, props)).ConfigureAwait(false))
                    break;
                pending.RemoveRange(0, batch.Count);
                Interlocked.Increment(ref _sentBatches);
            }
            if (pending.Count > MaxQueued) pending.RemoveRange(0, pending.Count - MaxQueued);
            if (!more) return;
            try { await Task.Delay(_interval, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
    }

    async Task<bool> TrySendAsync<T>(string path, object body)
    {
        try
        {
            await _http.SendAsync<T>(HttpMethod.Post, path, body).ConfigureAwait(false);
            return true;
        }
        catch (BackendCallException e)
        {
            // Not through the engine log's error level: a failed crash report must not report itself.
            Log.Warning("[Analytics] Sending failed: " + e.Failure.Message);
            // A refused batch would be refused again: only an unreachable server is worth retrying.
            return e.Failure.Code != BackendFailure.ConnectionError;
        }
    }

    /// <summary>Sends what is queued, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        _stop.Cancel();
        try { await _sender.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        _stop.Dispose();
    }
}

/// <summary>The push registry of the signed-in account over HTTP; failures are logged only.</summary>
public sealed class HttpPushRegistry(BackendHttp http) : IPushRegistry
{
    public void Login(string externalId) => Fire(BackendRoutes.PushLogin, new PushLoginRequest(externalId));

    public void Logout() => Fire(BackendRoutes.PushLogout, null);

    public void AddEmail(string email) => Fire(BackendRoutes.PushEmail, new PushEmailRequest(email));

    public void AddAlias(string key, string value) => Fire(BackendRoutes.PushAlias, new PushAliasRequest(key, value));

    void Fire(string path, object? body)
    {
        if (http.Ticket is null) return;
        http.Send<NoAnswer>(HttpMethod.Post, path, body, _ => { }, e => Log.Warning("[Push] " + path + " failed: " + e.Message));
    }
}

/// <summary>
/// Push messaging for the desktop: the device's token is a random installation token kept in the
/// device preferences; messages arrive through <see cref="Deliver"/>.
/// </summary>
public sealed class DesktopPushMessaging(IDevicePreferences preferences, Action<Action> post) : IPushMessaging
{
    public const string TokenKey = "MVPushToken";

    public event Action<string>? TokenReceived;
    public event Action<string, IReadOnlyDictionary<string, string>>? MessageReceived;

    public void RequestPermission()
    {
    }

    public void Start()
    {
        var token = preferences.GetString(TokenKey);
        if (token.Length == 0)
        {
            token = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            preferences.SetString(TokenKey, token);
        }
        post(() => TokenReceived?.Invoke(token));
    }

    public void Deliver(string sender, IReadOnlyDictionary<string, string> data) => post(() => MessageReceived?.Invoke(sender, data));
}
