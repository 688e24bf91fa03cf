using Murnavi.Engine.Core;
using Murnavi.Game.App;
using Murnavi.Game.Platform;
using Murnavi.Platform.Backend;
using Murnavi.Platform.Device;
using Murnavi.Platform.Device.Notifications;
using Murnavi.Platform.Realtime;
using Murnavi.Platform.Sheets;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Hosting;
using System.Diagnostics;

namespace Murnavi.Desktop;

/// <summary>How one game instance reaches its data folder and its server.</summary>
public sealed record DesktopAppOptions
{
    /// <summary>The player's data folder; null: the platform's folder of this run.</summary>
    public string? DataFolder { get; init; }

    /// <summary>A configured server; null: the embedded one.</summary>
    public Uri? ServerAddress { get; init; }

    /// <summary>The configured server's public-key file (its server-public.json).</summary>
    public string? ServerKeyFile { get; init; }

    /// <summary>The machine-wide folder of the embedded server.</summary>
    public string EmbeddedServerFolder { get; init; } = EmbeddedServer.DefaultFolder();

    /// <summary>Adjusts the embedded server's options before it starts.</summary>
    public Action<ServerOptions>? EmbeddedServerOptions { get; init; }

    /// <summary>Use the operating system's keyring for the e-mail password (else the user-only file).</summary>
    public bool SystemKeyring { get; init; } = true;

    public string VersionText { get; init; } = "1.0.0";
    public int BuildVersion { get; init; } = 1;

    /// <summary>Where opened links go; null: the desktop's browser.</summary>
    public Action<string>? OpenUrl { get; init; }

    /// <summary>The desktop notification service and reminder scheduler of a data folder; null: the desktop's own.</summary>
    public Func<string, (IDesktopNotifier Notifier, IReminderScheduler Reminders)>? Notifications { get; init; }

    /// <summary>How long the game waits for the server before the disconnect window.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Invitation links handed to this instance; null: none.</summary>
    public Game.Platform.IDeepLinks? DeepLinks { get; init; }

    /// <summary>How often queued analytics are sent; null: the adapter's default.</summary>
    public TimeSpan? AnalyticsInterval { get; init; }

    /// <summary>The answers spreadsheet's service-account key file; null: the embedded server's own, or none for a configured server.</summary>
    public string? SheetCredentialsFile { get; init; }

    /// <summary>Where screenshots are saved; null: the user's pictures folder, in the game's album.</summary>
    public string? PicturesFolder { get; init; }
}

/// <summary>
/// The desktop's side of the app: the data folder's stores, and the server, configured or embedded,
/// with the HTTP and realtime adapters. One per game instance; disposing it stops an embedded
/// server that this instance hosts.
/// </summary>
public sealed class DesktopPlatform : IAppPlatform, IAsyncDisposable
{
    public const string InstallationIdKey = "MVInstallationId";
    static readonly HttpClient Probing = new() { Timeout = TimeSpan.FromSeconds(3) };
    static readonly HttpClient Pictures = new() { Timeout = TimeSpan.FromSeconds(15) };

    readonly DesktopAppOptions _options;
    DeviceStores? _device;
    EmbeddedServer? _hosted;

    public DesktopPlatform(DesktopAppOptions options) => _options = options;

    public DesktopAppOptions Options => _options;

    /// <summary>The embedded server this instance hosts, if it does.</summary>
    public EmbeddedServer? HostedServer => _hosted;

    public string VersionText => _options.VersionText;
    public int BuildVersion => _options.BuildVersion;

    /// <summary>The process settings last applied (the window host reads the frame rate).</summary>
    public ProcessSettings? Process { get; private set; }

    public void ApplyProcessSettings(ProcessSettings settings) => Process = settings;

    public Game.Platform.IDeepLinks? DeepLinks => _options.DeepLinks;

    public DeviceStores OpenDevice()
    {
        var files = string.IsNullOrWhiteSpace(_options.DataFolder) ? Platform.Device.DeviceServices.DataFolderStore() : new DesktopFileStore(Path.GetFullPath(_options.DataFolder));
        Directory.CreateDirectory(files.Root);
        var preferences = new FilePreferences(files);
        ISecureStore secrets = _options.SystemKeyring ? KeyringSecureStore.CreateDesktop(files) : new FileSecureStore(files);
        var (notifier, reminders) = _options.Notifications?.Invoke(files.Root) ?? DesktopOwnNotifications(files.Root);
        return _device = new DeviceStores { Files = files, Preferences = preferences, Secrets = secrets, Notifier = notifier, Reminders = reminders };
    }

