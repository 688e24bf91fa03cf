/*
 * Tests the server's supporting services over real HTTP: remote configuration, title data and
 * news, seeding, analytics and the push registry. The fixture passed to the constructor owns a
 * running server and an API client, and xUnit shares it between the tests of one concrete class.
 * The tests therefore also share a database and a clock, so they use fresh accounts and unique
 * names, or put back a value they changed. Where HTTP gives no way to act or look, a test takes
 * the service from the running application's container. The two sealed classes run the same tests
 * on SQLite and on PostgreSQL.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Tests.Support;
using System.Text.Json;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

public abstract class ServiceTests<TBackend>(TBackend backend) where TBackend : BackendFixture
{
    /// <summary>
    /// Goes through the fixture's Server property, which throws when no server was started, so it
    /// may be read only inside a test that was not skipped.
    /// </summary>
    private ApiClient Api => backend.Client;

    [BackendFact]
    public async Task Remote_configuration_serves_every_key_with_its_defaults()
    {
        var config = await OkAsync<RemoteConfigResponse>(await Api.GetAsync(BackendRoutes.RemoteConfig));
        // The list is exact and in ordinal order, where capitals sort before small letters
        // ("Tiers" before "feature_FTUE_enabled"). A new default key has to be added here at its
        // ordinal place.
        Assert.Equal(["AdsSettings", "Exp", "GameSettings", "RewardedAdsRewards", "StickersTiers", "Tiers", "feature_FTUE_enabled",
            "private_room_player_count_limit", "private_room_ui"], config.Values.Keys.Order(StringComparer.Ordinal));
        // Exact equality works because the server runs on the manual clock, which stands still
        // unless a test advances it.
        Assert.Equal(backend.Server.Clock.GetUtcNow(), config.FetchTime);
        // Each value is JSON held in a string, so it needs a second parse before its members can
        // be checked.
        using var game = JsonDocument.Parse(config.Values["GameSettings"]);
        Assert.Equal([20, 30, 50], game.RootElement.GetProperty("hintCost").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(3, game.RootElement.GetProperty("vipDailyHintsRechargeAmount").GetInt32());
        Assert.False(game.RootElement.GetProperty("vipInfiniteRedBalls").GetBoolean());
        using var ads = JsonDocument.Parse(config.Values["AdsSettings"]);
        Assert.Equal(18, ads.RootElement.GetProperty("InterstitialSettings").GetProperty("DailyRewardAdResetTime").GetInt32());
        Assert.Equal(100, JsonDocument.Parse(config.Values["RewardedAdsRewards"]).RootElement.GetProperty("TicketsAmount").GetInt32());
        Assert.Equal("true", config.Values["feature_FTUE_enabled"]);
        // Only the form and lower bound are fixed here: a whole number of at least 2. The default
        // can change without breaking the test.
        Assert.True(int.TryParse(config.Values["private_room_player_count_limit"], out var limit) && limit > 1);
    }

    [BackendFact]
    public async Task Title_data_is_seeded_from_the_question_pool_and_defaults_and_news_is_served()
    {
        var player = await Api.GuestAsync();
        var info = await OkAsync<CombinedInfoResponse>(await Api.GetAsync(BackendRoutes.CombinedInfo, player.Ticket));
        var pool = await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "Fixtures", "questions.json"));
        // Compares text, not parsed JSON, so the seeder must store the pool unchanged: even new
        // spacing would fail. The server's content folder is this same Fixtures folder.
        Assert.Equal(pool, info.TitleData[Seeder.QuestionsKey]);
        Assert.Empty(JsonDocument.Parse(info.TitleData["BanNames"]).RootElement.GetProperty("names").EnumerateArray());
        Assert.Equal(0, JsonDocument.Parse(info.TitleData["ForceUpdate"]).RootElement.GetProperty("android").GetInt32());

        var news = await OkAsync<NewsResponse>(await Api.GetAsync(BackendRoutes.News, player.Ticket));
        Assert.Equal(3, news.News.Count);
        foreach (var item in news.News)
        {
            // An item's body is itself JSON text. GetProperty throws when a member is missing, so
            // the loop below checks presence as well as type.
            var body = JsonDocument.Parse(item.Body).RootElement;
            foreach (var member in new[] { "imageUrl", "message", "buttonText", "buttonUrl" })
                Assert.Equal(JsonValueKind.String, body.GetProperty(member).ValueKind);
        }
    }

    [BackendFact]
    public async Task Seeding_again_keeps_what_an_operator_changed()
    {
        var services = backend.Server.App.Services;
        await services.GetRequiredService<RemoteConfigService>().SetAsync("Exp", "{\"exp\":99}");
        // A second seeding run stands in for a restart: it may add missing keys but must not
        // overwrite the 99 just set.
        await services.GetRequiredService<Seeder>().SeedAsync();
        var config = await OkAsync<RemoteConfigResponse>(await Api.GetAsync(BackendRoutes.RemoteConfig));
        Assert.Equal("{\"exp\":99}", config.Values["Exp"]);
        // Puts the shipped default back, since the other tests of the class read the same server's
        // configuration.
        await services.GetRequiredService<RemoteConfigService>().SetAsync("Exp", Seeder.ReadDefaults("remote-config.json")["Exp"]);
    }

    [BackendFact]
    public async Task Analytics_batches_are_stored_whole_or_not_at_all()
    {
        var player = await Api.GuestAsync();
        // The report covers everything the shared server has stored, so a unique name is what
        // makes the count at the end exact.
        var name = Unique("EV_");
        // A mixed batch that must be accepted: two equal events, which both count, one without
        // parameters, one with a text parameter, and a user property beside them.
        var batch = new AnalyticsBatch("install-1", [
            new AnalyticsEvent(name, "flagged", new Dictionary<string, JsonElement> { ["guest_login"] = JsonSerializer.SerializeToElement(1) }),
            new AnalyticsEvent(name, "flagged", new Dictionary<string, JsonElement> { ["guest_login"] = JsonSerializer.SerializeToElement(1) }),
            new AnalyticsEvent("login", "plain", null),
            new AnalyticsEvent("mv_view_shop", "text", new Dictionary<string, JsonElement> { ["category"] = JsonSerializer.SerializeToElement("coins") }),
        ], new Dictionary<string, string> { ["sign_up_method"] = "Temp" });
        Assert.Equal(4, (await OkAsync<AnalyticsBatchResponse>(await Api.PostAsync(BackendRoutes.AnalyticsEvents, batch, player.Ticket))).Accepted);

        // The first event is built like the accepted ones above, with the value 1; the second
        // carries a 2. One refused event must take the whole batch with it.
        var bad = new AnalyticsBatch("install-1", [
            new AnalyticsEvent(name, "flagged", new Dictionary<string, JsonElement> { ["x"] = JsonSerializer.SerializeToElement(1) }),
            new AnalyticsEvent(name, "flagged", new Dictionary<string, JsonElement> { ["x"] = JsonSerializer.SerializeToElement(2) }),
        ]);
        // This and the next two batches go without a ticket, and the expected answer is still
        // InvalidParams, not an authorization error.
        await ErrorAsync(await Api.PostAsync(BackendRoutes.AnalyticsEvents, bad), BackendErrorCode.InvalidParams);
        await ErrorAsync(await Api.PostAsync(BackendRoutes.AnalyticsEvents, new AnalyticsBatch(null, [new AnalyticsEvent("x y", "plain", null)])), BackendErrorCode.InvalidParams);
        await ErrorAsync(await Api.PostAsync(BackendRoutes.AnalyticsEvents, new AnalyticsBatch(null, [], new Dictionary<string, string> { ["a"] = "b" })), BackendErrorCode.InvalidParams);
        // Checks the status directly because a 204 has no body, and OkAsync would fail trying to
        // parse one.
        Assert.Equal(System.Net.HttpStatusCode.NoContent, (await Api.PostAsync(BackendRoutes.CrashReports, new CrashReport("install-1", "NullReferenceException \n at X"))).StatusCode);

        var report = await backend.Server.App.Services.GetRequiredService<AnalyticsService>().ReportAsync();
        // The 2 are the equal events of the accepted batch. Had the refused batch left its first
        // event behind, the count would be 3.
        Assert.Equal(2, Assert.Single(report, r => r.Name == name).Count);
    }

    [BackendFact]
    public async Task Push_registry_follows_the_account()
    {
        var player = await Api.GuestAsync();
        // Checks only for success and shows the body on failure; these answers are not parsed, so
        // OkAsync is not used.
        async Task Ok(HttpResponseMessage r) => Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
        await Ok(await Api.PostAsync(BackendRoutes.PushDevices, new PushDeviceRequest(Unique("tok-"), "Push notifications registered successfully", true), player.Ticket));
        await Ok(await Api.PostAsync(BackendRoutes.PushLogin, new PushLoginRequest(player.AccountId), player.Ticket));
        await Ok(await Api.PostAsync(BackendRoutes.PushEmail, new PushEmailRequest("me@example.com"), player.Ticket));
        await Ok(await Api.PostAsync(BackendRoutes.PushAlias, new PushAliasRequest("displayName", "سارة"), player.Ticket));
        await Ok(await Api.SendAsync(HttpMethod.Put, BackendRoutes.PushSubscription, new PushSubscriptionRequest(false), player.Ticket));
        // Reads everything back in one answer, so the five writes above are checked together.
        var state = await OkAsync<PushStateResponse>(await Api.GetAsync(BackendRoutes.PushSubscription, player.Ticket));
        // The external id comes from the push login, the false from the PUT, and the 1 from the
        // single device registered.
        Assert.Equal((player.AccountId, false, 1), (state.ExternalId, state.OptedIn, state.Devices));
        Assert.Equal(["me@example.com"], state.Emails);
        Assert.Equal("سارة", state.Aliases["displayName"]);

        // The ticket is valid but the id is not its account's: a player may link a push identity
        // only to their own account.
        await ErrorAsync(await Api.PostAsync(BackendRoutes.PushLogin, new PushLoginRequest("SOMEONEELSE00000"), player.Ticket), BackendErrorCode.NotAuthorized);
        await Ok(await Api.PostAsync(BackendRoutes.PushLogout, null, player.Ticket));
        // The address travels in the query, so its @ is escaped as %40 and must be decoded before
        // it is matched.
        await Ok(await Api.SendAsync(HttpMethod.Delete, BackendRoutes.PushEmail + "?email=me%40example.com", null, player.Ticket));
        await Ok(await Api.SendAsync(HttpMethod.Delete, BackendRoutes.PushAlias + "?key=displayName", null, player.Ticket));
        state = await OkAsync<PushStateResponse>(await Api.GetAsync(BackendRoutes.PushSubscription, player.Ticket));
        // The logout clears the external id; the email and the alias are gone because each was
        // deleted by its own call.
        Assert.Null(state.ExternalId);
        Assert.Empty(state.Emails);
        Assert.Empty(state.Aliases);
    }
}

/// <summary>
/// IClassFixture makes xUnit build one SqliteBackend, start it before the first test and dispose it
/// after the last.
/// </summary>
public sealed class SqliteServiceTests(SqliteBackend b) : ServiceTests<SqliteBackend>(b), IClassFixture<SqliteBackend>;
/// <summary>
/// IPostgresSuite is what BackendFact looks for when it decides to skip. Without the marker and
/// with no database configured, the tests would run against a fixture that started no server, and
/// throw.
/// </summary>
public sealed class PostgresServiceTests(PostgresBackend b) : ServiceTests<PostgresBackend>(b), IClassFixture<PostgresBackend>, IPostgresSuite;
