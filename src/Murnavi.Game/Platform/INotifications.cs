namespace Murnavi.Game.Platform;

/// <summary>
/// The desktop's own notification service: a notification shown now, in the desktop's style and
/// place, never in a window of the game's. Fire and forget; a desktop without the service logs it.
/// </summary>
public interface IDesktopNotifier
{
    void Show(string title, string text);
}

/// <summary>
/// Reminders shown after a delay, also when the game is closed by then. Identifiers are the
/// scheduler's own texts and are kept by the caller to cancel.
/// </summary>
public interface IReminderScheduler
{
    /// <summary>Prepares the scheduler; what happens to reminders already pending is the scheduler's.</summary>
    void Initialize();

    /// <summary>Schedules the reminder of <paramref name="kind"/> and answers its identifier.</summary>
    string Schedule(int kind, string title, string text, TimeSpan delay);

    /// <summary>Removes a scheduled reminder; an unknown identifier is no error.</summary>
    void Cancel(string identifier);
}

/// <summary>Messages sent to the signed-in account by the server's push service, delivered while the game runs.</summary>
public interface IPushInbox
{
    /// <summary>Starts listening for the account of the current session; the handler runs on the main thread.</summary>
    void Start(Action<string, string> onMessage);

    void Stop();
}
