using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using System.Runtime.InteropServices;

namespace Murnavi.Platform.Device;

/// <summary>
/// The desktop's share facilities. None of the three desktops gives a plain process a share sheet
/// it can open without a native window toolkit (Windows' share UI needs a WinRT window handle,
/// macOS' picker a Cocoa view, Linux desktops have no share portal), so <see cref="HasShareSheet"/>
/// is false everywhere and the game copies what it would share. Links go to the platform's opener.
/// </summary>
public sealed class DesktopShare : IDeviceShare
{
    public const string AlbumName = "Murnavi";
    private readonly Action<string> _openUrl;

    /// <param name="picturesFolder">Where screenshots go; the user's pictures folder when null.</param>
    /// <param name="openUrl">The platform's browser opener, which checks the address again.</param>
    public DesktopShare(string dataFolder, string? picturesFolder, Action<string> openUrl)
    {
        PicturesFolder = picturesFolder ?? Path.Combine(UserPicturesFolder(), AlbumName);
        TemporaryFolder = Path.Combine(dataFolder, "cache");
        _openUrl = openUrl;
    }

    public bool HasShareSheet => false;
    public string PicturesFolder { get; }
    public string TemporaryFolder { get; }

    public void Share(string? subject, string? text, string? filePath) =>
        Log.Info("[DesktopShare] This desktop has no share sheet");

    public bool OpenUrl(string url)
    {
        if (!DeviceShare.IsWebAddress(url))
        {
            Log.Warning("[DesktopShare] Refused to open a link that is not a web address");
            return false;
        }
        _openUrl(url);
        return true;
    }

    /// <summary>The user's pictures folder: the XDG setting on Linux, the known folder elsewhere.</summary>
    public static string UserPicturesFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux))
        {
            var known = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return known.Length > 0 ? known : Path.Combine(home, "Pictures");
        }
        var config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        return ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), home) ?? Path.Combine(home, "Pictures");
    }

    /// <summary>XDG_PICTURES_DIR="$HOME/Pictures" from user-dirs.dirs; null when absent or unreadable.</summary>
    public static string? ReadUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                return Path.IsPathRooted(value) ? value : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[DesktopShare] Could not read the user folders: " + e.Message);
        }
        return null;
    }
}
