using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Storage;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text.Json;

namespace Murnavi.Server.Rewards;

/// <summary>
/// One-time advert tickets. A ticket is issued when an advert starts and names its kind and its
/// length; a grant with it succeeds once, and only after that length has passed on the server's
/// clock. The two store kinds also count against the advert allowance of their period.
/// </summary>
public sealed class AdvertTicketService(IDatabase db, TimeProvider clock, RewardContent content) : IAdvertTickets
{
    /// <summary>A ticket not used within this time is worth nothing.</summary>
    public static readonly TimeSpan TicketLifetime = TimeSpan.FromHours(1);
    public const int MaxIdLength = 64;

    /// <summary>The reward a store advert's ticket pays and the allowance of the store kinds, as the remote configuration says.</summary>
    public sealed record Terms(int CoinsAmount, int TicketsAmount, int Allowance, int PeriodHours);

    public async Task<AdvertStartResponse> StartAsync(string accountId, AdvertStartRequest request, CancellationToken ct = default)
    {
        var unit = Validation.Required(request.UnitId, "unitId");
        if (unit.Length > MaxIdLength || unit.Any(char.IsControl)) throw BackendException.Invalid($"'unitId' must be at most {MaxIdLength} printable characters.");
        var kind = request.CustomData;
        if (kind is null || !AdvertKinds.All.Contains(kind))
            throw BackendException.Invalid("'customData' must name the advert's reward: " + string.Join(", ", AdvertKinds.All) + ".");
        var advert = request.AdvertId is { } id
            ? content.Advert(id) ?? throw BackendException.Invalid($"There is no house advert '{Payload.Clip(id)}'.")
            : content.Adverts[RandomNumberGenerator.GetInt32(content.Adverts.Count)];
        return await db.WriteAsync(async (c, tx) =>
        {
            var now = clock.GetUtcNow().ToUnixMs();
            if (IsStoreKind(kind))
            {
                var terms = await TermsAsync(c, tx);
                var (watched, last) = await AllowanceAsync(c, tx, accountId, kind, db.ForUpdate);
                if (!PeriodOver(last, now, terms) && watched >= terms.Allowance)
                    throw new BackendException(BackendErrorCode.GrantRefused,
                        $"The {kind} advert allowance of {terms.Allowance} is used up until {Sql.FromUnixMs(last + PeriodMs(terms)):o}.");
            }
            await c.ExecAsync(tx, "DELETE FROM advert_tickets WHERE account_id = @a AND issued_at < @old",
                ("@a", accountId), ("@old", now - (long)TicketLifetime.TotalMilliseconds));
            var ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            await c.ExecAsync(tx, """
                INSERT INTO advert_tickets (ticket, account_id, kind, advert_id, length_ms, issued_at, used_at)
                VALUES (@k, @a, @kind, @ad, @len, @t, NULL)
                """, ("@k", ticket), ("@a", accountId), ("@kind", kind), ("@ad", advert.Id), ("@len", advert.LengthSeconds * 1000L), ("@t", now));
            return new AdvertStartResponse(ticket, advert.Id, advert.LengthSeconds, Sql.FromUnixMs(now), kind);
        }, ct);
    }

    /// <summary>
    /// Uses a ticket up inside the caller's transaction: it must be this account's, unused, not
    /// expired, and its advert must have run its whole length. Answers the ticket's kind.
    /// </summary>
    public async Task<string> UseAsync(DbConnection c, DbTransaction tx, string accountId, string? ticket)
    {
        var key = Validation.Required(ticket, "Ticket");
        var now = clock.GetUtcNow().ToUnixMs();
        var rows = await c.QueryAsync(tx, "SELECT account_id, kind, length_ms, issued_at, used_at FROM advert_tickets WHERE ticket = @k" + db.ForUpdate,
            r => (Account: r.GetString(0), Kind: r.GetString(1), Length: r.Long(2), Issued: r.Long(3), Used: r.IsDBNull(4) ? (long?)null : r.Long(4)),
            ("@k", key));
        if (rows.Count == 0 || rows[0].Account != accountId) throw Refused("the advert ticket is unknown");
        var t = rows[0];
        if (t.Used is not null) throw Refused("the advert ticket was already used");
        if (now - t.Issued > (long)TicketLifetime.TotalMilliseconds) throw Refused("the advert ticket has expired");
        if (now < t.Issued + t.Length)
            throw Refused($"the advert has not run its length yet ({(t.Issued + t.Length - now) / 1000.0:0.#} s left)");
        await c.ExecAsync(tx, "UPDATE advert_tickets SET used_at = @t WHERE ticket = @k", ("@t", now), ("@k", key));
        return t.Kind;
    }

