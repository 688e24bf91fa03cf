using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Api;
using Murnavi.Server.Avatar;
using Murnavi.Server.Core;
using Murnavi.Server.Leaderboards;
using Murnavi.Server.Notifications;
using Murnavi.Server.Reactions;
using Murnavi.Server.Realtime;
using Murnavi.Server.Realtime.Practice;
using Murnavi.Server.Rewards;
using Murnavi.Server.Security;
using Murnavi.Server.Sheets;
using Murnavi.Server.Storage;
using System.Net;
using System.Threading.RateLimiting;

namespace Murnavi.Server.Hosting;

/// <summary>What a host of the server may add besides options: a clock, logging and extra services.</summary>
public sealed class ServerHostExtras
{
    /// <summary>Tests move time with their own provider; everything time-based reads this one.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
    public Action<IServiceCollection>? ConfigureServices { get; init; }
    public Action<WebApplication>? MapEndpoints { get; init; }
    public string[] Args { get; init; } = [];
}

/// <summary>
/// Builds the server: used by the murnavi-server executable, by tests (loopback, port 0) and by the
/// desktop game, which runs it in-process on 127.0.0.1.
/// </summary>
public static class ServerHost
{
    public static WebApplication Build(ServerOptions options, ServerHostExtras? extras = null)
    {
        extras ??= new ServerHostExtras();
        options.Validate();
        Directory.CreateDirectory(options.DataFolder);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = extras.Args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (options.Logs.ToFile)
            builder.Logging.AddProvider(new RollingFileLoggerProvider(Path.Combine(options.DataFolder, "logs"), "murnavi-server", options.Logs.MaxFileBytes, options.Logs.MaxFiles));
        extras.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Parse(options.BindAddress), options.Port);
            k.Limits.MaxRequestBodySize = options.Limits.MaxRequestBodyBytes;
            k.AddServerHeader = false;
        });
        var clock = extras.Clock;
        if (options.Testing.TestClock)
        {
            var testClock = new Rewards.TestClock(extras.Clock);
            builder.Services.AddSingleton(testClock);
            clock = testClock;
        }
        AddServices(builder.Services, options, clock);
        AddBackgroundWork(builder.Services);
        extras.ConfigureServices?.Invoke(builder.Services);
        // Rooms admit a player only with a live session of the account it claims to be.
        builder.Services.AddSingleton<IRealtimeTicketValidator>(sp => new DelegateTicketValidator(
            (user, ticket, ct) => sp.GetRequiredService<ISessionValidator>().ValidateAsync(user, ticket, ct)));
        Cluster.ClusterHosting.UseRoomCluster(builder, options.Realtime);
        builder.Services.AddRealtime(options.Realtime);
        // A port of the rooms' own: their lean listener instead of the web server (a room server's choice).
        if (options.Realtime.Port is { } roomPort)
            builder.Services.AddRoomListener(new IPEndPoint(IPAddress.Parse(options.BindAddress), roomPort));
        builder.Services.AddPracticeOpponent(options.Practice);

        var app = builder.Build();
        app.UseBackendErrors();
        app.UseRefusals();
        app.UseBackendStatusPages();
        app.UseBodyLimit(options.Limits.MaxRequestBodyBytes);
        app.UseInputChecks();
        app.UseRateLimiter();
        app.MapOpenApi();
        app.MapGet(BackendRoutes.Health, () => TypedResults.Ok("ok")).WithName("Health");
        app.MapAccountApi();
        app.MapPlayerApi();
        app.MapFunctionApi();
        app.MapServiceApi();
        app.MapLeaderboardApi();
        app.MapSheetApi();
        app.MapRewardsApi(options);
        app.MapAdminPage();
        app.MapNewsPictures();
        app.MapAnalyticsPage();
        app.MapPushDelivery();
        // Rooms with a port of their own are served there only, behind its per-address limits and
        // bounded upgrade read; the web server's port would let a client go round them.
        if (options.Realtime.Port is null) app.MapRealtime();
        extras.MapEndpoints?.Invoke(app);
        return app;
    }

    /// <summary>The core services alone, without HTTP: what the admin commands run on.</summary>
    public static void AddServices(IServiceCollection services, ServerOptions options, TimeProvider clock)
    {
        services.AddSingleton(options);
        services.AddSingleton(clock);
        services.AddSingleton<IDatabase>(_ => options.UsesPostgres
            ? new PostgresDatabase(options.DatabaseConnectionString!)
            : new SqliteDatabase(options.SqlitePath));
        services.AddSingleton(_ => ServerKeys.LoadOrCreate(options));
        services.AddSingleton<PasswordHasher>();
        services.AddSingleton<SessionService>();
        services.AddSingleton<ISessionValidator>(sp => sp.GetRequiredService<SessionService>());
        services.AddSingleton<AccountService>();
        services.AddSingleton<SignInLimiter>();
        services.AddSingleton<CurrencyService>();
        services.AddSingleton<PlayerDataService>();
        services.AddSingleton<PlayerInfoService>();
        services.AddSingleton<DisplayNameService>();
        services.AddSingleton<TitleService>();
        services.AddSingleton<RemoteConfigService>();
        services.AddSingleton<AnalyticsService>();
        services.AddSingleton<PushService>();
        services.AddSingleton<PushHub>();
        services.AddSingleton<Seeder>();
        services.AddSingleton<Migrator>();
        services.AddSingleton<CloudFunctionRunner>();
        services.AddSingleton<RequestLedger>();
        services.AddSingleton<RefusalLog>();
        services.AddSingleton<GrantService>();
        services.AddSingleton<GameResultStore>();
        services.AddSingleton<IGrantReason, GameResultReason>();
        services.AddSingleton<IGrantReason, GameResultDoubleReason>();
        services.AddSingleton<IGrantReason, LevelRewardReason>();
        services.AddSingleton<IGrantReason, WeeklyShareReason>();
        services.AddSingleton<IGrantReason, PurchaseReason>();
        // Further reasons ("DailyReward", "Advert") register as IGrantReason singletons.
        services.AddSingleton<ICloudFunction, UpdateUserDataFunction>();
        services.AddSingleton<ICloudFunction, GetPublicUserDataFunction>();
        services.AddSingleton<ICloudFunction, AddUserCurrencyFunction>();
        services.AddSingleton<ICloudFunction, ReduceUserCurrencyFunction>();
        services.AddSingleton<ICloudFunction, UpdateDisplayNameFunction>();
        services.AddSingleton<ICloudFunction, DeletePlayerFunction>();
        services.AddAvatarShop();
        services.AddReactionShop();
        // Further cloud functions register as ICloudFunction singletons; "UpdateScore" comes with the leaderboards.
        services.AddLeaderboards();
        services.AddSheets();
        services.AddRewards();
        // Malformed bodies become exceptions so they get the same error body as every other refusal.
        services.Configure<Microsoft.AspNetCore.Routing.RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        services.AddOpenApi();
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
        services.AddRateLimiter(o =>
        {
            // On PostgreSQL several servers may share the database: they share the count too.
            o.AddPolicy(AccountEndpoints.SignInPolicy, http => options.UsesPostgres
                ? RateLimitPartition.Get("sign-in:" + (http.Connection.RemoteIpAddress?.ToString() ?? "unknown"), key => new SharedWindowLimiter(
                    http.RequestServices.GetRequiredService<IDatabase>(), clock, key, options.Security.SignInPermitsPerWindow, options.Security.SignInWindow))
                : RateLimitPartition.GetFixedWindowLimiter(
                    http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                    _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = options.Security.SignInPermitsPerWindow,
                        Window = options.Security.SignInWindow,
                        QueueLimit = 0,
                    }));
            o.OnRejected = (ctx, _) => new ValueTask(ErrorHandling.Write(ctx.HttpContext,
                new BackendException(BackendErrorCode.TooManyRequests, "Too many sign-in attempts from this address; wait a minute and try again.",
                    (int)Math.Ceiling(options.Security.SignInWindow.TotalSeconds)).ToError()));
        });
    }

    /// <summary>The weekly reset runs on its own schedule only in a serving host, not in admin commands.</summary>
    private static void AddBackgroundWork(IServiceCollection services)
    {
        services.AddHostedService<WeeklyResetWorker>();
        // Rooms hand finished games to the store, which writes them in the background.
        services.AddSingleton<IGameRecorder>(sp => sp.GetRequiredService<GameResultStore>());
        services.AddHostedService(sp => sp.GetRequiredService<GameResultStore>());
    }

    /// <summary>Migrates (or checks the schema), seeds, then starts listening.</summary>
    public static async Task StartAsync(this WebApplication app, ServerOptions options, CancellationToken ct = default)
    {
        await PrepareAsync(app.Services, options, ct);
        await app.StartAsync(ct);
    }

    public static async Task PrepareAsync(IServiceProvider services, ServerOptions options, CancellationToken ct = default)
    {
        var migrator = services.GetRequiredService<Migrator>();
        if (options.MigrateOnStart) await migrator.MigrateAsync(ct);
        else if ((await migrator.PendingAsync(ct)) is { Count: > 0 } pending)
            throw new InvalidOperationException($"The database schema is outdated ({pending.Count} migrations pending): run 'murnavi-server migrate'.");
        services.GetRequiredService<ServerKeys>();
        if (options.SeedOnStart) await services.GetRequiredService<Seeder>().SeedAsync(ct);
        await services.GetRequiredService<StatisticsService>().EnsureVersionsAsync(ct);
        // A reset missed while the server was down runs before the first request is served.
        await services.GetRequiredService<WeeklyResetService>().RunDueAsync(ct);
    }

    /// <summary>The address the server listens on, with the real port when 0 was asked for.</summary>
    public static Uri BaseAddress(this WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(address.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("[::]", "[::1]", StringComparison.Ordinal) + "/");
    }
}
