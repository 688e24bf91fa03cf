using System.Runtime.InteropServices;

namespace Murnavi.Engine.Core;

/// <summary>
/// Where the player's files live. <c>--data DIR</c> wins; otherwise the platform's per-user data
/// folder with a "Murnavi" subfolder: <c>$XDG_DATA_HOME</c> or <c>~/.local/share</c> on Linux,
/// <c>%APPDATA%</c> on Windows, <c>~/Library/Application Support</c> on macOS.
/// </summary>
public static class DataFolder
{
    public const string AppName = "Murnavi";
    public const string ArgumentName = "--data";

    private static readonly RuntimeLocal<string?> _current = new(inheritProcessValue: true);

    /// <summary>
    /// The folder of this game (each game instance of a process has its own); resolved from the
    /// platform on first use unless a host set it.
    /// </summary>
    public static string Current
    {
        get => _current.Value ??= Resolve(null);
        set => _current.Value = Path.GetFullPath(value);
    }

    /// <summary>Resolves and creates the data folder.</summary>
    public static string Resolve(string? dataOverride)
    {
        var os = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX
            : OSPlatform.Linux;
        var path = Resolve(dataOverride, os, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>The rule itself, without touching the disk.</summary>
    public static string Resolve(string? dataOverride, OSPlatform os, Func<string, string?> env, string home)
    {
        if (!string.IsNullOrWhiteSpace(dataOverride)) return Path.GetFullPath(dataOverride);
        if (os == OSPlatform.Windows)
        {
            var appData = env("APPDATA");
            if (string.IsNullOrEmpty(appData)) appData = Path.Combine(home, "AppData", "Roaming");
            return Path.Combine(appData, AppName);
        }
        if (os == OSPlatform.OSX)
            return Path.Combine(home, "Library", "Application Support", AppName);
        // Relative XDG paths are invalid by the base-directory rules and are ignored.
        var xdg = env("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, AppName);
    }

    /// <summary>The value following <c>--data</c> (or given as <c>--data=DIR</c>), if present.</summary>
    public static string? FromArgs(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == ArgumentName && i + 1 < args.Count) return args[i + 1];
            if (args[i].StartsWith(ArgumentName + "=", StringComparison.Ordinal)) return args[i][(ArgumentName.Length + 1)..];
        }
        return null;
    }
}
