/*
 * Checks when the notification controller initialises its reminder scheduler. A headless scene
 * holds the controller with a scheduler that counts calls, and the test either lets the start
 * delay run out or takes focus away first. Both paths must end with exactly one initialisation.
 */
using Murnavi.Engine.Hosting;
using Murnavi.Game.Notifications;
using Murnavi.Game.Platform;
using Murnavi.Game.Tests.Backend;

namespace Murnavi.Game.Tests.Notifications;

public sealed class NotificationControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new(320, 180) { DrawEveryFrame = false };

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Records calls without scheduling anything; the identifier it returns is built from the kind,
    /// so kind 2 gives "r2".
    /// </summary>
    sealed class CountingScheduler : IReminderScheduler
    {
        public int Initialized;
        public readonly List<int> Scheduled = [];
        public void Initialize() => Initialized++;
        public string Schedule(int kind, string title, string text, TimeSpan delay) { Scheduled.Add(kind); return "r" + kind; }
        public void Cancel(string identifier) { }
    }

    // The reminders that fell due while the game was closed are read a moment after the root's
    // first frame, once; a focus change before then reads them at once, before scheduling.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_scheduler_is_read_once_a_moment_after_start_or_at_once_when_the_game_loses_focus_first(bool blurFirst)
    {
        var scheduler = new CountingScheduler();
        _host.Scenes.Register("Root", root => root.Add(new NotificationController(new MemoryPreferences(), scheduler, () => 3)));
        _host.LoadScene("Root");
        _host.Step();
        // One frame is shorter than the start delay, so nothing has been read yet.
        Assert.Equal(0, scheduler.Initialized);
        if (blurFirst)
        {
            _host.Runtime.SetFocused(false);
            // No frame is stepped in between, so the focus change itself must do the work.
            Assert.Equal(1, scheduler.Initialized);
            Assert.NotEmpty(scheduler.Scheduled);
        }
        // Goes 0.2 seconds past the delay; in the blurred case this shows that the pending timer
        // does not initialise a second time.
        _host.Advance(NotificationController.FirstInitializeSeconds + 0.2f);
        Assert.Equal(1, scheduler.Initialized);
    }
}
