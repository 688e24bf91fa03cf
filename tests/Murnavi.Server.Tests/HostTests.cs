/*
 * Checks the host's request limits, key files, API document, option validation and migrations.
 * Tests that send requests start a server of their own, so options set for one cannot affect
 * another. The option tests only call Validate and need no server. The migration test builds the
 * host without starting it and runs the preparation steps by hand in a temporary directory.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Protocol.Sealing;
using Murnavi.Server.Hosting;
using Murnavi.Server.Security;
using Murnavi.Server.Tests.Support;
using System.Net;
using System.Text.Json;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

/// <summary>Behaviour of the host itself; storage-independent, so it runs on SQLite only.</summary>
public sealed class HostTests
{
    [Fact]
    public async Task Sign_in_attempts_beyond_the_limit_answer_429_with_code_1199()
    {
        // Three permits for five attempts: the first three get as far as the account lookup and
        // answer 404, the last two are stopped with 429.
        await using var server = await TestServer.StartAsync(false, o => o.Security.SignInPermitsPerWindow = 3);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
            statuses.Add((await server.Client.PostAsync(BackendRoutes.SignInEmail, new EmailSignInRequest("nobody@example.com", "secret-1"))).StatusCode);
        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        // The device route has not been called before, so its refusal shows that both ways of
        // signing in draw on the same permits.
        await ErrorAsync(await server.Client.PostAsync(BackendRoutes.SignInDevice, new DeviceSignInRequest("d", "t")), BackendErrorCode.TooManyRequests);
        // Other calls are not limited by sign-in attempts.
        Assert.True((await server.Client.GetAsync(BackendRoutes.RemoteConfig)).IsSuccessStatusCode);
    }

    [Fact]
    public async Task Oversized_bodies_are_refused_with_413_and_nothing_is_written()
    {
        await using var server = await TestServer.StartAsync(false, o => o.Limits.MaxRequestBodyBytes = 4096);
        var player = await server.Client.GuestAsync();
        // The value alone has 5,000 characters, so the body exceeds the 4,096 bytes allowed
        // whatever the request wraps around it.
        var big = JsonSerializer.Serialize(new Dictionary<string, string> { ["Parts"] = new string('x', 5000) });
        await ErrorAsync(await server.Client.CallAsync(player, BackendFunctions.UpdateUserData, big), BackendErrorCode.RequestTooLarge);
        // Read back through a separate call, because the error code alone would not prove that
        // nothing was stored.
        var info = await OkAsync<CombinedInfoResponse>(await server.Client.GetAsync(BackendRoutes.CombinedInfo, player.Ticket));
        Assert.Empty(info.UserData);
    }

    [Fact]
    public async Task The_key_pair_is_made_once_and_its_public_half_is_the_204_character_setting()
    {
        await using var server = await TestServer.StartAsync(false);
        var first = server.App.Services.GetRequiredService<ServerKeys>().PublicKeyText;
        var file = await File.ReadAllTextAsync(server.Options.ResolvedPublicKeyFile);
        Assert.Equal(first, file);
        // The length follows from compact JSON: 172 base64 characters for the 128-byte modulus, 4
        // for the 3-byte exponent and 28 for names and punctuation make 204. Added whitespace or a
        // line break would change it.
        Assert.Equal(204, file.Length);
        var key = JsonDocument.Parse(file).RootElement;
        Assert.Equal(3, Convert.FromBase64String(key.GetProperty("Exponent").GetString()!).Length);
        Assert.Equal(128, Convert.FromBase64String(key.GetProperty("Modulus").GetString()!).Length);
        // Only the owner may read or write the private key. Windows is left out because .NET does
        // not support Unix file modes there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(server.Options.ResolvedPrivateKeyFile));

        var player = await server.Client.GuestAsync();
        // Sealed now but sent after the restart, so opening it needs the private key that was in
        // use before.
        var sealedBefore = server.Client.Seal(player, ApiClient.Currency("CN", 1));
        await server.RestartAsync();
        // The service is fetched from server.App again, so that the key comes from the restarted
        // host and not from an instance held since before.
        Assert.Equal(first, server.App.Services.GetRequiredService<ServerKeys>().PublicKeyText);
        // An envelope sealed before the restart still opens: the key did not change.
        var response = await server.Client.CallAsync(player, BackendFunctions.AddUserCurrency, "", sealedData: sealedBefore);
        // The sign-in ticket has outlasted the restart as well, and the guest's 100 CN plus 1 make
        // 101.
        Assert.Equal(101, (await OkAsync<FunctionResponse>(response)).FunctionResult.GetProperty("Balance").GetInt32());
    }

    [Fact]
    public async Task The_OpenAPI_document_names_the_operations()
    {
        await using var server = await TestServer.StartAsync(false);
        // The leading slash is removed so that the route is resolved relative to the client's base
        // address.
        var doc = JsonDocument.Parse(await server.Client.Http.GetStringAsync(BackendRoutes.OpenApi.TrimStart('/'))).RootElement;
        // Gathers the ids from each method of each path. GetProperty throws when an entry has no
        // operationId, so an unnamed operation fails the test too, while additional named ones are
        // accepted.
        var operations = doc.GetProperty("paths").EnumerateObject()
            .SelectMany(p => p.Value.EnumerateObject()).Select(o => o.Value.GetProperty("operationId").GetString()).ToHashSet();
        foreach (var name in new[] { "SignInWithEmail", "SignInWithDevice", "Register", "BindAccount", "GetCombinedInfo", "ExecuteFunction", "FetchRemoteConfig", "SendAnalyticsEvents", "RegisterPushDevice" })
            Assert.Contains(name, operations);
    }

    [Theory]
    [InlineData(-1, "127.0.0.1", "Port")]
    [InlineData(70000, "127.0.0.1", "Port")]
    [InlineData(0, "localhost", "BindAddress")]
    public void Invalid_options_are_refused_naming_the_setting(int port, string bind, string named)
    {
        var options = TestServer.DefaultOptions(Path.GetTempPath());
        options.Port = port;
        options.BindAddress = bind;
        // Validate is called directly, so the error must come from the check itself and not from a
        // failed attempt to bind.
        var error = Assert.Throws<InvalidOperationException>(options.Validate);
        Assert.Contains(named, error.Message);
    }

    [Theory]
    [InlineData(null, "short", "PublicUrl")]
    [InlineData("ws://127.0.0.1:5181/realtime", "short", "Secret")]
    [InlineData("http://127.0.0.1:5181/realtime", "long-enough-secret-1234", "PublicUrl")]
    public void A_cluster_without_its_address_or_secret_is_refused(string? publicUrl, string secret, string named)
    {
        var options = TestServer.DefaultOptions(Path.GetTempPath());
        // Naming a Redis address is what brings the cluster settings under validation; the cases
        // then vary the other two. A missing URL is reported even beside a short secret, and an
        // http URL is refused although the secret is long enough.
        options.Realtime.Cluster.Redis = "127.0.0.1:6379";
        options.Realtime.Cluster.PublicUrl = publicUrl;
        options.Realtime.Cluster.Secret = secret;
        var error = Assert.Throws<InvalidOperationException>(options.Validate);
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public async Task Without_automatic_migration_a_fresh_database_is_refused_until_migrated()
    {
        var data = Directory.CreateTempSubdirectory("murnavi-migrate-").FullName;
        try
        {
            var options = TestServer.DefaultOptions(data);
            options.MigrateOnStart = false;
            var app = ServerHost.Build(options);
            // Preparation must fail while the schema is missing, and the message has to point the
            // operator to migrating.
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHost.PrepareAsync(app.Services, options));
            Assert.Contains("migrate", error.Message);
            var migrator = app.Services.GetRequiredService<Storage.Migrator>();
            // The first run reports the migrations it applied and the second reports none, so
            // repeating it is harmless. After that the same preparation call succeeds.
            Assert.NotEmpty(await migrator.MigrateAsync());
            Assert.Empty(await migrator.MigrateAsync());
            await ServerHost.PrepareAsync(app.Services, options);
            await app.DisposeAsync();
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the host is
            // disposed, and on Windows an open file would make the directory's deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, true);
        }
    }
}
