/*
 * Checks the purchase of avatar parts and the parts document that a player uploads. Purchases go
 * through the API as a serialised AvatarPurchase, and the outcome is read from balances, from the
 * shop service's list of owned parts and from the stored document. The tests rely on a new guest
 * holding 500 TK and no CR. They are written once in a generic base class and run by the two
 * sealed classes at the end, each with one shared backend, so every test makes its own player.
 */
using Microsoft.Extensions.DependencyInjection;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Avatar;
using Murnavi.Server.Core;
using Murnavi.Server.Tests.Support;
using System.Text.Json;
using System.Text.Json.Nodes;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

public abstract class AvatarShopTests<TBackend>(TBackend backend) where TBackend : BackendFixture
{
    // From the shipped catalogue: a tier-1 ticket background, a tier-2 crown background, a free hat.
    const int TicketBg = 103, CrownBg = 109, FreeHat = 1001, Bg = 2, Hat = 11;
    /// <summary>
    /// The numbers a purchase uses for its currency; balances use the codes TK and CR for the same
    /// two.
    /// </summary>
    const int Tickets = 1, Crowns = 3;

    ApiClient Api => backend.Client;
    /// <summary>
    /// Reaches into the running server for a service, to read or set what the tests do not go
    /// through the API for.
    /// </summary>
    T Service<T>() where T : notnull => backend.Server.App.Services.GetRequiredService<T>();

    /// <summary>
    /// The arguments are nullable so that a test can send a purchase with a value missing.
    /// </summary>
    static string Buy(int? part, int? type, int? currency, int? price) => JsonSerializer.Serialize(new AvatarPurchase(part, type, currency, price));

    async Task<HashSet<int>> Owned(Player p) => await Service<AvatarShopService>().OwnedAsync(p.AccountId);

    /// <summary>
    /// Null when the player has no Parts entry; callers that parse the result have stored a
    /// document first.
    /// </summary>
    async Task<string?> PartsDocument(Player p) =>
        (await Service<PlayerDataService>().GetAsync(p.AccountId)).GetValueOrDefault("Parts")?.Value;

