using Murnavi.Engine.Core;
using System.Diagnostics;

namespace Murnavi.Platform.Tests.Device;

/// <summary>A temporary data folder removed after the test.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("murnavi-device-").FullName;
    // A file store's writer may still be finishing a write the test did not wait for (its
    // temporary file appears while the folder is removed): try again for a moment.
    public void Dispose()
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                Directory.Delete(Path, true);
                return;
            }
            catch (IOException) when (attempt < 50) { Thread.Sleep(20); }
        }
    }
}

/// <summary>Collects the engine log lines written by the current thread until disposed.</summary>
public sealed class LogLines : IDisposable
{
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly List<string> _lines = [];

    public LogLines() => Log.Written += OnWritten;

    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while more lines arrive.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToList(); } }

    void OnWritten(LogLevel level, string text)
    {
        // Log.Written is static and hears tests on other threads too; lines from any thread but
        // the creating one are dropped, including those of background work the test itself
        // started.
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add(text);
    }

    public void Dispose() => Log.Written -= OnWritten;
}

public static class Tools
{
    /// <summary>
    /// Gives the first match in PATH order, or null when there is none. An unset PATH counts as
    /// empty.
    /// </summary>
    public static string? Find(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => System.IO.Path.Combine(dir, name))
        .FirstOrDefault(File.Exists);
}

/// <summary>A fact that runs only on Linux with the named programs installed, saying why it skips.</summary>
public sealed class RequiresToolsFactAttribute : FactAttribute
{
    public RequiresToolsFactAttribute(params string[] tools)
    {
        // Setting Skip makes xunit report the test as skipped instead of running it. Only the
        // first missing program is named.
        if (!OperatingSystem.IsLinux()) Skip = "Needs Linux";
        else if (tools.FirstOrDefault(t => Tools.Find(t) is null) is { } missing)
            Skip = $"Skipped: '{missing}' is not installed (apt-get install {(missing == "dbus-daemon" ? "dbus-daemon" : "gnome-keyring")})";
    }
}

/// <summary>A private session bus, optionally with GNOME Keyring answering the Secret Service on it.</summary>
public sealed class PrivateSessionBus : IDisposable
{
    readonly List<Process> _processes = [];
    readonly TempFolder _home = new();

    public string Address { get; }

    public PrivateSessionBus(bool withKeyring)
    {
        var bus = Start("dbus-daemon", "--session --nofork --print-address=1", redirectInput: false);
        // With --print-address=1 the daemon writes its address to standard output, so this read
        // also waits until the bus has one.
        Address = bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
        if (!withKeyring) return;
        var keyring = Start("gnome-keyring-daemon", "--foreground --unlock --components=secrets", redirectInput: true);
        keyring.StandardInput.Write("test-keyring-password");
        // Closing the input marks the end of the password, which --unlock reads from standard
        // input.
        keyring.StandardInput.Close();
    }

    Process Start(string program, string arguments, bool redirectInput)
    {
        var info = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
        };
        // Keep the keyring's files in a throwaway home, never the user's real one.
        info.Environment["HOME"] = _home.Path;
        info.Environment["XDG_DATA_HOME"] = System.IO.Path.Combine(_home.Path, "data");
        info.Environment["XDG_RUNTIME_DIR"] = System.IO.Path.Combine(_home.Path, "run");
        Directory.CreateDirectory(info.Environment["XDG_RUNTIME_DIR"]!);
        // The first process is the bus itself, started before Address has a value; later ones are
        // pointed at it.
        if (_processes.Count > 0) info.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        // Standard error is drained and discarded, because a full pipe would block the child.
        process.BeginErrorReadLine();
        _processes.Add(process);
        return process;
    }

    public void Dispose()
    {
        // Newest first, so the keyring stops before the bus it is connected to.
        foreach (var p in Enumerable.Reverse(_processes))
        {
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(5000); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        // Comes last because the processes keep their files in this folder.
        _home.Dispose();
    }
}
