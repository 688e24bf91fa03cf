/*
 * Checks the sale of reactions from refusal to ownership. Purchases go through the HTTP function
 * call as a player's would, while the right to send a reaction is asked of the shop service inside
 * the same server. The balance is read between steps, so a refused purchase that still took
 * payment would show. The steps build on one guest and must stay in order, since the last refusal
 * depends on the sale before it.
 */
using Microsoft.Extensions.DependencyInjection;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Reactions;
using Murnavi.Server.Tests.Support;
using System.Text.Json;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

public abstract class ReactionShopTests<TBackend>(TBackend backend) where TBackend : BackendFixture
{
    // From the shared catalogue: sticker 3 costs tier 1 in tickets (300), sound bite 6 tier 1 in crowns; sticker 1 is free.
    const int TicketSticker = 3, CrownSound = 6, FreeSticker = 1;

    ApiClient Api => backend.Client;
    ReactionShopService Shop => backend.Server.App.Services.GetRequiredService<ReactionShopService>();

    static string Buy(int? kind, int? id, int? currency, int? price) => JsonSerializer.Serialize(new ReactionPurchase(kind, id, currency, price));

    [BackendFact]
    public async Task A_reaction_is_sold_at_the_server_price_once_and_only_with_enough_currency()
    {
        var player = await Api.GuestAsync();
        // Later checks are relative to this balance, so the starting amount may change, but it
        // must stay at 300 or more for the sale to succeed.
        int before = await Api.BalanceAsync(player, "TK");
        Assert.False(await Shop.MaySendAsync(player.AccountId, ReactionShop.StickerKind, TicketSticker));
        Assert.True(await Shop.MaySendAsync(player.AccountId, ReactionShop.StickerKind, FreeSticker));

        // A price the server does not ask, and a free item, are refused before any payment.
        await ErrorAsync(await Api.CallAsync(player, ReactionShop.BuyReaction, Buy(ReactionShop.StickerKind, TicketSticker, 1, 1)), BackendErrorCode.PriceChanged);
        await ErrorAsync(await Api.CallAsync(player, ReactionShop.BuyReaction, Buy(ReactionShop.StickerKind, FreeSticker, 0, 0)), BackendErrorCode.ItemNotForSale);
        // The price of 1 is the one asked, so this gets as far as the funds check: a new guest
        // does not hold even one crown.
        await ErrorAsync(await Api.CallAsync(player, ReactionShop.BuyReaction, Buy(ReactionShop.SoundBiteKind, CrownSound, 3, 1)), BackendErrorCode.InsufficientFunds);
        Assert.Equal(before, await Api.BalanceAsync(player, "TK"));

        var result = await Api.ResultAsync(player, ReactionShop.BuyReaction, Buy(ReactionShop.StickerKind, TicketSticker, 1, 300));
        // The balance in the answer and the one read afterwards must agree, so the payment was
        // stored and not just reported.
        Assert.Equal(before - 300, result.GetProperty("Balance").GetInt32());
        Assert.Equal(before - 300, await Api.BalanceAsync(player, "TK"));
        Assert.True(await Shop.MaySendAsync(player.AccountId, ReactionShop.StickerKind, TicketSticker));
        // Price and funds are not what stops this one: the sticker is already owned, and the
        // balance must stay down by one price, not two.
        await ErrorAsync(await Api.CallAsync(player, ReactionShop.BuyReaction, Buy(ReactionShop.StickerKind, TicketSticker, 1, 300)), BackendErrorCode.ItemAlreadyOwned);
        Assert.Equal(before - 300, await Api.BalanceAsync(player, "TK"));
    }
}

public sealed class SqliteReactionShopTests(SqliteBackend b) : ReactionShopTests<SqliteBackend>(b), IClassFixture<SqliteBackend>;
public sealed class PostgresReactionShopTests(PostgresBackend b) : ReactionShopTests<PostgresBackend>(b), IClassFixture<PostgresBackend>, IPostgresSuite;
