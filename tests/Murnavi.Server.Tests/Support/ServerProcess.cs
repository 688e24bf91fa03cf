/*
 * Runs the built server executable for tests that need a real process to kill. StartAsync launches
 * it on a free port, collects its output in the background and returns only once a log line has
 * announced the address. The data folder and database belong to the caller, so after KillAsync a
 * second process can be started on the same data. The caller must dispose the instance, or the
 * child keeps running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Murnavi.Server.Tests.Support;

/// <summary>The real murnavi-server executable as a child process, so it can be killed outright.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    public Uri BaseAddress { get; }

    private ServerProcess(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    /// <summary>
    /// Depends on the host's startup log line, which is why StartAsync sets the log level to
    /// Information. Only an http address matches.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();

    /// <summary>Every line the server wrote to its standard output and error.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Output { get; private init; } = new();

    /// <param name="openFileLimit">Starts the server under this open-file limit (through the shell's ulimit).</param>
    public static async Task<ServerProcess> StartAsync(string dataFolder, string? postgres, int? openFileLimit = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var executable = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "murnavi-server.exe" : "murnavi-server");
        // A limit needs /bin/sh, so openFileLimit works only on Unix.
        var info = new ProcessStartInfo(openFileLimit is null ? executable : "/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With sh -c, the argument after the script becomes $0 and later ones become $@, so the
        // executable must be added before the server's arguments. exec replaces the shell, so Kill
        // reaches the server itself.
        if (openFileLimit is { } limit)
            foreach (var arg in new[] { "-c", $"ulimit -n {limit} && exec \"$0\" \"$@\"", executable }) info.ArgumentList.Add(arg);
        foreach (var arg in new[] { "serve", "--port", "0", "--data", dataFolder, "--content", Path.Combine(AppContext.BaseDirectory, "Fixtures") })
            info.ArgumentList.Add(arg);
        // The caller's variables go in first, so the settings below win when a name is the same.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        info.Environment["MURNAVI_Security__Pbkdf2Iterations"] = "1000";
        info.Environment["MURNAVI_Security__SignInPermitsPerWindow"] = "100000";
        info.Environment["Logging__LogLevel__Default"] = "Information";
        foreach (var code in new[] { "CN", "TK", "CR", "RB" }) info.Environment["MURNAVI_Grants__DailyUnchecked__" + code] = "100000000";
        if (postgres is not null) info.Environment["MURNAVI_DatabaseConnectionString"] = postgres;
        var process = Process.Start(info)!;
        // Keeps the code awaiting the address from running on the thread that reads the output.
        var found = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            // TrySetResult lets a second listening line pass without throwing.
            if (Listening().Match(e.Data) is { Success: true } m) found.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        // Reading starts after the handlers are attached, so no line is lost. Both streams must be
        // drained, or a full pipe would block the server.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Ends at whichever comes first: the address, an early exit or 30 s. The last two count as
        // a failed start.
        var started = await Task.WhenAny(found.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        if (started != found.Task)
        {
            if (!process.HasExited) process.Kill();
            throw new InvalidOperationException("murnavi-server did not start listening.");
        }
        return new ServerProcess(process, found.Task.Result) { Output = output };
    }

    /// <summary>SIGKILL on Unix: no shutdown code runs, nothing is flushed by the server.</summary>
    public async Task KillAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // A process already killed by the test is only disposed here.
        if (!_process.HasExited) await KillAsync();
        _process.Dispose();
    }
}
