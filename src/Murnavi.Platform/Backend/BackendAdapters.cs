using Murnavi.Game.Backend.Encryption;
using Murnavi.Game.Platform;

namespace Murnavi.Platform.Backend;

/// <summary>
/// Every HTTP adapter of the backend over one transport, as the composition root creates them:
/// the backend service, the remote services (configuration, analytics, crash reports, push
/// messaging) and the push registry.
/// </summary>
public sealed class BackendAdapters : IAsyncDisposable
{
    public BackendHttp Http { get; }
    public HttpBackendService Backend { get; }
    public HttpPushRegistry PushRegistry { get; }
    public HttpAnalytics Analytics { get; }
    public DesktopPushMessaging PushMessaging { get; }
    public RemoteServices RemoteServices { get; }

    /// <param name="post">Runs a completion on the main thread (the engine's main-thread queue).</param>
    /// <param name="installationId">A stable id of this installation, for analytics sent before sign-in.</param>
    /// <param name="analyticsJournal">The file that keeps analytics events until the server has them; null keeps them in memory.</param>
    /// <remarks>
    /// Nothing made here belongs to a thread (the preferences are only kept, not read), so the
    /// adapters may be made on a worker. The server's key is the game's own state, set on its main
    /// thread by <see cref="ApplyServerKey"/>.
    /// </remarks>
    public BackendAdapters(BackendSettings settings, Action<Action> post, IDevicePreferences preferences, string installationId, TimeSpan? analyticsInterval = null, string? analyticsJournal = null)
    {
        Http = new BackendHttp(settings, post);
        Backend = new HttpBackendService(Http);
        PushRegistry = new HttpPushRegistry(Http);
        Analytics = new HttpAnalytics(Http, installationId, analyticsInterval, analyticsJournal);
        PushMessaging = new DesktopPushMessaging(preferences, post);
        RemoteServices = new RemoteServices(new HttpRemoteConfig(Http), Analytics, Analytics, PushMessaging);
    }

    /// <summary>Makes the server's key (if the settings give one) the one the game seals its requests with.</summary>
    public void ApplyServerKey()
    {
        if (Http.Settings.ServerPublicKey.Length > 0) SecurityUtils.BackendPublicKey = Http.Settings.ServerPublicKey;
    }

    /// <summary>Sends the analytics still queued, then closes the connection.</summary>
    public async ValueTask DisposeAsync()
    {
        await Analytics.DisposeAsync();
        Http.Dispose();
    }
}
