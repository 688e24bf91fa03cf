using Murnavi.Engine.Core;
using Murnavi.Game.Backend;
using Murnavi.Game.Platform;

namespace Murnavi.Game.Notifications;

/// <summary>
/// Schedules the local reminders (stamina full, daily gift, advert gifts) each time the game goes to
/// the background or quits, and removes a kind's reminder when the player switches it off.
/// Lives on the persistent root.
/// </summary>
public sealed class NotificationController : Node
{
    static readonly RuntimeLocal<NotificationController?> _instance = new();
    public static NotificationController? Instance { get => _instance.Value; private set => _instance.Value = value; }

    readonly IDevicePreferences _preferences;
    readonly IReminderScheduler _scheduler;
    readonly Func<int?> _stamina;

    /// <param name="stamina">The player's stamina now, or null before the balances are known.</param>
    public NotificationController(IDevicePreferences preferences, IReminderScheduler scheduler, Func<int?>? stamina = null)
        : base(nameof(NotificationController))
    {
        _preferences = preferences;
        _scheduler = scheduler;
        _stamina = stamina ?? (() => BackendManager.Instance?.RedBalls);
        Instance = this;
        foreach (var kind in ReminderKind.All)
            if (!_preferences.HasKey(kind.SwitchKey)) _preferences.SetInt(kind.SwitchKey, 1);
    }

    /// <summary>Seconds from the root's start to the scheduler's first reading of its reminders.</summary>
    public const float FirstInitializeSeconds = 0.5f;

    bool _initialized;

    // The reminders that fell due while the game was closed come a moment after start-up's first
    // frame, which has the root to build (a read and a write of the reminders' file); a focus
    // change or a quit before then reads them at once, as always.
    protected override void OnStart() => StartSequence(InitializeSoon());

    System.Collections.IEnumerator InitializeSoon()
    {
        yield return Wait.RealSeconds(FirstInitializeSeconds);
        if (!_initialized) Initialize();
    }

    void Initialize()
    {
        _initialized = true;
        _scheduler.Initialize();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        Initialize();
        if (!focused) ScheduleAll();
    }

    protected override void OnApplicationQuit()
    {
        Initialize();
        ScheduleAll();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The three reminders in their order, each when its condition holds.</summary>
    public void ScheduleAll()
    {
        OnStaminaNotification();
        OnDailyNotification();
        OnAdsNotification();
    }

    public void OnStaminaNotification()
    {
        var stamina = _stamina();
        if (stamina is null || stamina >= BackendManager.MaxRedBalls) return;
        ScheduleIfOn(ReminderKind.Stamina);
    }

    public void OnDailyNotification() => ScheduleIfOn(ReminderKind.Daily);

    public void OnAdsNotification() => ScheduleIfOn(ReminderKind.Ads);

    public void OnStaminaToggle(bool newState) => Toggle(ReminderKind.Stamina, newState);

    public void OnDailyToggle(bool newState) => Toggle(ReminderKind.Daily, newState);

    public void OnAdsToggle(bool newState) => Toggle(ReminderKind.Ads, newState);

    /// <summary>Whether the player has the kind on.</summary>
    public bool IsOn(ReminderKind kind) => _preferences.GetInt(kind.SwitchKey, 1) == 1;

    void ScheduleIfOn(ReminderKind kind)
    {
        if (!IsOn(kind)) return;
        try
        {
            var id = _scheduler.Schedule(kind.Type, kind.Title, kind.Text, kind.Delay);
            if (id.Length > 0) _preferences.SetString(kind.IdentifierKey, id);
        }
        catch (Exception e)
        {
            Log.Exception(e, "[NotificationController] The reminder could not be scheduled");
        }
    }

    void Toggle(ReminderKind kind, bool on)
    {
        _preferences.SetInt(kind.SwitchKey, on ? 1 : 0);
        if (on || !_preferences.HasKey(kind.IdentifierKey)) return;
        _scheduler.Cancel(_preferences.GetString(kind.IdentifierKey));
        _preferences.DeleteKey(kind.IdentifierKey);
    }
}
