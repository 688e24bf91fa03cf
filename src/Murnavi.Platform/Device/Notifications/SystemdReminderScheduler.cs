using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Murnavi.Platform.Device.Notifications;

/// <summary>
/// Reminders as transient timers of the user's service manager (systemd): each runs the game's own
/// notify command at its time, also when the game is closed. A reminder's identifier is its unit
/// name, which carries a tag of the player's data folder so that two local players never touch each
/// other's reminders. The service manager is driven in the background; nothing here waits on it.
/// </summary>
public sealed class SystemdReminderScheduler : IReminderScheduler
{
    readonly IReadOnlyList<string> _notifyCommand;
    readonly string _prefix;
    readonly object _order = new();
    Task _last = Task.CompletedTask;

    /// <param name="notifyCommand">The program and its first arguments that show one reminder; the kind's
    /// "--notify TYPE" is added to them.</param>
    /// <param name="dataFolder">The player's data folder, whose tag names the units.</param>
    public SystemdReminderScheduler(IReadOnlyList<string> notifyCommand, string dataFolder)
    {
        if (notifyCommand.Count == 0) throw new ArgumentException("The notify command needs a program.", nameof(notifyCommand));
        _notifyCommand = notifyCommand;
        _prefix = "murnavi-reminder-" + Tag(dataFolder) + "-";
    }

    /// <summary>Whether this session has a user service manager to talk to.</summary>
    public static bool IsAvailable()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "systemd", "private"))
            && FindProgram("systemd-run") is not null && FindProgram("systemctl") is not null;
    }

    /// <summary>The unit name prefix of this player's reminders.</summary>
    public string UnitPrefix => _prefix;

    /// <summary>Completes when every command given so far has run; tests wait on it.</summary>
    public Task Idle { get { lock (_order) return _last; } }

    /// <summary>The player is back: reminders still pending are stale and go.</summary>
    public void Initialize() => Enqueue(async () =>
    {
        var (_, listing) = await RunAsync("systemctl", ["--user", "list-units", "--all", "--plain", "--no-legend", "--no-pager", _prefix + "*"]);
        foreach (var line in listing.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var unit = line.Split(' ', 2)[0];
            if (unit.StartsWith(_prefix, StringComparison.Ordinal) && unit.EndsWith(".timer", StringComparison.Ordinal))
                await RunAsync("systemctl", ["--user", "stop", unit]);
        }
    });

    public string Schedule(int kind, string title, string text, TimeSpan delay)
    {
        var unit = _prefix + kind + "-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        var seconds = Math.Max(1, (long)Math.Ceiling(delay.TotalSeconds));
        var args = new List<string>
        {
            "--user", "--collect", "--quiet", "--unit=" + unit, "--on-active=" + seconds + "s",
            "--timer-property=AccuracySec=1s", "--description=Murnavi: " + title, "--",
        };
        args.AddRange(_notifyCommand);
        args.Add("--notify");
        args.Add(kind.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Enqueue(async () =>
        {
            var (code, output) = await RunAsync("systemd-run", args);
            if (code != 0) Log.Warning("[Notifications] The reminder could not be scheduled: " + output.Trim());
        });
        return unit;
    }

    public void Cancel(string identifier)
    {
        // Only this player's own units: an identifier from a changed preferences file names nothing else.
        if (!identifier.StartsWith(_prefix, StringComparison.Ordinal) || identifier.Any(c => !(char.IsAsciiLetterOrDigit(c) || c == '-'))) return;
        Enqueue(() => RunAsync("systemctl", ["--user", "stop", identifier + ".timer"]));
    }

    void Enqueue(Func<Task> work)
    {
        lock (_order)
            _last = _last.ContinueWith(async _ =>
            {
                try { await work(); }
                catch (Exception e) { Log.Exception(e, "[Notifications] The service manager could not be reached"); }
            }, TaskScheduler.Default).Unwrap();
    }

    static async Task<(int Code, string Output)> RunAsync(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
        var error = process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output + await error);
    }

    static string Tag(string folder) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(folder))))[..10].ToLowerInvariant();

    static string? FindProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