    /// <summary>Redeems a ticket of one kind for another reason's grant (the doubled tickets of a game's result).</summary>
    public async Task RedeemAsync(DbConnection c, DbTransaction tx, string accountId, string ticket, string advertType, CancellationToken ct)
    {
        var kind = await UseAsync(c, tx, accountId, ticket);
        if (kind != advertType) throw Refused($"the advert ticket is for a {kind} advert, not {advertType}");
    }

    /// <summary>
    /// Checks an "Advert" grant: the ticket is used up, and the grant is exactly what its store
    /// kind pays; a store kind's watch is counted against its allowance.
    /// </summary>
    public async Task<string> CheckGrantAsync(DbConnection c, DbTransaction tx, GrantCheck grant)
    {
        var ticket = grant.Payload.TryGetProperty("Ticket", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        var kind = await UseAsync(c, tx, grant.AccountId, ticket);
        var terms = await TermsAsync(c, tx);
        (string Code, int Amount) pays = kind switch
        {
            AdvertKinds.CoinsStore => (CurrencyCodes.Coins, terms.CoinsAmount),
            AdvertKinds.TicketsStore => (CurrencyCodes.Tickets, terms.TicketsAmount),
            AdvertKinds.StaminaStore => (CurrencyCodes.Stamina, 1),
            _ => throw Refused($"a {kind} advert's reward is granted with the game's result, not as an advert grant"),
        };
        if (grant.CurrencyCode != pays.Code || grant.Amount != pays.Amount)
            throw Refused($"a {kind} advert pays {pays.Amount} {pays.Code}, not {grant.Amount} {grant.CurrencyCode}");
        if (IsStoreKind(kind))
        {
            var now = clock.GetUtcNow().ToUnixMs();
            var (watched, last) = await AllowanceAsync(c, tx, grant.AccountId, kind, "");
            int count = PeriodOver(last, now, terms) ? 1 : watched + 1;
            await c.ExecAsync(tx, """
                INSERT INTO advert_allowances (account_id, kind, watched, last_at) VALUES (@a, @k, @w, @t)
                ON CONFLICT (account_id, kind) DO UPDATE SET watched = excluded.watched, last_at = excluded.last_at
                """, ("@a", grant.AccountId), ("@k", kind), ("@w", count), ("@t", now));
        }
        return ticket!;
    }

    static bool IsStoreKind(string kind) => kind is AdvertKinds.CoinsStore or AdvertKinds.TicketsStore;

    static long PeriodMs(Terms terms) => terms.PeriodHours * 3_600_000L;

    static bool PeriodOver(long last, long now, Terms terms) => last == 0 || now - last >= PeriodMs(terms);

    static async Task<(int Watched, long Last)> AllowanceAsync(DbConnection c, DbTransaction tx, string accountId, string kind, string forUpdate)
    {
        var rows = await c.QueryAsync(tx, "SELECT watched, last_at FROM advert_allowances WHERE account_id = @a AND kind = @k" + forUpdate,
            r => ((int)r.Long(0), r.Long(1)), ("@a", accountId), ("@k", kind));
        return rows.Count == 0 ? (0, 0) : rows[0];
    }

    /// <summary>Read inside the transaction, so a grant and the settings it was checked against agree.</summary>
    public static async Task<Terms> TermsAsync(DbConnection c, DbTransaction? tx)
    {
        var values = (await c.QueryAsync(tx, "SELECT config_key, value FROM remote_config WHERE config_key IN ('AdsSettings', 'RewardedAdsRewards')",
            r => (r.GetString(0), r.GetString(1)))).ToDictionary(x => x.Item1, x => x.Item2);
        int coins = 10, tickets = 100, allowance = 1, period = 18;
        if (values.TryGetValue("RewardedAdsRewards", out var rewards) && TryParse(rewards) is { } r)
        {
            coins = Int(r, "CoinsAmount", coins);
            tickets = Int(r, "TicketsAmount", tickets);
        }
        if (values.TryGetValue("AdsSettings", out var ads) && TryParse(ads) is { } a
            && a.TryGetProperty("InterstitialSettings", out var i) && i.ValueKind == JsonValueKind.Object)
        {
            allowance = Int(i, "DailyRewardAdAllowance", allowance);
            period = Int(i, "DailyRewardAdResetTime", period);
        }
        return new Terms(coins, tickets, Math.Max(0, allowance), Math.Max(0, period));
    }

    static JsonElement? TryParse(string text)
    {
        try { using var d = JsonDocument.Parse(text); return d.RootElement.ValueKind == JsonValueKind.Object ? d.RootElement.Clone() : null; }
        catch (JsonException) { return null; }
    }

    static int Int(JsonElement e, string name, int fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : fallback;

    static BackendException Refused(string why) => new(BackendErrorCode.GrantRefused, "Advert reward refused: " + why + ".");
}
