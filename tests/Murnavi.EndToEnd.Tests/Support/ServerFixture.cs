using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Murnavi.Server.Core;
using Murnavi.Server.Hosting;
using Murnavi.Server.Storage;

namespace Murnavi.EndToEnd.Tests.Support;

/// <summary>
/// The real server in this process on a loopback port, with a temporary SQLite database and
/// settings that keep tests fast (cheap password hashing, no sign-in limit). It can be stopped and
/// started again on the same port and data, as a server that goes away and comes back.
/// </summary>
public sealed class ServerFixture : IAsyncDisposable
{
    readonly string _folder;
    WebApplication? _app;

    readonly TimeProvider? _clock;

    ServerFixture(string folder, ServerOptions options, TimeProvider? clock)
    {
        _folder = folder;
        Options = options;
        _clock = clock;
    }

    public ServerOptions Options { get; }
    public Uri Address { get; private set; } = null!;

    /// <summary>The server's public-key file, which a game pointed at this server reads.</summary>
    public string KeyFile => Options.ResolvedPublicKeyFile;

    public bool IsRunning => _app is not null;

    /// <summary>The settings the end-to-end servers use; the embedded server of a test instance uses them too.</summary>
    public static void TestFriendly(ServerOptions options)
    {
        options.Security.Pbkdf2Iterations = 1000;
        options.Security.SignInPermitsPerWindow = 100_000;
        // Tests match real players; the ones about the practice opponent turn it on.
        options.Practice.Enabled = false;
    }

    /// <param name="clock">The server's clock; a test that moves it across days or weeks passes its own.</param>
    /// <param name="withNews">Keep the seeded news, which the menu shows once after sign-in over
    /// everything else; off by default so tests of other screens meet the menu itself.</param>
    public static async Task<ServerFixture> StartAsync(Action<ServerOptions>? configure = null, TimeProvider? clock = null, bool withNews = false)
    {
        var folder = Directory.CreateTempSubdirectory("murnavi-e2e-server-").FullName;
        var options = new ServerOptions { Port = 0, BindAddress = "127.0.0.1", DataFolder = Path.Combine(folder, "data") };
        TestFriendly(options);
        configure?.Invoke(options);
        var fixture = new ServerFixture(folder, options, clock);
        await fixture.BootAsync();
        if (!withNews)
            await fixture.Service<IDatabase>().WriteAsync((c, tx) => c.ExecAsync(tx, "DELETE FROM title_news"), default);
        return fixture;
    }

    async Task BootAsync()
    {
        _app = ServerHost.Build(Options, new ServerHostExtras { Clock = _clock ?? TimeProvider.System, ConfigureLogging = l => l.ClearProviders().SetMinimumLevel(LogLevel.Warning) });
        await _app.StartAsync(Options);
        Address = _app.BaseAddress();
        // A restart comes back on the same port, where the games look for it.
        Options.Port = Address.Port;
    }

    public T Service<T>() where T : notnull => (_app ?? throw new InvalidOperationException("the server is stopped")).Services.GetRequiredService<T>();

    public async Task StopAsync()
    {
        if (_app is null) return;
        var app = _app;
        _app = null;
        // Open streams (push messages) would hold a graceful stop for its whole timeout.
        using var quick = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        await app.StopAsync(quick.Token);
        await app.DisposeAsync();
    }

    public Task RestartAsync() => IsRunning ? Task.CompletedTask : BootAsync();

    /// <summary>The account id of the player with this display name.</summary>
    public async Task<string> AccountIdOfAsync(string displayName)
    {
        var db = Service<IDatabase>();
        var id = await db.ReadAsync(c => c.QueryAsync(null, "SELECT id FROM accounts WHERE display_name = @n", r => r.GetString(0), ("@n", displayName)), default);
        return id.Single();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
