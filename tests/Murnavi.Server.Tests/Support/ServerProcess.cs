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

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();

    public static async Task<ServerProcess> StartAsync(string dataFolder, string? postgres)
    {
        var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "murnavi-server.exe" : "murnavi-server"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "serve", "--port", "0", "--data", dataFolder, "--content", Path.Combine(AppContext.BaseDirectory, "Fixtures") })
            info.ArgumentList.Add(arg);
        info.Environment["MURNAVI_Security__Pbkdf2Iterations"] = "1000";
        info.Environment["MURNAVI_Security__SignInPermitsPerWindow"] = "100000";
        info.Environment["Logging__LogLevel__Default"] = "Information";
        foreach (var code in new[] { "CN", "TK", "CR", "RB" }) info.Environment["MURNAVI_Grants__DailyUnchecked__" + code] = "100000000";
        if (postgres is not null) info.Environment["MURNAVI_DatabaseConnectionString"] = postgres;
        var process = Process.Start(info)!;
        var found = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && Listening().Match(e.Data) is { Success: true } m) found.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var started = await Task.WhenAny(found.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        if (started != found.Task)
        {
            if (!process.HasExited) process.Kill();
            throw new InvalidOperationException("murnavi-server did not start listening.");
        }
        return new ServerProcess(process, found.Task.Result);
    }

    /// <summary>SIGKILL on Unix: no shutdown code runs, nothing is flushed by the server.</summary>
    public async Task KillAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) await KillAsync();
        _process.Dispose();
    }
}
