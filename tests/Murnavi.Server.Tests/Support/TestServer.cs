using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Hosting;
using Npgsql;

namespace Murnavi.Server.Tests.Support;

/// <summary>
/// A real server on 127.0.0.1 with a free port, its own data folder and its own database: a
/// SQLite file, or a fresh PostgreSQL database dropped at the end.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public ManualClock Clock { get; } = new();
    public ServerOptions Options { get; }
    public WebApplication App { get; private set; } = null!;
    public Uri BaseAddress { get; private set; } = null!;
    public ApiClient Client { get; private set; } = null!;
    private readonly ScratchDatabase? _database;

    private TestServer(ServerOptions options, ScratchDatabase? database)
    {
        Options = options;
        _database = database;
    }

    public static ServerOptions DefaultOptions(string dataFolder) => new()
    {
        Port = 0,
        BindAddress = "127.0.0.1",
        DataFolder = dataFolder,
        ContentFolder = Path.Combine(AppContext.BaseDirectory, "Fixtures"),
        Security = new SecurityOptions { Pbkdf2Iterations = 1000, SignInPermitsPerWindow = 10_000 },
        // Most tests move balances as a means, not to test the allowance; GrantTests sets its own.
        Grants = new GrantOptions { DailyUnchecked = CurrencyCodes.All.ToDictionary(c => c, _ => 100_000_000) },
    };

    public static async Task<TestServer> StartAsync(bool postgres, Action<ServerOptions>? configure = null)
    {
        var data = Directory.CreateTempSubdirectory("murnavi-server-test-").FullName;
        var options = DefaultOptions(data);
        var database = postgres ? await ScratchDatabase.CreateAsync("murnavi_t_") : null;
        if (database is not null) options.DatabaseConnectionString = database.ConnectionString;
        configure?.Invoke(options);
        var server = new TestServer(options, database);
        await server.BootAsync();
        return server;
    }

    /// <summary>Starts the server again on the same data folder and database, as after a restart.</summary>
    public async Task RestartAsync()
    {
        await StopAppAsync();
        await BootAsync();
    }

    private async Task BootAsync()
    {
        App = ServerHost.Build(Options, new ServerHostExtras
        {
            Clock = Clock,
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        });
        await App.StartAsync(Options);
        BaseAddress = App.BaseAddress();
        // Built only after the start, when the real port is known.
        Client = new ApiClient(BaseAddress, App.Services.GetRequiredService<Security.ServerKeys>().PublicKeyText);
    }

    private async Task StopAppAsync()
    {
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAppAsync();
        if (_database is not null) await _database.DisposeAsync();
        try { Directory.Delete(Options.DataFolder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One server per test class; each test makes its own accounts, so tests never see each other's data.</summary>
public abstract class BackendFixture(bool postgres) : IAsyncLifetime
{
    private TestServer? _server;
    public TestServer Server => _server ?? throw new InvalidOperationException(PostgresAvailability.SkipReason);
    public ApiClient Client => Server.Client;

    public async Task InitializeAsync()
    {
        // With PostgreSQL wanted but not configured, no server starts and setup still succeeds;
        // only reading Server then throws, with the skip reason.
        if (!postgres || PostgresAvailability.ConnectionString is not null)
            _server = await TestServer.StartAsync(postgres);
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
    }
}

/// <summary>
/// The framework can't supply the bool to a class fixture's constructor, so each back end gets a
/// parameterless subclass.
/// </summary>
public sealed class SqliteBackend() : BackendFixture(postgres: false);
public sealed class PostgresBackend() : BackendFixture(postgres: true);
