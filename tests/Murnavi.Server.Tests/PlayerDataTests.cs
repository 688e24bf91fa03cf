/*
 * Checks how a player's documents and display name are stored, by writing them over HTTP and
 * reading them back through the combined info. The tests of one class share a single running
 * backend through the xUnit fixture, so what one test stores is still there for the next. They
 * stay apart by signing in new guests and taking unique names, which a new test must do as well.
 * The generic base holds the tests, and the sealed subclasses choose the database.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Tests.Support;
using System.Text.Json;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

public abstract class PlayerDataTests<TBackend>(TBackend backend) where TBackend : BackendFixture
{
    private ApiClient Api => backend.Client;

    [BackendFact]
    public async Task User_data_written_by_UpdateUserData_comes_back_in_the_combined_info_unchanged()
    {
        var player = await Api.GuestAsync();
        // The values are texts to the server, even where they hold JSON. The last is not JSON at
        // all and mixes Arabic, separators and quotes, so any re-encoding on the way would show.
        var documents = new Dictionary<string, string>
        {
            ["Parts"] = "{\"ChosenAvatarParts\":{\"bg\":1,\"Array\":[1,0,0,0,0,0,0,0,0,0]}}",
            ["RewardsTracker"] = "{\"DaysCollectedDailyReward\":\"3\",\"LastDailyRewardClaimTime\":\"\"}",
            ["PlayerStatistics"] = "{\"NumberOfWins\":4}",
            ["Note"] = "نص عربي | ; \"quoted\"",
        };
        // Serializing the dictionary escapes the inner quotes, so each document travels as a JSON
        // string inside the outer object.
        var result = await Api.ResultAsync(player, BackendFunctions.UpdateUserData, JsonSerializer.Serialize(documents));
        Assert.Equal(4, result.GetProperty("Updated").GetArrayLength());
        // Only Parts is sent again: its new text must replace the old one whole, without merging,
        // and the three keys left out must keep their values.
        await Api.ResultAsync(player, BackendFunctions.UpdateUserData, JsonSerializer.Serialize(new Dictionary<string, string> { ["Parts"] = "{\"v\":2}" }));

        var info = await OkAsync<CombinedInfoResponse>(await Api.GetAsync(BackendRoutes.CombinedInfo, player.Ticket));
        Assert.Equal("{\"v\":2}", info.UserData["Parts"].Value);
        foreach (var key in new[] { "RewardsTracker", "PlayerStatistics", "Note" })
            Assert.Equal(documents[key], info.UserData[key].Value);
        Assert.Equal(player.AccountId, info.AccountInfo.AccountId);
        Assert.True(info.AccountInfo.IsGuest);
        // Sorting first keeps the check free of the order in which the server lists the
        // currencies.
        Assert.Equal(["CN", "CR", "RB", "TK"], info.VirtualCurrency.Keys.Order());
        Assert.True(info.VirtualCurrencyRechargeTimes.ContainsKey("RB"));
        Assert.Contains(Seeder.QuestionsKey, info.TitleData.Keys);
    }

    [BackendFact]
    public async Task Invalid_user_data_payloads_are_refused_whole()
    {
        var player = await Api.GuestAsync();
        // The first two payloads pair a valid Parts with a bad entry, which would expose a server
        // that stores entries one by one. The last is a single character over the length limit.
        var payloads = new[]
        {
            "{\"Parts\": \"ok\", \"PlayerData\": {\"Xp\": 1}}",       // document not embedded as text
            "{\"Parts\": \"ok\", \"bad key!\": \"x\"}",
            "{}",
            "[\"Parts\"]",
            "not json",
            JsonSerializer.Serialize(new Dictionary<string, string> { ["Parts"] = new string('x', backend.Server.Options.Limits.MaxUserDataValueChars + 1) }),
        };
        foreach (var payload in payloads)
            await ErrorAsync(await Api.CallAsync(player, BackendFunctions.UpdateUserData, payload), BackendErrorCode.InvalidParams);
        // An empty result shows that not even the valid Parts entries were kept.
        var info = await OkAsync<CombinedInfoResponse>(await Api.GetAsync(BackendRoutes.CombinedInfo, player.Ticket));
        Assert.Empty(info.UserData);
    }

    [BackendFact]
    public async Task Display_names_are_unique_regardless_of_case_through_both_paths()
    {
        var first = await Api.GuestAsync();
        var second = await Api.GuestAsync();
        var name = Unique("Name");
        var set = await OkAsync<UpdateDisplayNameResponse>(await SendAsync(HttpMethod.Put, new UpdateDisplayNameRequest(name), first));
        Assert.Equal(name, set.DisplayName);
        // Setting one's own name again is fine.
        await OkAsync<UpdateDisplayNameResponse>(await SendAsync(HttpMethod.Put, new UpdateDisplayNameRequest(name), first));
        // The name starts with a capital N, so its lower-case form differs only in case and must
        // still count as taken. The function call below has to refuse the name too.
        await ErrorAsync(await SendAsync(HttpMethod.Put, new UpdateDisplayNameRequest(name.ToLowerInvariant()), second), BackendErrorCode.NameNotAvailable);
        await ErrorAsync(await Api.CallAsync(second, BackendFunctions.UpdateDisplayName, JsonSerializer.Serialize(new { NewUsername = name })),
            BackendErrorCode.NameNotAvailable);
        await ErrorAsync(await SendAsync(HttpMethod.Put, new UpdateDisplayNameRequest("x"), second), BackendErrorCode.InvalidParams);

        var renamed = Unique("Other");
        var answer = await Api.ResultAsync(second, BackendFunctions.UpdateDisplayName, JsonSerializer.Serialize(new { NewUsername = renamed }));
        // The game counts an answer containing "error" or equal to its current name as a failure.
        Assert.DoesNotContain("error", answer.GetRawText(), StringComparison.OrdinalIgnoreCase);
        // GetString also requires the answer to be a JSON string or null; an object would throw.
        Assert.NotEqual(renamed, answer.GetString());
        // The answer does not repeat the new name, so the profile is read to see that the rename
        // took effect.
        var info = await OkAsync<CombinedInfoResponse>(await Api.GetAsync(BackendRoutes.CombinedInfo, second.Ticket));
        Assert.Equal(renamed, info.Profile.DisplayName);
    }

    private Task<HttpResponseMessage> SendAsync(HttpMethod method, object body, Player p) =>
        Api.SendAsync(method, BackendRoutes.DisplayName, body, p.Ticket);
}

public sealed class SqlitePlayerDataTests(SqliteBackend b) : PlayerDataTests<SqliteBackend>(b), IClassFixture<SqliteBackend>;
public sealed class PostgresPlayerDataTests(PostgresBackend b) : PlayerDataTests<PostgresBackend>(b), IClassFixture<PostgresBackend>, IPostgresSuite;
