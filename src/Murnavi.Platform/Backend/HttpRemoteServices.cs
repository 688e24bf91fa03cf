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
/// Analytics and crash reports, sent by one background task in batches, so logging an event never
/// waits for the network. Every event carries an id of its own and stays in the journal (on disk
/// when the game gives it a file) until the server has acknowledged it: an unreachable server or a
/// closed game loses nothing, and a batch sent again after a lost answer is stored once.
/// </summary>
public sealed class HttpAnalytics : IAnalyticsService, ICrashReporter, IAsyncDisposable
{
    public const int MaxQueued = 5000;
    public const int BatchSize = 100;

    readonly BackendHttp _http;
    readonly string _installationId;
    readonly TimeSpan _interval;
    readonly EventJournal _journal;
    readonly Channel<CrashReport> _crashes = Channel.CreateBounded<CrashReport>(new BoundedChannelOptions(100)
    {
        FullMode = BoundedChannelFullMode.DropOldest,
        SingleReader = true,
    });
    readonly SemaphoreSlim _wake = new(0);
    readonly Dictionary<string, string> _userProperties = [];
    readonly CancellationTokenSource _stop = new();
    readonly Task _sender;

    /// <param name="journalPath">Where unsent events are kept; null keeps them in memory only.</param>
    public HttpAnalytics(BackendHttp http, string installationId, TimeSpan? sendInterval = null, string? journalPath = null)
    {
        _http = http;
        _installationId = installationId;
        _interval = sendInterval ?? TimeSpan.FromSeconds(10);
        _journal = new EventJournal(journalPath, MaxQueued);
        _sender = Task.Run(SendLoopAsync);
    }

    /// <summary>Batches the server accepted; tests wait on it.</summary>
    public int SentBatches => Volatile.Read(ref _sentBatches);
    int _sentBatches;

    /// <summary>Events logged and not yet acknowledged by the server.</summary>
    public int Pending => _journal.Count;

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        var kind = parameters is null || parameters.Count == 0 ? "plain"
            : parameters.Count == 1 && parameters.Values.First() is 1 ? "flagged" : "text";
        // Free-form parameters travel as texts, the form the service keeps them in.
        var values = parameters?.ToDictionary(p => p.Key, p => kind == "flagged"
            ? JsonSerializer.SerializeToElement(1)
            : JsonSerializer.SerializeToElement(Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture) ?? ""));
        _journal.Add(new AnalyticsEvent(name, kind, values, DateTimeOffset.UtcNow, Guid.NewGuid().ToString("N")));
    }

    public void SetUserProperty(string name, string value)
    {
        lock (_userProperties) _userProperties[name] = value;
    }

    public void LogLogin() => LogEvent("login");

    public void Report(string text)
    {
        _crashes.Writer.TryWrite(new CrashReport(_installationId, text));
        _wake.Release();
    }

    /// <summary>Sends what is waiting now rather than at the next interval.</summary>
    public void Flush() => _wake.Release();

    async Task SendLoopAsync()
    {
        while (true)
        {
            var stopping = _stop.IsCancellationRequested;
            while (_crashes.Reader.TryRead(out var c)) await TrySendAsync<NoAnswer>(BackendRoutes.CrashReports, c).ConfigureAwait(false);
            while (_journal.Count > 0)
            {
                var batch = _journal.Peek(BatchSize);
                Dictionary<string, string> props;
                lock (_userProperties) props = new(_userProperties);
                var outcome = await TrySendAsync<AnalyticsBatchResponse>(BackendRoutes.AnalyticsEvents, new AnalyticsBatch(_installationId, batch, props)).ConfigureAwait(false);
                if (outcome == Outcome.Unreachable) break;
                // A refused batch would be refused again: it is dropped, and the log says so.
                _journal.Acknowledge(batch);
                if (outcome == Outcome.Sent) Interlocked.Increment(ref _sentBatches);
            }
            if (stopping) return;
            try { await _wake.WaitAsync(_interval, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
    }

    enum Outcome { Sent, Refused, Unreachable }

    async Task<Outcome> TrySendAsync<T>(string path, object body)
    {
        try
        {
            await _http.SendAsync<T>(HttpMethod.Post, path, body).ConfigureAwait(false);
            return Outcome.Sent;
        }
        catch (BackendCallException e)
        {
            // Not through the engine log's error level: a failed crash report must not report itself.
            Log.Warning("[Analytics] Sending failed: " + e.Failure.Message);
            // A server that is stopping, overloaded or failing takes the same batch later; only a refusal of the batch itself drops it.
            return e.Failure.AnswerLost || e.Failure.HttpStatus == 429 ? Outcome.Unreachable : Outcome.Refused;
        }
    }

    /// <summary>Sends what is waiting, then stops; what the server could not take stays in the journal.</summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try { await _sender.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        _journal.Dispose();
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

    public void RemoveEmail(string email) =>
        Fire(BackendRoutes.PushEmail + "?email=" + Uri.EscapeDataString(email), null, HttpMethod.Delete);

    public void RemoveAlias(string key) =>
        Fire(BackendRoutes.PushAlias + "?key=" + Uri.EscapeDataString(key), null, HttpMethod.Delete);

    public void SetSubscription(bool optedIn) => Fire(BackendRoutes.PushSubscription, new PushSubscriptionRequest(optedIn), HttpMethod.Put);

    void Fire(string path, object? body, HttpMethod? method = null)
    {
        if (http.Ticket is null) return;
        http.Send<NoAnswer>(method ?? HttpMethod.Post, path, body, _ => { }, e => Log.Warning("[Push] " + path + " failed: " + e.Message));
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
