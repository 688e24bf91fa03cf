/*
 * Starts the game's built assembly in a separate process and returns its exit code and captured
 * output. An instance owns one temporary folder, which Run and RunWith pass on as --data, so runs
 * on the same instance see the files earlier ones left; Dispose deletes it. The static RunBare
 * uses none of that: its caller decides the arguments and the environment changes.
 */
using System.Diagnostics;

namespace Murnavi.EndToEnd.Tests;

/// <summary>Runs the built executable as the player would, each run with its own data folder.</summary>
internal sealed class DesktopProcess : IDisposable
{
    public DesktopProcess() => DataDir = Directory.CreateTempSubdirectory("murnavi-e2e").FullName;

    public string DataDir { get; }

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "murnavi.dll");

    public (int code, string stdout, string stderr) Run(params string[] args) => RunWith(null, args);

    /// <summary>
    /// A null wrapper runs dotnet directly. Otherwise the wrapper gets -a and then the dotnet
    /// command line, so it must be a tool that accepts that form.
    /// </summary>
    public (int code, string stdout, string stderr) RunWith(string? wrapper, params string[] args)
    {
        var psi = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The machine's own server of a run lives in the run's folder, never in the user's.
        psi.Environment["MURNAVI_SERVER_DATA"] = Path.Combine(DataDir, "machine-server");
        // The child inherits the test process's environment, so a value set there has to be taken
        // out.
        psi.Environment.Remove("MURNAVI_SERVER");
        if (wrapper != null)
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Executable);
        foreach (var a in args.Append("--data").Append(DataDir)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs; waiting for the exit first could hang
        // once a pipe fills and the child blocks on writing.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // The whole tree is killed, since a wrapper's own child would otherwise outlive it.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"murnavi {string.Join(' ', args)} did not finish");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs with exactly these arguments (no data folder of its own) and these environment changes (null removes a variable).</summary>
    public static (int code, string stdout, string stderr) RunBare(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"murnavi {string.Join(' ', args)} did not finish");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Gives the full path of the first match in PATH order, or null. The name is matched as given,
    /// with no extension added.
    /// </summary>
    public static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException stays behind rather than
        // failing the test.
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
