using Murnavi.Game.Platform;

namespace Murnavi.Game.App;

/// <summary>The device side of one run: the player's data folder and what lives in it.</summary>
public sealed record DeviceStores
{
    public required IFileStore Files { get; init; }
    public required IDevicePreferences Preferences { get; init; }
    public ISecureStore? Secrets { get; init; }

    /// <summary>The desktop's notification service; null where there is none.</summary>
    public IDesktopNotifier? Notifier { get; init; }

    /// <summary>Reminders shown later, also while the game is closed; null where there are none.</summary>
    public IReminderScheduler? Reminders { get; init; }
}

/// <summary>
/// The server side of one run: the adapters of the backend and the room service, connected to the
/// server the platform resolved (a configured one or the embedded one). Disposed when the run ends.
/// </summary>
public sealed record NetworkServices : IAsyncDisposable
{
    public required IBackendService Backend { get; init; }
    public required Uri ServerAddress { get; init; }
    public RemoteServices? Remote { get; init; }
    public IPushRegistry? Push { get; init; }
    public IRoomService? Rooms { get; init; }

    /// <summary>The advert network (the server's house adverts on a desktop); null where there is none.</summary>
    public IAdvertising? Adverts { get; init; }

    /// <summary>This installation's stable id: the device id advertising lists test devices by.</summary>
    public string InstallationId { get; init; } = "";
    /// <summary>Push messages for the signed-in account while the game runs.</summary>
    public IPushInbox? PushInbox { get; init; }

    /// <summary>The room service's connect settings for a signed-in account id; null while there is no session.</summary>
    public Func<string, RoomConnectSettings?>? RoomSettings { get; init; }

    /// <summary>The answers spreadsheet, when this run has its service-account credentials.</summary>
    public ISheetsApi? Sheets { get; init; }

    public string SpreadsheetId { get; init; } = "answers";

    /// <summary>Downloads a picture for the news pages: the image bytes, or null on any failure.</summary>
    public Func<string, Task<byte[]?>>? DownloadImage { get; init; }

    /// <summary>Whether the server of this connection answers now.</summary>
    public Func<Task<bool>>? Probe { get; init; }

    public Func<ValueTask>? Release { get; init; }

    public ValueTask DisposeAsync() => Release?.Invoke() ?? ValueTask.CompletedTask;
}

/// <summary>
/// What the app shell reaches outside the game: the executable (and the end-to-end harness) provide it.
/// </summary>
public interface IAppPlatform
{
    /// <summary>The files, preferences and secure store of this player's data folder.</summary>
    DeviceStores OpenDevice();

    /// <summary>
    /// Resolves the server (configured, or the embedded one: found through its lock file or started
    /// here) and builds the adapters. Completions of the adapters go through <paramref name="post"/>.
    /// </summary>
    Task<NetworkServices> ConnectAsync(Action<Action> post);

    /// <summary>
    /// Whether starting again would reach a server now: the configured one answers, or the machine's
    /// own answers or can be hosted by this instance.
    /// </summary>
    Task<bool> CanConnectAsync();

    /// <summary>The app's version as shown ("1.0.0") and as compared with the forced-update rule.</summary>
    string VersionText { get; }

    int BuildVersion { get; }

    /// <summary>Opens a web address in the device's browser.</summary>
    void OpenUrl(string url);

    /// <summary>The process settings of the game manager (background running, frame rate, screen sleep).</summary>
    void ApplyProcessSettings(ProcessSettings settings);

    /// <summary>Invitation links that open the game; null where the platform has none.</summary>
    IDeepLinks? DeepLinks => null;
}

/// <summary>The process settings the game manager applies when it is created.</summary>
public sealed record ProcessSettings(bool RunInBackground, int TargetFrameRate, bool NeverSleep);
