using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Murnavi.Engine.Core;
using Murnavi.Server.Hosting;
using System.Runtime.InteropServices;

namespace Murnavi.Desktop;

/// <summary>
/// The machine's own server, used when no server is configured. Its folder (database, key pair,
/// lock file, address file) is machine-wide, apart from any player's data folder. The first game
/// instance takes the lock, starts the server in its process on 127.0.0.1 and writes the address;
/// every other instance finds the lock taken and reads the address. The lock is an exclusive
/// open of the lock file, which the operating system drops when the hosting process ends, so the
/// next instance to look for the server hosts it again.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    public const string FolderVariable = "MURNAVI_SERVER_DATA";
    public const string LockFileName = "server.lock";
    public const string AddressFileName = "server.address";
    public const string PublicKeyFileName = "server-public.json";

    readonly FileStream _lock;
    readonly WebApplication _app;

    EmbeddedServer(FileStream @lock, WebApplication app, Uri address)
    {
        _lock = @lock;
        _app = app;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>
    /// The machine-wide folder: <c>MURNAVI_SERVER_DATA</c> when set, else "server" in the platform's
    /// data folder for Murnavi (<c>$XDG_DATA_HOME/Murnavi/server</c> on Linux).
    /// </summary>
    public static string DefaultFolder(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var configured = env(FolderVariable);
        if (!string.IsNullOrWhiteSpace(configured)) return Path.GetFullPath(configured);
        var os = OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;
        return Path.Combine(DataFolder.Resolve(null, os, env, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), "server");
    }

    /// <summary>Whether another instance holds the lock now.</summary>
    public static bool IsHostedElsewhere(string folder)
    {
        var stream = TryLock(folder);
        if (stream is null) return true;
        stream.Dispose();
        return false;
    }

    /// <summary>
    /// Starts the server here when the lock is free; null when another instance holds it.
    /// <paramref name="configure"/> may adjust the options (tests lower the password work).
    /// </summary>
    public static async Task<EmbeddedServer?> TryStartAsync(string folder, Action<ServerOptions>? configure = null, CancellationToken ct = default)
    {
        var stream = TryLock(folder);
        if (stream is null) return null;
        try
        {
            File.Delete(Path.Combine(folder, AddressFileName));
            var options = new ServerOptions { Port = 0, BindAddress = "127.0.0.1", DataFolder = folder };
            // A lone player on this machine's server gets a practice opponent after a wait.
            options.Practice.Enabled = true;
            configure?.Invoke(options);
            var app = ServerHost.Build(options, new ServerHostExtras
            {
                ConfigureLogging = l => l.ClearProviders().SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
                // The game owns the process: a web host's console lifetime would take the end
                // signals (SIGTERM, Ctrl+C) for itself, stop only the server and leave the game running.
                ConfigureServices = s => s.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, GameOwnedLifetime>(),
            });
            await app.StartAsync(options, ct).ConfigureAwait(false);
            await EnsureSheetKeyAsync(app, folder, ct).ConfigureAwait(false);
            var address = app.BaseAddress();
            WriteAtomically(Path.Combine(folder, AddressFileName), address.ToString());
            Log.Info("[EmbeddedServer] Serving on " + address);
            return new EmbeddedServer(stream, app, address);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The answers spreadsheet's service-account key of this machine's server, next to its data.</summary>
    public const string SheetKeyFileName = "sheet-key.json";

    // The games on this machine send their typed answers to its server's sheet with this key.
    static async Task EnsureSheetKeyAsync(Microsoft.AspNetCore.Builder.WebApplication app, string folder, CancellationToken ct)
    {
        var path = Path.Combine(folder, SheetKeyFileName);
        if (File.Exists(path)) return;
        var credentials = app.Services.GetService(typeof(Murnavi.Server.Sheets.SheetCredentials)) as Murnavi.Server.Sheets.SheetCredentials;
        if (credentials is null) return;
        var key = await credentials.CreateAsync("answers@" + Environment.MachineName.ToLowerInvariant() + ".local", ct).ConfigureAwait(false);
        WriteAtomically(path, Murnavi.Server.Sheets.SheetCredentials.ToFileText(key));
    }

    /// <summary>The address another instance wrote, once it is there; null when there is none.</summary>
    public static Uri? ReadAddress(string folder)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(folder, AddressFileName)).Trim();
            return Uri.TryCreate(text, UriKind.Absolute, out var uri) ? uri : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The server's public key, from the key file it wrote.</summary>
    public static string ReadPublicKey(string folder) => File.ReadAllText(Path.Combine(folder, PublicKeyFileName)).Trim();

    static FileStream? TryLock(string folder)
    {
        Directory.CreateDirectory(folder);
        try
        {
            return new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) { return null; }
    }

    static void WriteAtomically(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Streams kept open by the games (push messages) would hold a graceful stop for half a minute.
            using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await _app.StopAsync(quick.Token).ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            try { File.Delete(Path.Combine(Path.GetDirectoryName(_lock.Name)!, AddressFileName)); }
            catch (IOException) { }
            await _lock.DisposeAsync().ConfigureAwait(false);
        }
    }
}

/// <summary>A host lifetime that leaves the process's signals to the game that embeds the server.</summary>
sealed class GameOwnedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