    static (IDesktopNotifier, IReminderScheduler) DesktopOwnNotifications(string dataFolder)
    {
        var adapters = DesktopNotifications.Create(dataFolder, DesktopNotifications.SelfCommand(dataFolder));
        return (adapters.Notifier, adapters.Scheduler);
    }

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning("[DesktopPlatform] Not opening a link that is not a web address");
            return;
        }
        if (_options.OpenUrl is { } open)
        {
            open(uri.AbsoluteUri);
            return;
        }
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            using var _ = System.Diagnostics.Process.Start(new ProcessStartInfo(opener) { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("[DesktopPlatform] The browser could not be opened: " + e.Message);
        }
    }

    Task<(Uri Address, string Key)>? _early;

    /// <summary>
    /// Starts finding (or starting) the server now, while the intro plays, so the start-up screen
    /// does not wait for it. The first connection takes the result.
    /// </summary>
    public void BeginConnecting() => _early ??= ResolveAndWarmAsync();

    async Task<(Uri Address, string Key)> ResolveAndWarmAsync()
    {
        var found = await ResolveServerAsync().ConfigureAwait(false);
        // A server that has just started in this process answers its first requests slowly while
        // their code is compiled; asking now, during the intro, spares the sign-in that wait.
        await AnswersAsync(found.Address).ConfigureAwait(false);
        try
        {
            using var response = await Probing.GetAsync(new Uri(found.Address, BackendRoutes.RemoteConfig.TrimStart('/'))).ConfigureAwait(false);
            await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
        return found;
    }

    public async Task<NetworkServices> ConnectAsync(Action<Action> post)
    {
        var early = _early;
        _early = null;
        (Uri address, string key) = early is { IsFaulted: false, IsCanceled: false } ? await early.ConfigureAwait(false) : await ResolveServerAsync().ConfigureAwait(false);
        // The device's preferences are the main thread's; the adapters are made on a worker (their
        // first making reads the analytics journal and readies its code, about 10 ms); the
        // server's key, which is the game's own state, and what needs the engine come on the main
        // thread again.
        var (device, installation) = await OnMainThread(post, Identify).ConfigureAwait(false);
        var adapters = new BackendAdapters(new BackendSettings
        {
            ServerAddress = address,
            TitleId = AppSettings.TitleId,
            ServerPublicKey = key,
        }, post, device.Preferences, installation, _options.AnalyticsInterval,
            device.Files is DesktopFileStore store ? Path.Combine(store.Root, AnalyticsJournalFile) : null);
        try
        {
            return await OnMainThread(post, () => Build(adapters, address, installation, post)).ConfigureAwait(false);
        }
        catch
        {
            await adapters.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    static Task<T> OnMainThread<T>(Action<Action> post, Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        post(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    /// <summary>The analytics events the server has not acknowledged yet, kept across runs in the data folder.</summary>
    public const string AnalyticsJournalFile = "analytics.journal";

    (DeviceStores Device, string Installation) Identify()
    {
        var device = _device ?? OpenDevice();
        var prefs = device.Preferences;
        var installation = prefs.GetString(InstallationIdKey);
        if (installation.Length == 0)
        {
            installation = Guid.NewGuid().ToString("N");
            prefs.SetString(InstallationIdKey, installation);
        }
        return (device, installation);
    }

    NetworkServices Build(BackendAdapters adapters, Uri address, string installation, Action<Action> post)
    {
        var runtime = Engine.Core.EngineRuntime.Current ?? throw new InvalidOperationException("The adapters are made on a game's main thread.");
        adapters.ApplyServerKey();
        var inbox = new SsePushInbox(adapters.Http, post);
        var rooms = new RealtimeClient(new RealtimeClientOptions { PostToMainThread = post, Log = m => Log.Info("[Realtime] " + m) });
        var roomsAddress = new UriBuilder(address) { Scheme = address.Scheme == "https" ? "wss" : "ws", Path = "/realtime" }.Uri;
        return new NetworkServices
        {
            RoomSettings = account => adapters.Http.Ticket is { } ticket
                ? new RoomConnectSettings(roomsAddress, AppSettings.RoomAppId, "v2", account, ticket)
                : null,
            Sheets = SheetsHttpApi.FromKeyFile(address, _options.SheetCredentialsFile
                ?? (_options.ServerAddress is null ? Path.Combine(_options.EmbeddedServerFolder, EmbeddedServer.SheetKeyFileName) : null)),
            Backend = adapters.Backend,
            ServerAddress = address,
            Remote = adapters.RemoteServices,
            Push = adapters.PushRegistry,
            Rooms = rooms,
            Adverts = new Platform.Adverts.HouseAdvertising(adapters.Http, runtime),
            InstallationId = installation,
            PushInbox = inbox,
            DownloadImage = url => DownloadAsync(address, url),
            Probe = () => AnswersAsync(address),
            Release = async () =>
            {
                rooms.Disconnect();
                inbox.Dispose();
                await adapters.DisposeAsync().ConfigureAwait(false);
            },
        };
    }

    /// <summary>
    /// Whether a new start would reach a server: the configured one answers, or the embedded one
    /// answers at its address or is hosted by no one (so this instance can host it).
    /// </summary>
    public async Task<bool> CanConnectAsync()
    {
        if (_options.ServerAddress is { } configured) return await AnswersAsync(configured).ConfigureAwait(false);
        if (_hosted is not null) return await AnswersAsync(_hosted.Address).ConfigureAwait(false);
        var folder = _options.EmbeddedServerFolder;
        if (!EmbeddedServer.IsHostedElsewhere(folder)) return true;
        return EmbeddedServer.ReadAddress(folder) is { } address && await AnswersAsync(address).ConfigureAwait(false);
    }

    async Task<(Uri Address, string Key)> ResolveServerAsync()
    {
        if (_options.ServerAddress is { } configured)
        {
            var keyFile = _options.ServerKeyFile ?? throw new InvalidOperationException(
                "A configured server needs its public-key file (--server-key FILE, the server's server-public.json).");
            return (configured, (await File.ReadAllTextAsync(keyFile).ConfigureAwait(false)).Trim());
        }
        var folder = _options.EmbeddedServerFolder;
        var deadline = DateTime.UtcNow + _options.ConnectTimeout;
        while (true)
        {
            if (_hosted is { } hosted) return (hosted.Address, EmbeddedServer.ReadPublicKey(folder));
            var started = await EmbeddedServer.TryStartAsync(folder, _options.EmbeddedServerOptions).ConfigureAwait(false);
            if (started is not null)
            {
                _hosted = started;
                continue;
            }
            // Another instance hosts it: its address appears once its server listens.
            if (EmbeddedServer.ReadAddress(folder) is { } address && await AnswersAsync(address).ConfigureAwait(false))
                return (address, EmbeddedServer.ReadPublicKey(folder));
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The machine's server did not answer in time.");
            await Task.Delay(100).ConfigureAwait(false);
        }
    }

    static async Task<bool> AnswersAsync(Uri address)
    {
        try
        {
            // A fresh connection each time: a pooled one may still point at a server that has since restarted.
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(address, BackendRoutes.Health.TrimStart('/')));
            request.Headers.ConnectionClose = true;
            using var response = await Probing.SendAsync(request).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
    }

    /// <summary>A news picture; an address relative to the server (the seeded pictures) is resolved against it.</summary>
    static async Task<byte[]?> DownloadAsync(Uri server, string url)
    {
        if (!Uri.TryCreate(server, url, out var uri) || uri.Scheme is not ("http" or "https")) return null;
        try
        {
            using var response = await Pictures.GetAsync(uri).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Log.Warning($"[News] The picture {uri} answered {(int)response.StatusCode}");
                return null;
            }
            return await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Log.Warning($"[News] The picture {uri} could not be downloaded: {e.Message}");
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The saves of the game's last frames (its quit and the root's destroy) are still being written.
        if (_device?.Files is DesktopFileStore files && !files.Flush())
            Log.Error("[DesktopPlatform] Some data could not be written before the game ended");
        var hosted = _hosted;
        _hosted = null;
        if (hosted is not null) await hosted.DisposeAsync().ConfigureAwait(false);
    }
}
