/*
 * Sends malformed input to the HTTP API and expects the InvalidParams error, once against SQLite
 * and once against PostgreSQL. The abstract class holds the tests, and the two sealed classes at
 * the end bind it to a backend fixture. Input goes in by two ways: plain request bodies, and
 * payloads that CallAsync delivers to a cloud function. Each test signs in a guest of its own, so
 * checks of stored data see a fresh account although the fixture is shared.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Tests.Support;
using System.Text;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

/// <summary>
/// Input found to fail with 500, or to be kept by one store and refused by the other: each is a
/// 1000 on both stores, and nothing of it is stored.
/// </summary>
public abstract class BadInputTests<TBackend>(TBackend backend) where TBackend : BackendFixture
{
    private ApiClient Api => backend.Client;

    /// <summary>JSON written with ' for ", ~L for an escaped lone surrogate and ~N for an escaped NUL.</summary>
    private static string J(string text) => text.Replace('\'', '"').Replace("~L", "\\ud800", StringComparison.Ordinal).Replace("~N", "\\u0000", StringComparison.Ordinal);

    public static TheoryData<string, string> PlainBodies => new()
    {
        { LeaderboardPath, J("{'statistics':[null]}") },
        { BackendRoutes.AnalyticsEvents, J("{'events':[null]}") },
        { BackendRoutes.AnalyticsEvents, J("{'events':[{'name':'e','kind':'text','parameters':{'p':'a~Lb'}}]}") },
        { BackendRoutes.AnalyticsEvents, J("{'installationId':'i-1','events':[],'userProperties':{'p':'a~Nb'}}") },
        { BackendRoutes.CrashReports, J("{'text':'boom~N'}") },
        { BackendRoutes.CrashReports, J("{'text':'boom~L'}") },
        { BackendRoutes.DisplayName, J("{'displayName':'Ali~L'}") },
    };

    private const string LeaderboardPath = "/api/v1/player/statistics";

    [BackendTheory]
    [MemberData(nameof(PlainBodies))]
    public async Task Bad_plain_bodies_are_refused_with_1000(string path, string body)
    {
        var player = await Api.GuestAsync();
        // Two of the routes take PUT. A row added for another PUT route must be named here as
        // well, or it goes out as POST.
        var method = path == LeaderboardPath || path == BackendRoutes.DisplayName ? HttpMethod.Put : HttpMethod.Post;
        await ErrorAsync(await Api.SendAsync(method, path, body, player.Ticket), BackendErrorCode.InvalidParams);
    }

    [BackendFact]
    public async Task Invalid_utf8_is_refused_with_1000()
    {
        var player = await Api.GuestAsync();
        var bytes = Encoding.UTF8.GetBytes("""{"events":[{"name":"e","kind":"text","parameters":{"p":"xx"}}]}""");
        // The tail "}}]} is five bytes, so ^6 is the second x of "xx"; changing the end of the
        // literal moves the target.
        bytes[^6] = 0xC3; // a lead byte followed by '"': not UTF-8
        await ErrorAsync(await Api.PostBytesAsync(BackendRoutes.AnalyticsEvents, bytes, player.Ticket), BackendErrorCode.InvalidParams);
        await ErrorAsync(await Api.PostBytesAsync(BackendRoutes.CrashReports, [0x7B, 0xFF, 0x7D], player.Ticket), BackendErrorCode.InvalidParams);
    }

    /// <summary>
    /// A lenient integer parse would read '0399', '+12' and ' 12' as 399, 12 and 12, so these rows
    /// demand the plain decimal form.
    /// </summary>
    public static TheoryData<string, string> SealedPayloads => new()
    {
        { BackendFunctions.UpdateUserData, J("{'Key~L':'{}'}") },
        { BackendFunctions.UpdateUserData, J("{'PlayerData':'x~Ly'}") },
        { BackendFunctions.UpdateUserData, J("{'PlayerData':'a~Nb'}") },
        { BackendFunctions.UpdateDisplayName, J("{'NewUsername':'Ali~L'}") },
        { BackendFunctions.UpdateScore, J("{'StatisticName':'HighScore','score':'0399'}") },
        { BackendFunctions.UpdateScore, J("{'StatisticName':'HighScore','score':'+12'}") },
        { BackendFunctions.UpdateScore, J("{'StatisticName':'HighScore','score':' 12'}") },
        { BackendFunctions.AddUserCurrency, J("{'CurrencyCode':'TK','Amount':1.5}") },
        { BackendFunctions.AddUserCurrency, J("{'CurrencyCode':null,'Amount':1}") },
    };

    [BackendTheory]
    [MemberData(nameof(SealedPayloads))]
    public async Task Bad_sealed_payloads_are_refused_with_1000_and_store_nothing(string function, string payload)
    {
        var player = await Api.GuestAsync();
        await ErrorAsync(await Api.CallAsync(player, function, payload), BackendErrorCode.InvalidParams);
        var combined = await OkAsync<CombinedInfoResponse>(await Api.GetAsync(BackendRoutes.CombinedInfo, player.Ticket));
        // A new guest has no documents and 500 TK, so a document or an amount applied despite the
        // error would show here.
        Assert.Empty(combined.UserData);
        Assert.Equal(500, combined.VirtualCurrency["TK"]);
        var statistics = await OkAsync<StatisticsResponse>(await Api.GetAsync(LeaderboardPath, player.Ticket));
        // Assert.All passes on an empty list, so a statistic may be missing or zero.
        Assert.All(statistics.Statistics, s => Assert.Equal(0, s.Value));
    }

    [BackendFact]
    public async Task Texts_that_both_stores_keep_come_back_unchanged()
    {
        // Paired surrogates (an emoji), Arabic with its marks and a JSON-escaped NUL inside a document are fine.
        var player = await Api.GuestAsync();
        // The C# escape leaves a backslash and u0000 in the document, not a NUL character.
        // Serialising the dictionary escapes that backslash again, so the function receives the
        // six characters as they stand here.
        var document = "{\"n\":\"\\u0000 مُرنافي 😀\"}";
        await Api.ResultAsync(player, BackendFunctions.UpdateUserData, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["PlayerData"] = document }));
        var combined = await OkAsync<CombinedInfoResponse>(await Api.GetAsync(BackendRoutes.CombinedInfo, player.Ticket));
        Assert.Equal(document, combined.UserData["PlayerData"].Value);
    }
}

/// <summary>
/// xunit does not run the abstract class itself; these bindings make its tests run, with one
/// fixture per class.
/// </summary>
public sealed class SqliteBadInputTests(SqliteBackend b) : BadInputTests<SqliteBackend>(b), IClassFixture<SqliteBackend>;
public sealed class PostgresBadInputTests(PostgresBackend b) : BadInputTests<PostgresBackend>(b), IClassFixture<PostgresBackend>, IPostgresSuite;
