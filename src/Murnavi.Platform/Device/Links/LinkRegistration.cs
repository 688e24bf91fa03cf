using System.Diagnostics;
using System.Text;

namespace Murnavi.Platform.Device.Links;

/// <summary>
/// Makes the desktop open invitation links (<c>murnavi://join?private_room=12345</c>) with this game.
/// On Linux: a desktop entry for the link type in the user's applications folder, made the default
/// handler through xdg-mime. Windows (a protocol key under HKCU\Software\Classes) and macOS (the
/// app bundle's CFBundleURLTypes) are described in the operations guide.
/// </summary>
public static class LinkRegistration
{
    public const string Scheme = "murnavi";
    public const string DesktopFileName = "murnavi-links.desktop";

    /// <summary>The invitation link of a room code.</summary>
    public static string InvitationLink(string code) => Scheme + "://join?private_room=" + Uri.EscapeDataString(code);

    /// <summary>Whether a text is one of the game's links (what a launch hands over).</summary>
    public static bool IsGameLink(string text) =>
        text.StartsWith(Scheme + ":", StringComparison.OrdinalIgnoreCase) && text.Length <= 2048 && !text.Any(char.IsControl);

    /// <summary>The desktop entry's text: <paramref name="command"/> with the link added as its last argument.</summary>
    public static string DesktopEntry(IReadOnlyList<string> command)
    {
        var exec = new StringBuilder();
        foreach (var part in command) exec.Append(Quote(part)).Append(' ');
        exec.Append("%u");
        return $"""
            [Desktop Entry]
            Type=Application
            Name=Murnavi
            Comment=Open Murnavi invitation links
            Exec={exec}
            Terminal=false
            NoDisplay=true
            MimeType=x-scheme-handler/{Scheme};

            """;
    }

    /// <summary>Writes the entry and asks xdg-mime to make it the handler; answers what to tell the player.</summary>
    public static (bool Ok, string Message) RegisterOnLinux(IReadOnlyList<string> command, string? applicationsFolder = null)
    {
        var folder = applicationsFolder ?? Path.Combine(
            Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d ? d : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"),
            "applications");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, DesktopFileName);
        File.WriteAllText(file, DesktopEntry(command));
        try
        {
            var start = new ProcessStartInfo("xdg-mime") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "default", DesktopFileName, "x-scheme-handler/" + Scheme }) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit(10_000);
            return p.ExitCode == 0
                ? (true, "invitation links now open Murnavi (" + file + ")")
                : (false, "xdg-mime could not register the link handler: " + error.Trim());
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (false, "xdg-mime is not installed (package xdg-utils); the desktop entry is at " + file);
        }
    }

    // Characters that the desktop entry format reserves in an Exec argument, which must then be quoted.
    const string Reserved = " \t\n\"'\\><~|&;$*?#()`";

    // Desktop entry Exec quoting: an argument holding a reserved character goes in double quotes,
    // with ", `, $ and \ escaped; any other stays bare, since the generic xdg-open (a desktop with no
    // environment of its own) splits Exec on spaces and keeps quotes as part of the word. A literal %
    // is doubled either way.
    static string Quote(string arg)
    {
        var quoted = arg.Length == 0 || arg.IndexOfAny(Reserved.ToCharArray()) >= 0;
        var b = new StringBuilder(quoted ? "\"" : "");
        foreach (var c in arg)
        {
            if (quoted && c is '"' or '`' or '$' or '\\') b.Append('\\');
            if (c == '%') b.Append('%');
            b.Append(c);
        }
        return (quoted ? b.Append('"') : b).ToString();
    }
}
