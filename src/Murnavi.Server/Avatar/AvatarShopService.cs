/*
 * Avatar part purchases run through BuyAsync, which checks the request against catalogue and price
 * table first, then charges and records ownership inside a write transaction. The
 * avatar_parts_owned rows decide what an account owns; the JSON document under PartsKey only
 * mirrors them. BuyAsync pushes a new part into that document through MarkOwnedInDocumentAsync. In
 * the other direction, Reconcile corrects a document in memory against a set of owned ids, which
 * OwnedAsync can supply.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Storage;
using System.Data.Common;
using System.Text.Json.Nodes;

namespace Murnavi.Server.Avatar;

/// <summary>
/// Sells avatar parts. The price is the server's: the catalogue gives the part's slot, tier and
/// currency, the title settings the amount; a request that names another slot, currency or amount
/// is refused before anything is paid. Payment, ownership and the player's parts document change
/// in one transaction, so a part is owned exactly when it was paid for.
/// </summary>
public sealed class AvatarShopService(IDatabase db, AvatarCatalogue catalogue, AvatarPrices prices, TimeProvider clock)
{
    public const string PartsKey = "Parts";

    public async Task<AvatarPurchaseResult> BuyAsync(string accountId, AvatarPurchase request, CancellationToken ct = default)
    {
        var id = request.PartID ?? throw BackendException.Invalid("'PartID' is required.");
        var part = catalogue.Find(id) ?? throw new BackendException(BackendErrorCode.ItemNotFound, $"There is no avatar part {id}.");
        if (request.Type != part.Type)
            throw BackendException.Invalid($"Avatar part {id} belongs to slot {part.Type}, not {request.Type?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}.");
        var code = AvatarPrices.CurrencyCode(part.Currency);
        var table = await prices.TableAsync(ct);
        // Either a currency without a code or a part without a price means not for sale; past this
        // line both values are non-null.
        if (code is null || AvatarPrices.PriceOf(table, part) is not { } price)
            throw new BackendException(BackendErrorCode.ItemNotForSale, $"Avatar part {id} is not sold.");
        // The request must repeat the exact price: if it says 100 and the table says 120, the
        // purchase is refused and the message carries 120.
        if (request.Currency != part.Currency || request.Price != price)
            throw new BackendException(BackendErrorCode.PriceChanged, $"Avatar part {id} costs {price} {code}.");

        return await db.WriteAsync(async (c, tx) =>
        {
            var owned = await c.QueryAsync(tx, "SELECT part_id FROM avatar_parts_owned WHERE account_id = @a AND part_id = @p",
                r => r.Long(0), ("@a", accountId), ("@p", id));
            if (owned.Count > 0) throw new BackendException(BackendErrorCode.ItemAlreadyOwned, $"Avatar part {id} is already owned.");
            // The new balance is later written as an absolute figure computed from this read, so
            // the row must not change in between; db.ForUpdate is appended to the query for that.
            var balances = await c.QueryAsync(tx, "SELECT balance FROM currencies WHERE account_id = @a AND code = @c" + db.ForUpdate,
                r => r.Long(0), ("@a", accountId), ("@c", code));
            if (balances.Count == 0) throw new BackendException(BackendErrorCode.AccountNotFound, "The account has no such currency.");
            // With 500 held and a price of 120, 380 is stored; with 100 held the result is -20 and
            // the purchase is refused. Spending down to exactly 0 is allowed.
            var balance = balances[0] - price;
            if (balance < 0)
                throw new BackendException(BackendErrorCode.InsufficientFunds, $"The balance of {code} is {balances[0]}, less than {price}.");
            var now = clock.GetUtcNow().ToUnixMs();
            await c.ExecAsync(tx, "UPDATE currencies SET balance = @b WHERE account_id = @a AND code = @c",
                ("@b", balance), ("@a", accountId), ("@c", code));
            await c.ExecAsync(tx, "INSERT INTO avatar_parts_owned (account_id, part_id, currency, price, bought_at) VALUES (@a, @p, @c, @pr, @t)",
                ("@a", accountId), ("@p", id), ("@c", code), ("@pr", (long)price), ("@t", now));
            await MarkOwnedInDocumentAsync(c, tx, accountId, id, now);
            return new AvatarPurchaseResult(id, code, price, (int)balance);
        }, ct);
    }

    public Task<HashSet<int>> OwnedAsync(string accountId, CancellationToken ct = default) =>
        db.ReadAsync(c => OwnedAsync(c, null, accountId), ct);

    /// <summary>
    /// Runs on the caller's connection and transaction, so a caller already inside a transaction
    /// reads ownership as that transaction sees it.
    /// </summary>
    public static async Task<HashSet<int>> OwnedAsync(DbConnection c, DbTransaction? tx, string accountId) =>
        (await c.QueryAsync(tx, "SELECT part_id FROM avatar_parts_owned WHERE account_id = @a", r => (int)r.Long(0), ("@a", accountId))).ToHashSet();

    /// <summary>
    /// A parts document as the server keeps it: an entry is owned only when the part is free or
    /// was bought here, and a worn part that is not owned gives way to the default of its slot.
    /// </summary>
    public JsonNode? Reconcile(JsonNode? document, IReadOnlySet<int> owned)
    {
        if (document is not JsonObject root) return document;
        // An id the catalogue doesn't know counts as owned, so Reconcile leaves such entries as
        // they are.
        bool Owns(int id) => owned.Contains(id) || catalogue.Find(id) is not { } p || p.Currency == AvatarCatalogue.Free;
        // This only withdraws availability: an owned part marked unavailable stays so, and entries
        // without an integer partID are skipped.
        if (root["UnlockedParts"]?["parts"] is JsonArray entries)
            foreach (var entry in entries.OfType<JsonObject>())
                if (ReadInt(entry["partID"]) is { } id && !Owns(id)) entry["available"] = false;
        if (root["ChosenAvatarParts"] is JsonObject chosen)
        {
            // Being owned isn't enough, the part must also fit the slot: a part of type 10 worn as
            // "hat" (11) is replaced by the default of slot 11. Missing or non-integer choices are
            // left alone.
            foreach (var (name, slot) in ChosenSlots)
                if (ReadInt(chosen[name]) is { } id && (!Owns(id) || catalogue.Find(id) is { } p && p.Type != slot))
                    chosen[name] = AvatarCatalogue.DefaultBySlot[slot];
            // Rebuilt after the loop so it repeats the corrected choices; a choice that can't be
            // read becomes 0.
            if (chosen.ContainsKey("Array"))
                chosen["Array"] = new JsonArray(ChosenSlots.Select(s => (JsonNode?)JsonValue.Create(ReadInt(chosen[s.Name]) ?? 0)).ToArray());
        }
        return root;
    }

    /// <summary>
    /// The order is part of the document format, since "Array" is filled in this sequence: slot 2
    /// lands at index 0, slot 11 at index 9.
    /// </summary>
    static readonly (string Name, int Slot)[] ChosenSlots =
        [("bg", 2), ("body", 3), ("makeup", 4), ("eyes", 5), ("glasses", 6), ("mouth", 7), ("nose", 8), ("fg", 9), ("hair", 10), ("hat", 11)];

    static int? ReadInt(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<int>(out var n) ? n : null;

    /// <summary>
    /// Returning early here doesn't undo the purchase: the ownership row is already inserted, and a
    /// missing or unreadable document is simply left untouched.
    /// </summary>
    async Task MarkOwnedInDocumentAsync(DbConnection c, DbTransaction tx, string accountId, int partId, long now)
    {
        var rows = await c.QueryAsync(tx, "SELECT value FROM user_data WHERE account_id = @a AND data_key = @k",
            r => r.GetString(0), ("@a", accountId), ("@k", PartsKey));
        if (rows.Count == 0) return; // the game writes its first parts document itself
        JsonNode? doc;
        try { doc = JsonNode.Parse(rows[0]); }
        catch (System.Text.Json.JsonException) { return; }
        if (doc is not JsonObject root) return;
        // A missing or wrongly typed container is replaced by an empty one attached to the tree,
        // so the entry added below gets saved.
        if (root["UnlockedParts"] is not JsonObject unlocked) root["UnlockedParts"] = unlocked = new JsonObject();
        if (unlocked["parts"] is not JsonArray entries) unlocked["parts"] = entries = new JsonArray();
        // An existing entry is switched on in place, which avoids a second entry for the same part
        // and keeps its other fields.
        var entry = entries.OfType<JsonObject>().FirstOrDefault(e => ReadInt(e["partID"]) == partId);
        if (entry is null) entries.Add(new JsonObject { ["partID"] = partId, ["available"] = true, ["previewState"] = 0 });
        else entry["available"] = true;
        await c.ExecAsync(tx, "UPDATE user_data SET value = @v, updated_at = @t WHERE account_id = @a AND data_key = @k",
            ("@v", root.ToJsonString()), ("@t", now), ("@a", accountId), ("@k", PartsKey));
    }
}
