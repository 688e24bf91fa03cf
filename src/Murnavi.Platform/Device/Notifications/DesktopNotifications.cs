using Murnavi.Game.Platform;

namespace Murnavi.Platform.Device.Notifications;

/// <summary>
/// The notification adapters of this desktop. On Linux: the freedesktop notification service and,
/// where the session has one, the user's service manager for reminders while the game is closed;
/// elsewhere, and on Linux without it, reminders due while the game was closed show at its next start.
/// </summary>
public static class DesktopNotifications
{
    public const string RemindersFile = "reminders.json";

    public sealed record Adapters(IDesktopNotifier Notifier, IReminderScheduler Scheduler, bool RemindersWhileClosed);

    /// <param name="notifyCommand">The program and first arguments a reminder runs (the game itself with its data folder).</param>
    public static Adapters Create(string dataFolder, IReadOnlyList<string> notifyCommand)
    {
        var notifier = new FreedesktopNotifier();
        if (SystemdReminderScheduler.IsAvailable())
            return new Adapters(notifier, new SystemdReminderScheduler(notifyCommand, dataFolder), true);
        return new Adapters(notifier, new FileReminderScheduler(Path.Combine(dataFolder, RemindersFile), notifier), false);
    }

    /// <summary>
    /// How this very program is started again, for a reminder or a link to run it: the app host, or
    /// the runtime with the game's assembly; with <paramref name="dataFolder"/>, on that folder.
    /// </summary>
    public static List<string> SelfCommand(string? dataFolder)
    {
        var process = Environment.ProcessPath ?? "murnavi";
        var command = new List<string> { process };
        var name = Path.GetFileNameWithoutExtension(process);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase) && System.Reflection.Assembly.GetEntryAssembly()?.Location is { Length: > 0 } entry)
            command.Add(entry);
        if (dataFolder is not null)
        {
            command.Add("--data");
            command.Add(dataFolder);
        }
        return command;
    }
}
