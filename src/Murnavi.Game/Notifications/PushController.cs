using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;

namespace Murnavi.Game.Notifications;

/// <summary>What the push side reaches: the account registry, the desktop's notifications and the message feed.</summary>
public sealed record PushServices(IPushRegistry Registry, IDesktopNotifier Notifier, IPushInbox? Inbox, IDevicePreferences Preferences);

/// <summary>
/// Starts the push side, settles the player's opt-in, ties the device to the signed-in account and
/// shows the messages the server sends while the game runs as desktop notifications.
/// </summary>
public sealed class PushController(PushServices services)
{
    static readonly RuntimeLocal<PushController?> _instance = new();
    public static PushController? Instance { get => _instance.Value; set => _instance.Value = value; }

    /// <summary>The push service's application id, a setting of the deployment.</summary>
    public string appId = "murnavi";

    public bool consentRequired;

    bool _started;
    bool? _optedIn;
    bool _signedIn;

    /// <summary>Whether the push subscription is opted in, once settled.</summary>
    public bool? OptedIn => _optedIn;

    /// <summary>Messages shown since the start, for the log and the tests.</summary>
    public int Shown { get; private set; }

    public void Initialize()
    {
        if (_started) return;
        _started = true;
        Log.Info("[PushController] Starting the push service " + appId + (consentRequired ? " (consent required)" : ""));
        PromptForPush();
    }

    /// <summary>
    /// The desktop shows notifications without asking, so the opt-in follows the stored choice:
    /// in when there is none.
    /// </summary>
    public void PromptForPush()
    {
        Log.Info("Push notification permissions cannot be requested on this platform.");
        var p = services.Preferences;
        if (p.HasKey(PreferenceKeys.PushServiceOptIn) && p.GetInt(PreferenceKeys.PushServiceOptIn) != 1) PushSubscriptionOptOut();
        else PushSubscriptionOptIn();
    }

    public void PushSubscriptionOptIn() => SetOptIn(true);

    public void PushSubscriptionOptOut() => SetOptIn(false);

    void SetOptIn(bool on)
    {
        _optedIn = on;
        services.Preferences.SetInt(PreferenceKeys.PushServiceOptIn, on ? 1 : 0);
        // Before sign-in there is no account to tell; the choice goes with the login.
        if (_signedIn) services.Registry.SetSubscription(on);
        if (on && _signedIn) services.Inbox?.Start(OnMessage);
        if (!on) services.Inbox?.Stop();
    }

    public void LoginPushUser(string loginId)
    {
        services.Registry.Login(loginId);
        _signedIn = true;
        if (_optedIn is bool on) services.Registry.SetSubscription(on);
        if (_optedIn == true) services.Inbox?.Start(OnMessage);
    }

    public void LogoutPushUser()
    {
        services.Inbox?.Stop();
        services.Registry.Logout();
        _signedIn = false;
    }

    public void AddEmail(string email) => services.Registry.AddEmail(email);

    public void RemoveEmail(string email) => services.Registry.RemoveEmail(email);

    public void AddAlias(string aliasKey, string aliasValue) => services.Registry.AddAlias(aliasKey, aliasValue);

    public void RemoveAlias(string aliasKey, string aliasValue) => services.Registry.RemoveAlias(aliasKey);

    /// <summary>Shown notifications belong to the desktop, which clears them itself.</summary>
    public void ClearPush() => Log.Info("[PushController] Clearing shown notifications is the desktop's");

    /// <summary>A message arriving while the game runs is shown at once, as the desktop shows any.</summary>
    void OnMessage(string title, string text)
    {
        Log.Info("[PushController] Notification will show in foreground: " + title);
        if (_optedIn != true) return;
        services.Notifier.Show(title, text);
        Shown++;
    }
}
