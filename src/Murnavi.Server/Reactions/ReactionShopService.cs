/*
 * Prices reactions, sells them and checks that a sender may use them. A purchase enters through
 * BuyReactionFunction, which passes the caller's account and payload to BuyAsync; that checks the
 * offer against TableAsync and PriceOf, then moves the money and records ownership in one database
 * transaction. Reaction calls in a room enter through ReactionCallGuard, which asks MaySendAsync.
 * The two paths meet in the service's per-account ownership cache: sending fills it, buying drops
 * the account's entry. They must therefore share one service instance, which the singleton
 * registration provides.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Avatar;
using Murnavi.Server.Core;
using Murnavi.Server.Realtime;
using Murnavi.Server.Storage;
using System.Collections.Concurrent;
using System.Text.Json;

namespace Murnavi.Server.Reactions;

/// <summary>
/// Sells stickers and sound bites at the server's price ("StickersTiers") and keeps who owns
/// which, so a reaction sent in a room can be checked. Payment and ownership change in one
/// transaction.
/// </summary>
public sealed class ReactionShopService(IDatabase db, RemoteConfigService config, TimeProvider clock, ILogger<ReactionShopService> log)
{
    public const string TiersKey = "StickersTiers";

    // Owned sets by account, read once and replaced on every purchase; a room checks every reaction.
    readonly ConcurrentDictionary<string, HashSet<(int, int)>> _owned = new(StringComparer.Ordinal);

    /// <summary>
    /// Parsed on first use. A failure throws instead of yielding an empty table, and Lazy keeps
    /// that exception for later reads.
    /// </summary>
    static readonly Lazy<IReadOnlyList<AvatarPrices.Row>> BuiltIn = new(() =>
        Parse(Seeder.ReadDefaults("remote-config.json")[TiersKey]) ?? throw new InvalidOperationException("The built-in StickersTiers do not read"));

    /// <summary>
    /// Starts from the built-in rows and lays the remote setting over them, so a missing or
    /// unreadable setting still gives a full table.
    /// </summary>
    public async Task<IReadOnlyList<AvatarPrices.Row>> TableAsync(CancellationToken ct = default)
    {
        // ToList copies the rows; without it the overlay below would alter the shared built-in
        // table.
        var table = BuiltIn.Value.ToList();
        var settings = await config.GetAllAsync(ct);
        if (!settings.TryGetValue(TiersKey, out var text)) return table;
        if (Parse(text) is not { } rows)
        {
            log.LogWarning("The remote setting {Key} does not read; the built-in prices apply", TiersKey);
            return table;
        }
        // The built-in table fixes the number of tiers. With 5 built-in rows, a remote list of 3
        // replaces the first 3 and keeps the last 2; of a remote list of 7, the last 2 are
        // ignored.
        for (var i = 0; i < Math.Min(rows.Count, table.Count); i++) table[i] = rows[i];
        return table;
    }

    /// <summary>
    /// Tiers count from 1: tier 2 with currency 3 gives table[1].Crowns. A tier outside the table
    /// or an unknown currency gives null, which BuyAsync reports as not for sale.
    /// </summary>
    public static int? PriceOf(IReadOnlyList<AvatarPrices.Row> table, ReactionItem item)
    {
        if (item.Tier < 1 || item.Tier > table.Count) return null;
        var row = table[item.Tier - 1];
        return item.Currency switch { 1 => row.Tickets, 2 => row.Coins, 3 => row.Crowns, _ => null };
    }

    public async Task<ReactionPurchaseResult> BuyAsync(string accountId, ReactionPurchase request, CancellationToken ct = default)
    {
        var kind = request.Kind ?? throw BackendException.Invalid("'Kind' is required.");
        var id = request.ItemID ?? throw BackendException.Invalid("'ItemID' is required.");
        var item = ReactionShop.Find(kind, id) ?? throw new BackendException(BackendErrorCode.ItemNotFound, $"There is no reaction {kind}/{id}.");
        var code = AvatarPrices.CurrencyCode(item.Currency);
        if (code is null || PriceOf(await TableAsync(ct), item) is not { } price)
            throw new BackendException(BackendErrorCode.ItemNotForSale, $"Reaction {kind}/{id} is not sold.");
        // The client must state the currency and price it showed the player. If it offers 40 and
        // the table now says 50, nothing is charged and the error carries the current price.
        if (request.Currency != item.Currency || request.Price != price)
            throw new BackendException(BackendErrorCode.PriceChanged, $"Reaction {kind}/{id} costs {price} {code}.");

        var result = await db.WriteAsync(async (c, tx) =>
        {
            var owned = await c.QueryAsync(tx, "SELECT item_id FROM reactions_owned WHERE account_id = @a AND kind = @k AND item_id = @i",
                r => r.Long(0), ("@a", accountId), ("@k", kind), ("@i", id));
            if (owned.Count > 0) throw new BackendException(BackendErrorCode.ItemAlreadyOwned, $"Reaction {kind}/{id} is already owned.");
            // The UPDATE below stores a total computed here, not a decrement, so the balance is
            // read inside the same transaction and with db.ForUpdate appended.
            var balances = await c.QueryAsync(tx, "SELECT balance FROM currencies WHERE account_id = @a AND code = @c" + db.ForUpdate,
                r => r.Long(0), ("@a", accountId), ("@c", code));
            if (balances.Count == 0) throw new BackendException(BackendErrorCode.AccountNotFound, "The account has no such currency.");
            // A balance of 50 and a price of 50 leave 0 and pass; 30 would leave -20 and is
            // refused before anything is written.
            var balance = balances[0] - price;
            if (balance < 0)
                throw new BackendException(BackendErrorCode.InsufficientFunds, $"The balance of {code} is {balances[0]}, less than {price}.");
            await c.ExecAsync(tx, "UPDATE currencies SET balance = @b WHERE account_id = @a AND code = @c",
                ("@b", balance), ("@a", accountId), ("@c", code));
            await c.ExecAsync(tx, "INSERT INTO reactions_owned (account_id, kind, item_id, currency, price, bought_at) VALUES (@a, @k, @i, @c, @p, @t)",
                ("@a", accountId), ("@k", kind), ("@i", id), ("@c", code), ("@p", (long)price), ("@t", clock.GetUtcNow().ToUnixMs()));
            return new ReactionPurchaseResult(kind, id, code, price, (int)balance);
        }, ct);
        // Runs only once the write has succeeded. The set is dropped, not edited, so the next
        // MaySendAsync reloads it with the new item.
        _owned.TryRemove(accountId, out _);
        return result;
    }

    /// <summary>Whether the account may send the reaction: a free item, or one it bought.</summary>
    public async Task<bool> MaySendAsync(string accountId, int kind, int id, CancellationToken ct = default)
    {
        // Unknown reactions are refused and free ones pass before the cache or database is
        // touched.
        if (ReactionShop.Find(kind, id) is not { } item) return false;
        if (item.IsFree) return true;
        if (!_owned.TryGetValue(accountId, out var set))
        {
            var rows = await db.ReadAsync(c => c.QueryAsync(null, "SELECT kind, item_id FROM reactions_owned WHERE account_id = @a",
                r => ((int)r.Long(0), (int)r.Long(1)), ("@a", accountId)), ct);
            set = rows.ToHashSet();
            _owned[accountId] = set;
        }
        return set.Contains((kind, id));
    }

    /// <summary>
    /// Returns null for text that is not JSON, has no "tiers" array or holds one bad row: a table
    /// is taken whole or not at all.
    /// </summary>
    static List<AvatarPrices.Row>? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (!doc.RootElement.TryGetProperty("tiers", out var tiers) || tiers.ValueKind != JsonValueKind.Array) return null;
            return tiers.EnumerateArray().Select(t => new AvatarPrices.Row(Int(t, "crowns"), Int(t, "coins"), Int(t, "tickets"))).ToList();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// A missing, negative or non-integer price throws, and Parse turns that into null. Zero is
    /// accepted.
    /// </summary>
    static int Int(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.TryGetInt32(out var n) && n >= 0 ? n : throw new FormatException(name);
}

public sealed class BuyReactionFunction(ReactionShopService shop) : ICloudFunction
{
    public string Name => ReactionShop.BuyReaction;

    public async Task<JsonElement> ExecuteAsync(FunctionContext context) =>
        CloudFunctionRunner.Json(await shop.BuyAsync(context.AccountId, Payload.Deserialize<ReactionPurchase>(context.Payload), context.Cancellation));
}

/// <summary>Reactions passing through a room: one the sender does not own goes no further.</summary>
public sealed class ReactionCallGuard(ReactionShopService shop) : IRealtimeCallGuard
{
    public async ValueTask<bool> AllowAsync(string userId, string method, IReadOnlyList<object?> args, CancellationToken ct)
    {
        // Kind 0 marks a call that is not a reaction, so neither kind constant may be 0 or its
        // calls would pass unchecked.
        int kind = method switch
        {
            ReactionShop.StickerCall => ReactionShop.StickerKind,
            ReactionShop.SoundBiteCall => ReactionShop.SoundBiteKind,
            _ => 0,
        };
        if (kind == 0) return true;
        // The first argument must be the item id as an int; a reaction call without one is
        // refused, not passed on.
        if (args.Count < 1 || args[0] is not int id) return false;
        return await shop.MaySendAsync(userId, kind, id, ct);
    }
}

public static class ReactionShopServices
{
    public static IServiceCollection AddReactionShop(this IServiceCollection services) => services
        .AddSingleton<ReactionShopService>()
        .AddSingleton<ICloudFunction, BuyReactionFunction>()
        .AddSingleton<IRealtimeCallGuard, ReactionCallGuard>();
}
