using Murnavi.Platform.Device;
using Murnavi.Platform.Device.Notifications;

namespace Murnavi.Desktop;

/// <summary>The <c>--notify</c> command: what a reminder scheduled for a closed game runs.</summary>
internal static class Reminder
{
    public static int Show(int kind, string dataFolder)
    {
        using var notifier = new FreedesktopNotifier();
        var files = new DesktopFileStore(dataFolder);
        var preferences = new FilePreferences(files);
        var result = ReminderCommand.RunAsync(kind, preferences, notifier).GetAwaiter().GetResult();
        files.Flush();
        return result;
    }
}
