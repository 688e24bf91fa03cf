using Murnavi.Game.Notifications;
using Murnavi.Game.Platform;

namespace Murnavi.Platform.Device.Notifications;

/// <summary>
/// What a scheduled reminder runs when its time comes, with the game closed: the kind's notification
/// through the desktop, unless the player has switched that kind off since.
/// </summary>
public static class ReminderCommand
{
    /// <summary>Answers the process exit code: 0 shown or switched off, 2 an unknown kind, 1 nothing could be shown.</summary>
    public static async Task<int> RunAsync(int type, IDevicePreferences preferences, FreedesktopNotifier notifier)
    {
        var kind = ReminderKind.ByType(type);
        if (kind is null) return 2;
        if (preferences.GetInt(kind.SwitchKey, 1) != 1) return 0;
        preferences.DeleteKey(kind.IdentifierKey);
        return await notifier.ShowAsync(kind.Title, kind.Text) != 0 ? 0 : 1;
    }
}
