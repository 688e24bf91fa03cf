/*
 * Calls the server's cloud functions over HTTP with sealed payloads and checks both what they
 * answer and what they refuse. The theories run once per name in Functions, with PayloadFor
 * building a valid payload for that name. The refusal theories take StateAsync before and after
 * the calls and compare the two, so an error that still changed the account fails the test.
 * Separate tests cover unknown names, the server clock and the sealed answer of GetPublicUserData.
 * The sealed classes at the end run the whole set on SQLite and on PostgreSQL.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Protocol.Sealing;
using Murnavi.Server.Tests.Support;
using System.Text.Json;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

public abstract class CloudFunctionTests<TBackend>(TBackend backend) where TBackend : BackendFixture
{
    private ApiClient Api => backend.Client;

    /// <summary>A valid payload per function, and what a call must have left behind if it had been applied.</summary>
    public static TheoryData<string> Functions => new()
    {
        BackendFunctions.UpdateUserData, BackendFunctions.GetPublicUserData, BackendFunctions.AddUserCurrency,
        BackendFunctions.ReduceUserCurrency, BackendFunctions.UpdateDisplayName, BackendFunctions.DeletePlayer,
    };

    /// <summary>
    /// The values of UpdateUserData are documents kept as text, hence JSON inside a JSON string.
    /// DeletePlayer falls to the last arm, as would a function added to Functions without an arm of
    /// its own. otherAccount matters to GetPublicUserData alone.
    /// </summary>
    private static string PayloadFor(string function, string otherAccount) => function switch
    {
        BackendFunctions.UpdateUserData => JsonSerializer.Serialize(new Dictionary<string, string> { ["Parts"] = "{\"x\":1}" }),
        BackendFunctions.GetPublicUserData => JsonSerializer.Serialize(new { userId = otherAccount }),
        BackendFunctions.AddUserCurrency or BackendFunctions.ReduceUserCurrency => Currency("CN", 7),
        BackendFunctions.UpdateDisplayName => JsonSerializer.Serialize(new { NewUsername = Unique("r") }),
        _ => "{}",
    };

    /// <summary>A fingerprint of everything a function could change, to show a refused call changed nothing.</summary>
    private async Task<string> StateAsync(Player p)
    {
        var info = await OkAsync<CombinedInfoResponse>(await Api.GetAsync(BackendRoutes.CombinedInfo, p.Ticket));
        // Serialised so that two reads compare as one string; a change outside these three parts
        // would not show.
        return JsonSerializer.Serialize(new { info.Profile, info.UserData, info.VirtualCurrency });
    }

    [BackendTheory]
    [MemberData(nameof(Functions))]
    public async Task Each_function_runs_with_a_valid_envelope(string function)
    {
        var caller = await Api.GuestAsync();
        var other = await Api.GuestAsync();
        // Gives the other account a document, so that GetPublicUserData has something to return.
        await Api.ResultAsync(other, BackendFunctions.UpdateUserData, PayloadFor(BackendFunctions.UpdateUserData, ""));
        var response = await Api.CallAsync(caller, function, PayloadFor(function, other.AccountId), withPublicKey: true);
        var result = (await OkAsync<FunctionResponse>(response)).FunctionResult;
        // A success status is not enough here: the word "error" anywhere in the result, in upper
        // or lower case, fails the test.
        Assert.DoesNotContain("error", result.GetRawText(), StringComparison.OrdinalIgnoreCase);
    }

    [BackendTheory]
    [MemberData(nameof(Functions))]
    public async Task A_tampered_envelope_is_refused_and_changes_nothing(string function)
    {
        var caller = await Api.GuestAsync();
        var other = await Api.GuestAsync();
        var before = await StateAsync(caller);
        var envelope = JsonSerializer.Deserialize<Dictionary<string, string>>(Api.Seal(caller, PayloadFor(function, other.AccountId)))!;
        // Just this number is altered, say from 256 to 257, while the other fields stay as sealed,
        // so a refusal shows that the declared length is checked.
        envelope["signed_data_length"] = (int.Parse(envelope["signed_data_length"]) + 1).ToString();
        var response = await Api.CallAsync(caller, function, "", sealedData: JsonSerializer.Serialize(envelope), withPublicKey: true);
        await ErrorAsync(response, BackendErrorCode.SealedPayloadInvalid);

        // Sealed for some other key than the server's: cannot be opened at all.
        var wrongKey = Envelope.Seal(PayloadFor(function, other.AccountId), caller.Transmitter, caller.ReceiverPublicKey);
        await ErrorAsync(await Api.CallAsync(caller, function, "", sealedData: wrongKey, withPublicKey: true), BackendErrorCode.SealedPayloadInvalid);
        await ErrorAsync(await Api.CallAsync(caller, function, "", sealedData: "not an envelope"), BackendErrorCode.SealedPayloadInvalid);
        // One comparison after the three refusals covers them together.
        Assert.Equal(before, await StateAsync(caller));
    }

    /// <summary>
    /// The session is the caller's while the request names the victim's account. GetPublicUserData
    /// may name another account in its payload, as the valid call above does, so what is refused
    /// here is the account id of the request itself.
    /// </summary>
    [BackendTheory]
    [MemberData(nameof(Functions))]
    public async Task Another_accounts_id_is_refused_and_changes_neither_account(string function)
    {
        var caller = await Api.GuestAsync();
        var victim = await Api.GuestAsync();
        var (callerBefore, victimBefore) = (await StateAsync(caller), await StateAsync(victim));
        var response = await Api.CallAsync(caller, function, PayloadFor(function, victim.AccountId), accountId: victim.AccountId, withPublicKey: true);
        await ErrorAsync(response, BackendErrorCode.NotAuthorized);
        Assert.Equal(callerBefore, await StateAsync(caller));
        Assert.Equal(victimBefore, await StateAsync(victim));
    }

    [BackendFact]
    public async Task Unknown_functions_and_scripts_are_refused_by_name()
    {
        var caller = await Api.GuestAsync();
        var error = await ErrorAsync(await Api.CallAsync(caller, "MintCoins", "{}"), BackendErrorCode.FunctionNotFound);
        Assert.Contains("MintCoins", error.ErrorMessage);
        await ErrorAsync(await Api.PostAsync(BackendRoutes.LegacyScriptPath("Nope"), new { }, caller.Ticket), BackendErrorCode.FunctionNotFound);
        await ErrorAsync(await Api.PostAsync(BackendRoutes.EntityScriptPath("Nope"), new { }, caller.Ticket), BackendErrorCode.FunctionNotFound);
        // Sealed correctly but sent without a ticket: a good envelope does not stand in for a
        // session.
        await ErrorAsync(await Api.PostAsync(BackendRoutes.FunctionPath(BackendFunctions.AddUserCurrency), new FunctionRequest(caller.AccountId, Api.Seal(caller, Currency("CN", 1)))),
            BackendErrorCode.NotAuthenticated);
    }

    [BackendFact]
    public async Task GetCurrentTime_answers_the_server_clock_in_ISO_8601()
    {
        var caller = await Api.GuestAsync();
        var answer = await OkAsync<ScriptResponse>(await Api.PostAsync(BackendRoutes.LegacyScriptPath(BackendFunctions.GetCurrentTime), new { }, caller.Ticket));
        var text = answer.FunctionResult!.Value.GetProperty("currentTime").GetString()!;
        var parsed = DateTimeOffset.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        // Exact equality holds only while the server's clock stands still between the request and
        // this line, and the text must carry the clock's full precision.
        Assert.Equal(backend.Server.Clock.GetUtcNow(), parsed);
        // Parse would accept an offset such as +00:00 too, so the Z is checked on the text.
        Assert.EndsWith("Z", text);
    }

    [BackendFact]
    public async Task GetPublicUserData_is_sealed_for_the_caller_and_holds_only_public_documents()
    {
        var owner = await Api.GuestAsync();
        // Three documents go in and two may come out: AdsTracker is the one that must stay
        // private.
        var documents = new Dictionary<string, string>
        {
            ["Parts"] = "{\"ChosenAvatarParts\":{\"bg\":3}}",
            ["PlayerData"] = "{\"Xp\":120,\"VerifiedStatus\":\"True\"}",
            ["AdsTracker"] = "{\"CoinRedeemAmount\":2}",
        };
        await Api.ResultAsync(owner, BackendFunctions.UpdateUserData, JsonSerializer.Serialize(documents));
        var reader = await Api.GuestAsync();
        var result = await Api.ResultAsync(reader, BackendFunctions.GetPublicUserData, JsonSerializer.Serialize(new { userId = owner.AccountId }), withPublicKey: true);

        var opened = Envelope.Open(result.GetRawText(), reader.Receiver);
        Assert.True(opened.Verified, opened.Error);
        // The envelope carries its sender's key with it, so a verified result is also compared
        // with the server key known beforehand.
        Assert.True(PublicKeyText.SameKey(Api.ServerPublicKey, opened.SenderPublicKey));
        var answer = JsonSerializer.Deserialize<Dictionary<string, string>>(opened.PayloadText)!;
        // Sorted, so the test does not depend on the order of the keys in the answer.
        Assert.Equal(["Parts", "PlayerData"], answer.Keys.Order());
        Assert.Equal(documents["PlayerData"], answer["PlayerData"]);

        await ErrorAsync(await Api.CallAsync(reader, BackendFunctions.GetPublicUserData, JsonSerializer.Serialize(new { userId = "0000000000000000" }), withPublicKey: true),
            BackendErrorCode.AccountNotFound);
        // Without withPublicKey there is no key to seal the answer for, which counts as bad input.
        await ErrorAsync(await Api.CallAsync(reader, BackendFunctions.GetPublicUserData, JsonSerializer.Serialize(new { userId = owner.AccountId })),
            BackendErrorCode.InvalidParams);
        // Reads as a key, but a 128-bit modulus cannot wrap the answer's AES key: bad input, not a server failure.
        var tooSmall = "{\"Exponent\":\"AQAB\",\"Modulus\":\"" + Convert.ToBase64String(Enumerable.Repeat((byte)0xC3, 16).ToArray()) + "\"}";
        // Sealed by hand to pair a valid payload with the undersized key in one request.
        var sealedRequest = Api.Seal(reader, JsonSerializer.Serialize(new { userId = owner.AccountId }));
        await ErrorAsync(await Api.PostAsync(BackendRoutes.FunctionPath(BackendFunctions.GetPublicUserData),
            new FunctionRequest(reader.AccountId, sealedRequest, tooSmall), reader.Ticket), BackendErrorCode.InvalidParams);
    }
}

public sealed class SqliteCloudFunctionTests(SqliteBackend b) : CloudFunctionTests<SqliteBackend>(b), IClassFixture<SqliteBackend>;
public sealed class PostgresCloudFunctionTests(PostgresBackend b) : CloudFunctionTests<PostgresBackend>(b), IClassFixture<PostgresBackend>, IPostgresSuite;
