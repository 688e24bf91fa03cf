using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Murnavi.Platform.Device;

/// <summary>
/// The desktop's share facilities. None of the three desktops gives a plain process a share sheet
/// it can open without a native window toolkit (Windows' share UI needs a WinRT window handle,
/// macOS' picker a Cocoa view, Linux desktops have no share portal), so <see cref="HasShareSheet"/>
/// is false everywhere and the game copies what it would share. Links and mail go to the system's
/// own opener: xdg-open on Linux, open on macOS, the shell on Windows.
/// </summary>
public sealed class DesktopShare : IDeviceShare
{
    public const string AlbumName = "Murnavi";

    public DesktopShare(string dataFolder)
    {
        PicturesFolder = Path.Combine(UserPicturesFolder(), AlbumName);
        TemporaryFolder = Path.Combine(dataFolder, "cache");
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
        return Open(url);
    }

    public bool ComposeMail(string to, string subject, string body)
    {
        if (to.Length == 0 || to.IndexOfAny([':', '?', '&', '\n', '\r']) >= 0) return false;
        return Open("mailto:" + Uri.EscapeDataString(to) + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body));
    }

    /// <summary>The link goes to the opener as one argument, never through a shell that could read it as commands.</summary>
    private static bool Open(string target)
    {
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(target) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(target);
                start.RedirectStandardError = true;
                start.RedirectStandardOutput = true;
            }
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("[DesktopShare] Could not open the system opener: " + e.Message);
            return false;
        }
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
        var fromDirs = ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
        return fromDirs ?? Path.Combine(home, "Pictures");
    }

    /// <summary>XDG_PICTURES_DIR="$HOME/Pictures" from user-dirs.dirs; null when absent or unreadable.</summary>
    internal static string? ReadUserDirs(string file, string home)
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
