/*
 * Checks the reminder path from scheduling to display. NotificationController decides by its
 * switches and the stamina callback which kinds go to a scheduler, the file and service manager
 * schedulers hold what is pending, and ReminderCommand shows one kind through a notifier. Tests
 * that need a real notification service use a private session bus with a recorder on it, and the
 * others put in the small recording classes nested at the end. xUnit builds a new instance for
 * each test, so preferences and reminder files start out in a fresh temp folder.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.Notifications;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Platform.Device;
using Murnavi.Platform.Device.Notifications;
using Murnavi.Platform.Tests.Device;

namespace Murnavi.Platform.Tests.Notifications;

/// <summary>Reminders and the desktop's notification service on a private session bus.</summary>
public sealed class DesktopNotificationTests : IDisposable
{
    readonly TempFolder _data = new();
    readonly EngineRuntime _runtime = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Builds a new object over the same folder on each call, so a test calls it once and passes
    /// that one object to all that must see the same switches.
    /// </summary>
    FilePreferences Preferences() => new(new DesktopFileStore(_data.Path));

    [RequiresToolsFact("dbus-daemon")]
    public async Task Each_reminder_kind_shows_its_title_and_text_through_the_desktop_and_none_once_switched_off()
    {
        using var bus = new PrivateSessionBus(withKeyring: false);
        using var recorder = await NotificationRecorder.StartAsync(bus.Address);
        using var notifier = new FreedesktopNotifier(bus.Address);
        var preferences = Preferences();

        // The kinds run one after another in the order of ReminderKind.All, and the expected list
        // below depends on that order.
        foreach (var kind in ReminderKind.All)
            Assert.Equal(0, await ReminderCommand.RunAsync(kind.Type, preferences, notifier));
        Assert.True(recorder.WaitFor(3));
        Assert.Equal(
            [("Murnavi", "رصيد كامل من كرات اللعب", "رصيد كرات اللعب مكتمل، فرصتك للعب الآن 🤩"),
             ("Murnavi", "الهدايا اليومية", "هديتك اليومية بإنتظارك لا تفوتها 🎁"),
             ("Murnavi", "هدايا الإعلانات جاهزة", "قروش والتذاكر ستكون من نصيبك بعد مشاهدة الإعلان!")],
            recorder.Notifications.Select(n => (n.App, n.Title, n.Text)));

        // A kind switched off after its reminder was scheduled shows nothing when the time comes.
        preferences.SetInt(PreferenceKeys.DailyPushNotification, 0);
        // A switched-off kind also ends with 0, so the exit code cannot show that nothing
        // appeared; the unchanged count of 3 below does. Type 9 matches none of the three kinds
        // and gives 2.
        Assert.Equal(0, await ReminderCommand.RunAsync(ReminderKind.Daily.Type, preferences, notifier));
        Assert.Equal(2, await ReminderCommand.RunAsync(9, preferences, notifier));
        // An absence cannot be waited for, so a stray notification gets 200 ms to arrive before
        // the count is read.
        await Task.Delay(200);
        Assert.Equal(3, recorder.Notifications.Count);
    }

    [Fact]
    public void Without_a_notification_service_showing_fails_quietly()
    {
        // Nothing has created a socket at this path in the fresh folder, so the connection cannot
        // succeed. ShowAsync must still complete, with 0 as the id, because reading Result would
        // rethrow a failure.
        using var notifier = new FreedesktopNotifier("unix:path=" + Path.Combine(_data.Path, "no-bus"));
        Assert.Equal(0u, notifier.ShowAsync("t", "x").Result);
    }

    [Fact]
    public void The_controller_schedules_on_going_to_the_background_by_the_kinds_rules_and_cancels_a_switched_off_kind()
    {
        var preferences = Preferences();
        var scheduler = new RecordingScheduler();
        // The lambda below captures this variable, so assigning it later changes what the
        // controller reads at its next ScheduleAll: 10 counts as full, 9 does not.
        var stamina = 10;
        var controller = new NotificationController(preferences, scheduler, () => stamina);
        Assert.All(ReminderKind.All, k => Assert.Equal(1, preferences.GetInt(k.SwitchKey)));

        // Full stamina: no stamina reminder.
        controller.ScheduleAll();
        Assert.Equal([(2, 24.0), (3, 18.0)], scheduler.Scheduled.Select(s => (s.Kind, s.Delay.TotalHours)));

        stamina = 9;
        // Only the list is emptied; the identifiers run on. The first call used r1 and r2, this
        // one gives r3, r4 and r5, so the daily reminder at index 1 is stored as r4.
        scheduler.Scheduled.Clear();
        controller.ScheduleAll();
        Assert.Equal([1, 2, 3], scheduler.Scheduled.Select(s => s.Kind));
        var daily = preferences.GetString(PreferenceKeys.DailyNotification);
        Assert.Equal(scheduler.Scheduled[1].Id, daily);

        // Switching the daily reminder off removes the one scheduled, found by its stored identifier.
        controller.OnDailyToggle(false);
        // The cancelled list is not emptied in this test, so a single entry also shows that
        // neither earlier ScheduleAll cancelled anything.
        Assert.Equal([daily], scheduler.Cancelled);
        Assert.False(preferences.HasKey(PreferenceKeys.DailyNotification));
        scheduler.Scheduled.Clear();
        controller.ScheduleAll();
        Assert.Equal([1, 3], scheduler.Scheduled.Select(s => s.Kind));

        // A new controller on the same device keeps the player's choices.
        _ = new NotificationController(preferences, scheduler, () => stamina);
        // The constructor may fill in switches only where none is stored. If it wrote 1 every
        // time, a reminder the player had turned off would come back at each start.
        Assert.Equal(0, preferences.GetInt(PreferenceKeys.DailyPushNotification));
    }

    [Fact]
    public void Without_a_scheduler_reminders_that_fell_due_while_closed_are_shown_at_the_next_start()
    {
        var clock = new Backend.MovableClock();
        var shown = new List<string>();
        var path = Path.Combine(_data.Path, "reminders.json");
        var scheduler = new FileReminderScheduler(path, new ListNotifier(shown), clock);
        scheduler.Schedule(1, "a", "due", TimeSpan.FromHours(18));
        var later = scheduler.Schedule(2, "b", "not yet", TimeSpan.FromHours(24));
        scheduler.Schedule(3, "c", "cancelled", TimeSpan.FromHours(1));
        // The identifier was not kept when scheduling, so it is looked up among the pending
        // entries; Single also fails if kind 3 was stored twice.
        scheduler.Cancel(scheduler.Read().Single(p => p.Kind == 3).Id);

        // At 20 hours kind 1 (18 h) is due and kind 2 (24 h) is not. Kind 3 (1 h) would be due as
        // well, so its absence shows that the cancel held.
        clock.Advance(TimeSpan.FromHours(20));
        // A second scheduler on the same path plays the next start: it can know the reminders only
        // from the file.
        new FileReminderScheduler(path, new ListNotifier(shown), clock).Initialize();
        Assert.Equal(["a"], shown);
        Assert.Empty(scheduler.Read()); // the player is back: what was still pending is stale
        Assert.StartsWith("reminder-2-", later);
    }

    [Fact]
    public void The_service_manager_scheduler_only_ever_cancels_this_players_own_units()
    {
        var a = new SystemdReminderScheduler(["murnavi"], Path.Combine(_data.Path, "a"));
        var b = new SystemdReminderScheduler(["murnavi"], Path.Combine(_data.Path, "b"));
        // The command is the same and only the data folder differs, so the ten hex digits must
        // depend on the folder. Units are found by this prefix, and a shared one would mix two
        // players' reminders.
        Assert.NotEqual(a.UnitPrefix, b.UnitPrefix);
        Assert.Matches("^murnavi-reminder-[0-9a-f]{10}-$", a.UnitPrefix);
    }

    [RequiresUserServiceManagerFact]
    public async Task Reminders_go_to_the_user_service_manager_and_are_cancelled_when_switched_off()
    {
        // The scheduled command is /bin/true, so a timer that did fire would show nothing. Stamina
        // 5 is below full, which makes all three kinds eligible.
        var scheduler = new SystemdReminderScheduler(["/bin/true"], _data.Path);
        var preferences = Preferences();
        var controller = new NotificationController(preferences, scheduler, () => 5);
        controller.ScheduleAll();
        // Scheduling and cancelling return before the service manager has done the work, so Idle
        // is awaited before each listing.
        await scheduler.Idle;
        Assert.Equal(3, Units(scheduler).Count);
        controller.OnAdsToggle(false);
        await scheduler.Idle;
        Assert.Equal(2, Units(scheduler).Count);
        // Initialize drops the two reminders still pending, as at a game start, and so also takes
        // this test's timers out of the real user service manager.
        scheduler.Initialize();
        await scheduler.Idle;
        Assert.Empty(Units(scheduler));
    }

    static List<string> Units(SystemdReminderScheduler s)
    {
        var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("systemctl", ["--user", "list-timers", "--all", "--plain", "--no-legend", s.UnitPrefix + "*"]) { RedirectStandardOutput = true })!;
        // The output is read to its end before waiting for the exit; the other way round, a full
        // pipe could block systemctl and the wait would not return.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains(s.UnitPrefix)).ToList();
    }

    sealed class ListNotifier(List<string> shown) : IDesktopNotifier
    {
        public void Show(string title, string text) => shown.Add(title);
    }

    sealed class RecordingScheduler : IReminderScheduler
    {
        public readonly List<(int Kind, TimeSpan Delay, string Id)> Scheduled = [];
        public readonly List<string> Cancelled = [];
        int _n;
        public void Initialize() { }
        public string Schedule(int kind, string title, string text, TimeSpan delay)
        {
            // Counting up gives each request its own identifier, so a test can tell which reminder
            // a stored or cancelled identifier belongs to.
            var id = "r" + ++_n;
            Scheduled.Add((kind, delay, id));
            return id;
        }
        public void Cancel(string identifier) => Cancelled.Add(identifier);
    }
}

/// <summary>A fact that needs the user's service manager, saying why it skips without one.</summary>
public sealed class RequiresUserServiceManagerFactAttribute : FactAttribute
{
    public RequiresUserServiceManagerFactAttribute()
    {
        // xUnit reports a test with a non-null Skip as skipped, so a machine without the service
        // manager does not count as a failure.
        if (!SystemdReminderScheduler.IsAvailable())
            Skip = "Skipped: this session has no user service manager (systemd --user); reminders fall back to the data folder's file";
    }
}
