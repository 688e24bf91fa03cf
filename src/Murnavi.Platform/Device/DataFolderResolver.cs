using Murnavi.Engine.Core;

namespace Murnavi.Platform.Device;

/// <summary>The device facilities of one data folder, built the same way by the game and its tools.</summary>
public static class DeviceServices
{
    /// <summary>
    /// The file store of the player's data folder: the override when given (a setting or
    /// <c>--data</c>), else the platform's per-user folder.
    /// </summary>
    public static DesktopFileStore DataFolderStore(string? dataOverride = null) => new(DataFolder.Resolve(dataOverride));
}
