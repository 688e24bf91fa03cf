using Murnavi.Engine.Core;

namespace Murnavi.Platform.Device;

/// <summary>The device facilities of one data folder, built the same way by the game and its tools.</summary>
public static class DeviceServices
{
    /// <summary>
    /// The file store of the player's data folder: the override when given (a setting or
    /// <c>--data</c>), else the folder of this run as the host resolved it.
    /// </summary>
    public static DesktopFileStore DataFolderStore(string? dataOverride = null)
        => new(string.IsNullOrWhiteSpace(dataOverride) ? DataFolder.Current : DataFolder.Resolve(dataOverride));

    /// <summary>Preferences and the secure store over one data folder.</summary>
    public static (FilePreferences Preferences, KeyringSecureStore Secrets) For(DesktopFileStore files)
        => (new FilePreferences(files), KeyringSecureStore.CreateDesktop(files));
}