    /// <summary>
    /// The parts document is JSON held as a string inside another JSON object, so it is encoded
    /// twice. With three dollar signs just triple braces insert a value and the document's own
    /// braces stay literal. The worn background is written twice, as bg and as the first item of
    /// Array, and the two must agree.
    /// </summary>
    static string Document(int available, int wornBg) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["Parts"] = $$$"""{"ChosenAvatarParts":{"bg":{{{wornBg}}},"body":52,"makeup":3,"eyes":54,"glasses":5,"mouth":56,"nose":7,"fg":8,"hair":9,"hat":10,"Array":[{{{wornBg}}},52,3,54,5,56,7,8,9,10]},"UnlockedParts":{"parts":[{"partID":1,"available":true,"previewState":0},{"partID":{{{available}}},"available":true,"previewState":1}]}}""",
    });

    [BackendFact]
    public async Task A_part_bought_at_the_server_price_is_paid_once_owned_and_marked_in_the_parts_document()
    {
        var player = await Api.GuestAsync();
        // This document has no entry for the ticket background, so the entry found after the
        // purchase was added by it.
        await Api.ResultAsync(player, BackendFunctions.UpdateUserData, Document(available: 1, wornBg: 1));

        // The guest's starting 500 TK cover the price exactly, which leaves the balance of 0
        // checked below.
        var result = await Api.ResultAsync(player, AvatarShop.BuyAvatarPart, Buy(TicketBg, Bg, Tickets, 500));
        Assert.Equal((TicketBg, "TK", 500, 0), (result.GetProperty("PartID").GetInt32(), result.GetProperty("CurrencyCode").GetString(),
            result.GetProperty("Price").GetInt32(), result.GetProperty("Balance").GetInt32()));
        Assert.Equal(0, await Api.BalanceAsync(player, "TK"));
        Assert.Contains(TicketBg, await Owned(player));
        var entry = JsonNode.Parse((await PartsDocument(player))!)!["UnlockedParts"]!["parts"]!.AsArray()
            .Single(e => e!["partID"]!.GetValue<int>() == TicketBg)!;
        Assert.True(entry["available"]!.GetValue<bool>());

        // A second purchase of the same part is refused before any payment.
        await Api.ResultAsync(player, BackendFunctions.AddUserCurrency, Currency("TK", 500));
        await ErrorAsync(await Api.CallAsync(player, AvatarShop.BuyAvatarPart, Buy(TicketBg, Bg, Tickets, 500)), BackendErrorCode.ItemAlreadyOwned);
        Assert.Equal(500, await Api.BalanceAsync(player, "TK"));

        // Deleting the account deletes what it bought.
        await Api.ResultAsync(player, BackendFunctions.DeletePlayer, "{}");
        // Read through the service by account id, because the player's session has ended with the
        // account.
        Assert.Empty(await Owned(player));
    }

    [BackendFact]
    public async Task Too_little_currency_is_refused_and_nothing_is_paid_or_owned()
    {
        var player = await Api.GuestAsync();
        // One crown against a price of two: the request is right in all but the balance, and that
        // one crown must still be there.
        await Api.ResultAsync(player, BackendFunctions.AddUserCurrency, Currency("CR", 1));
        await ErrorAsync(await Api.CallAsync(player, AvatarShop.BuyAvatarPart, Buy(CrownBg, Bg, Crowns, 2)), BackendErrorCode.InsufficientFunds);
        Assert.Equal(1, await Api.BalanceAsync(player, "CR"));
        Assert.Empty(await Owned(player));
    }

    [BackendFact]
    public async Task A_forged_purchase_is_refused_whatever_it_gets_wrong()
    {
        var player = await Api.GuestAsync();
        // Each purchase has a single fault, so its code points to one check. The last payload
        // gives the part id as text, which is refused and not converted.
        var cases = new (string Payload, BackendErrorCode Code)[]
        {
            (Buy(TicketBg, Bg, Tickets, 1), BackendErrorCode.PriceChanged),       // a price below the server's
            (Buy(TicketBg, Bg, 2, 50), BackendErrorCode.PriceChanged),            // paid in another currency
            (Buy(99_999, Bg, Tickets, 500), BackendErrorCode.ItemNotFound),        // not in the catalogue
            (Buy(TicketBg, Hat, Tickets, 500), BackendErrorCode.InvalidParams),    // a part of another slot
            (Buy(FreeHat, Hat, 0, 0), BackendErrorCode.ItemNotForSale),            // free parts are never sold
            (Buy(null, Bg, Tickets, 500), BackendErrorCode.InvalidParams),
            ("{\"PartID\":\"103\"}", BackendErrorCode.InvalidParams),
        };
        foreach (var (payload, code) in cases)
            await ErrorAsync(await Api.CallAsync(player, AvatarShop.BuyAvatarPart, payload), code);
        // Checked once after all the cases: a payment or a part granted by one of them would show
        // here.
        Assert.Equal(500, await Api.BalanceAsync(player, "TK"));
        Assert.Empty(await Owned(player));
    }

    [BackendFact]
    public async Task The_price_is_the_one_the_title_settings_give()
    {
        var config = Service<RemoteConfigService>();
        // Kept for the finally block, because the backend is shared with the class's other tests,
        // which pay 500 for the same part.
        var before = (await config.GetAllAsync()).GetValueOrDefault("Tiers");
        try
        {
            // One row only: it replaces tier 1 and the built-in rows after it stay.
            await config.SetAsync("Tiers", """{"tiers":[{"crowns":1,"coins":20,"tickets":120}]}""");
            var player = await Api.GuestAsync();
            // The price is now too high instead of too low and is refused as well: the offer must
            // equal the server's price.
            await ErrorAsync(await Api.CallAsync(player, AvatarShop.BuyAvatarPart, Buy(TicketBg, Bg, Tickets, 500)), BackendErrorCode.PriceChanged);
            await Api.ResultAsync(player, AvatarShop.BuyAvatarPart, Buy(TicketBg, Bg, Tickets, 120));
            // 500 less the new price of 120.
            Assert.Equal(380, await Api.BalanceAsync(player, "TK"));
            await Api.ResultAsync(player, BackendFunctions.AddUserCurrency, Currency("CR", 2));
            // The crown background is in tier 2, which the one-row setting does not cover, so its
            // built-in price of 2 still holds.
            await Api.ResultAsync(player, AvatarShop.BuyAvatarPart, Buy(CrownBg, Bg, Crowns, 2));
        }
        finally
        {
            if (before is not null) await config.SetAsync("Tiers", before);
        }
    }

    [BackendFact]
    public async Task A_parts_document_cannot_claim_or_wear_a_priced_part_that_was_not_bought()
    {
        var player = await Api.GuestAsync();
        // The upload is accepted, not refused; the claims in it are corrected as it is stored.
        await Api.ResultAsync(player, BackendFunctions.UpdateUserData, Document(available: CrownBg, wornBg: CrownBg));
        var doc = JsonNode.Parse((await PartsDocument(player))!)!;
        var entry = doc["UnlockedParts"]!["parts"]!.AsArray().Single(e => e!["partID"]!.GetValue<int>() == CrownBg)!;
        Assert.False(entry["available"]!.GetValue<bool>());
        // The worn background falls back to part 1 in both places that name it.
        Assert.Equal(1, doc["ChosenAvatarParts"]!["bg"]!.GetValue<int>());
        Assert.Equal(1, doc["ChosenAvatarParts"]!["Array"]![0]!.GetValue<int>());

        // Once bought, the same document is stored as written.
        await Api.ResultAsync(player, BackendFunctions.AddUserCurrency, Currency("CR", 2));
        await Api.ResultAsync(player, AvatarShop.BuyAvatarPart, Buy(CrownBg, Bg, Crowns, 2));
        await Api.ResultAsync(player, BackendFunctions.UpdateUserData, Document(available: CrownBg, wornBg: CrownBg));
        doc = JsonNode.Parse((await PartsDocument(player))!)!;
        Assert.Equal(CrownBg, doc["ChosenAvatarParts"]!["bg"]!.GetValue<int>());
    }
}

/// <summary>
/// Runs the inherited tests on SQLite, with one backend that xUnit creates for the class.
/// </summary>
public sealed class SqliteAvatarShopTests(SqliteBackend b) : AvatarShopTests<SqliteBackend>(b), IClassFixture<SqliteBackend>;
/// <summary>
/// Runs them on PostgreSQL, so payment and ownership are held to the same results on both stores.
/// </summary>
public sealed class PostgresAvatarShopTests(PostgresBackend b) : AvatarShopTests<PostgresBackend>(b), IClassFixture<PostgresBackend>, IPostgresSuite;
