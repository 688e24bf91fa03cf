/*
 * Decides whether a grant that names one of these reasons may be made, and up to what amount.
 * GrantService finds the class by its Name and calls CheckAsync inside the write transaction,
 * where a throw stops the grant and the returned text becomes the once-key stored with it. That
 * key is compared together with account, reason and currency, so its form decides what counts as
 * the same grant. The game result also waits for reports before the transaction starts, and the
 * doubled result builds on the grant which that check let through.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Hosting;
using Murnavi.Server.Leaderboards;
using Murnavi.Server.Storage;
using System.Data.Common;
using System.Text.Json;

namespace Murnavi.Server.Core;

/// <summary>
/// Tickets for a finished game: only for a game the realtime server recorded with the account in
/// it, once, and no more than the results rules give for the recorded final table.
/// </summary>
public sealed class GameResultReason(GameResultStore games, ServerOptions options, TimeProvider clock) : IGrantReason, IGrantPreparation
{
    public string Name => GrantReasonNames.GameResult;

    /// <summary>
    /// Oldest finish time that still earns, in Unix milliseconds and inclusive: at clock 1,000,000
    /// with a window of 600,000, a game finished at 400,000 counts. It is worked out anew at each
    /// read, so the limit has moved on between the wait and the check.
    /// </summary>
    private long Since => clock.GetUtcNow().ToUnixMs() - (long)options.Grants.GameRewardWindow.TotalMilliseconds;

    /// <summary>
    /// Runs before the write transaction opens, so the wait for other players' reports does not
    /// hold it. The wait ends without a verdict, also when its time is up; CheckAsync decides on
    /// what is stored by then.
    /// </summary>
    public Task PrepareAsync(GrantCheck grant, CancellationToken ct) =>
        games.WaitForAsync(grant.AccountId, Room(grant), grant.Amount, Since, options.Grants.GameRecordWait, ct);

    public async Task<string> CheckAsync(DbConnection c, DbTransaction tx, GrantCheck grant, CancellationToken ct)
    {
        if (grant.CurrencyCode != CurrencyCodes.Tickets) throw GrantService.Refused("A game's result is granted in tickets only.");
        var gameId = await GameResultStore.LatestGameAsync(c, tx, grant.AccountId, Room(grant), Since)
            ?? throw GrantService.Refused("No finished game in that room has this account in it.");
        // Until every player reported (or the time for it is over) nobody is known to have won, so the
        // table gives only the score's own tickets.
        var table = await games.TableAsync(c, tx, gameId);
        // The game was found through this account's own report, so the table has a row for it,
        // which Tickets relies on. A score of 101 among 3 players gives 121 (121.2 rounded), or
        // 196 for the winner of a settled table (121.2 + 75).
        var most = table.Tickets(grant.AccountId);
        if (grant.Amount > most)
            throw GrantService.Refused(table.Settled ? $"The game's final table gives at most {most} tickets." : $"The game's table is not final yet; it gives {most} tickets so far.");
        // The bare game id is the once-key. The doubling check and the wait in GameResultStore
        // look the grant up by the same id, so a change of form here must be made there too.
        return gameId;
    }

    /// <summary>
    /// A missing, empty or over-long name is an invalid request rather than a refused grant; 64
    /// characters still pass.
    /// </summary>
    internal static string Room(GrantCheck grant) =>
        GrantService.ReadText(grant.Payload, "Game") is { Length: > 0 and <= 64 } room ? room : throw BackendException.Invalid("'Game' must name the game's room.");
}

/// <summary>The game's tickets once more, for a watched "DoubleTickets" advert.</summary>
public sealed class GameResultDoubleReason(IEnumerable<IAdvertTickets> adverts, ServerOptions options, TimeProvider clock) : IGrantReason
{
    public const string AdvertType = "DoubleTickets";
    public string Name => GrantReasonNames.GameResultDouble;

    public async Task<string> CheckAsync(DbConnection c, DbTransaction tx, GrantCheck grant, CancellationToken ct)
    {
        if (grant.CurrencyCode != CurrencyCodes.Tickets) throw GrantService.Refused("A game's result is granted in tickets only.");
        var since = clock.GetUtcNow().ToUnixMs() - (long)options.Grants.GameRewardWindow.TotalMilliseconds;
        // The latest game is looked up afresh, so once a newer game in the same room is stored for
        // the account, the doubling refers to that one.
        var gameId = await GameResultStore.LatestGameAsync(c, tx, grant.AccountId, GameResultReason.Room(grant), since)
            ?? throw GrantService.Refused("No finished game in that room has this account in it.");
        var first = await GrantService.GrantedAsync(c, tx, grant.AccountId, GrantReasonNames.GameResult, CurrencyCodes.Tickets, gameId)
            ?? throw GrantService.Refused("The game's tickets were not granted, so they cannot be doubled.");
        // The amount must match exactly, not just stay below a limit: after a grant of 196 tickets
        // only 196 is accepted.
        if (grant.Amount != first) throw GrantService.Refused($"Doubling gives the game's {first} tickets once more.");
        var ticket = GrantService.ReadText(grant.Payload, "Ticket") ?? throw BackendException.Invalid("'Ticket' must name the advert ticket.");
        var service = adverts.FirstOrDefault() ?? throw GrantService.Refused("This server serves no adverts.");
        // Redeeming uses the ticket up, so it comes after the other checks here, and it shares the
        // grant's transaction.
        await service.RedeemAsync(c, tx, grant.AccountId, ticket, AdvertType, ct);
        return gameId;
    }
}

/// <summary>A level-up reward: the level reached by the experience the server holds, each reward once.</summary>
public sealed class LevelRewardReason(ServerOptions options) : IGrantReason
{
    /// <summary>Total experience at which level k+1 begins (index k, 1 to 29), the game's level table.</summary>
    public static readonly int[] LevelCap =
    [
        0, 55, 193, 440, 825, 1348, 2118, 3245, 4840, 7013, 9873, 13530, 18095, 23678, 30388, 38308,
        47520, 58108, 70153, 83738, 99165, 116738, 136758, 159528, 185350, 214253, 246263, 281408, 319715, 361213,
    ];

    public string Name => GrantReasonNames.LevelReward;

    /// <summary>
    /// Returns the first k whose threshold lies above the experience, which needs the table in
    /// ascending order. 54 gives level 1, 55 gives level 2, and 361213 or more gives 30, the
    /// table's length.
    /// </summary>
    public static int LevelOf(long xp)
    {
        for (var k = 1; k < LevelCap.Length; k++)
            if (xp < LevelCap[k]) return k;
        return LevelCap.Length;
    }

    public async Task<string> CheckAsync(DbConnection c, DbTransaction tx, GrantCheck grant, CancellationToken ct)
    {
        var level = GrantService.ReadInt(grant.Payload, "Level");
        // Level 1 is where an account starts, so it has no reward. The upper limit equals the
        // length of LevelCap; the two must change together.
        if (level is < 2 or > 30) throw BackendException.Invalid("'Level' must be from 2 to 30.");
        var extra = GrantService.ReadBool(grant.Payload, "Extra");
        var reached = LevelOf(await ExperienceAsync(c, tx, grant.AccountId));
        if (reached < level) throw GrantService.Refused($"The account is at level {reached}, below {level}.");
        // A level with its own entry is judged by that entry alone; the general maximum applies
        // only to levels without one. A currency missing from the chosen table falls to the
        // default of zero.
        var most = options.Grants.LevelRewards.TryGetValue(level, out var reward)
            ? (extra ? reward.Extra : reward.Regular).GetValueOrDefault(grant.CurrencyCode)
            : options.Grants.LevelRewardMax.GetValueOrDefault(grant.CurrencyCode);
        if (grant.Amount > most) throw GrantService.Refused($"Level {level}'s reward gives at most {most} {grant.CurrencyCode}.");
        // Regular and extra rewards get separate keys, such as "7:regular" and "7:extra", so each
        // can be granted once per currency.
        return level + (extra ? ":extra" : ":regular");
    }

    /// <summary>The experience in the stored "PlayerData" document ("Xp"), or the older "XP" key's text.</summary>
    public static async Task<long> ExperienceAsync(DbConnection c, DbTransaction tx, string accountId)
    {
        var docs = await c.QueryAsync(tx, "SELECT data_key, value FROM user_data WHERE account_id = @a AND data_key IN ('PlayerData', 'XP')",
            r => (Key: r.GetString(0), Value: r.GetString(1)), ("@a", accountId));
        // The query promises no order, so the sort puts "PlayerData" first; "XP" counts only when
        // that document is absent, unreadable or without a whole-number "Xp".
        foreach (var (key, value) in docs.OrderBy(d => d.Key == "PlayerData" ? 0 : 1))
        {
            try
            {
                using var doc = JsonDocument.Parse(value);
                var root = doc.RootElement;
                if (key == "PlayerData" && root.ValueKind == JsonValueKind.Object && root.TryGetProperty("Xp", out var xp)
                    && xp.ValueKind == JsonValueKind.Number && xp.TryGetInt64(out var n)) return n;
                if (key == "XP" && root.ValueKind == JsonValueKind.Number && root.TryGetInt64(out var old)) return old;
            }
            catch (JsonException) { }
        }
        // No usable experience means level 1, which is below every level that has a reward.
        return 0;
    }
}

/// <summary>The weekly share reward: tickets, once per leaderboard week.</summary>
public sealed class WeeklyShareReason(ServerOptions options) : IGrantReason
{
    public string Name => GrantReasonNames.WeeklyShare;

    public async Task<string> CheckAsync(DbConnection c, DbTransaction tx, GrantCheck grant, CancellationToken ct)
    {
        if (grant.CurrencyCode != CurrencyCodes.Tickets) throw GrantService.Refused("The weekly share reward is granted in tickets only.");
        if (grant.Amount > options.Grants.WeeklyShareTickets)
            throw GrantService.Refused($"The weekly share reward is {options.Grants.WeeklyShareTickets} tickets.");
        // The key carries the statistic's current version, for example "week:12", so the reward
        // opens again when that version changes.
        return "week:" + await StatisticsService.CurrentVersionAsync(c, tx, StatisticNames.WeeklyShare);
    }
}

/// <summary>Stamina bought with coins: the payment must exist, and each payment buys once.</summary>
public sealed class PurchaseReason(ServerOptions options) : IGrantReason
{
    public string Name => GrantReasonNames.Purchase;

    public async Task<string> CheckAsync(DbConnection c, DbTransaction tx, GrantCheck grant, CancellationToken ct)
    {
        if (grant.CurrencyCode != CurrencyCodes.Stamina) throw GrantService.Refused("Only stamina is bought with a payment.");
        var payment = GrantService.ReadText(grant.Payload, "Payment");
        if (!SealedRequest.IsRequestId(payment)) throw BackendException.Invalid("'Payment' must be the request id of the payment.");
        // The rows come from GrantService.PayAsync, stored under the payment's own request id. The
        // account filter keeps one player from claiming another's payment.
        var paid = await c.QueryAsync(tx, "SELECT code, amount FROM payments WHERE account_id = @a AND request_id = @q",
            r => (Code: r.GetString(0), Amount: r.Long(1)), ("@a", grant.AccountId), ("@q", payment));
        if (paid.Count == 0 || paid[0].Code != CurrencyCodes.Coins) throw GrantService.Refused("No coin payment of this account has that request id.");
        var most = paid[0].Amount / options.Grants.CoinsPerStamina;
        if (grant.Amount > most) throw GrantService.Refused($"That payment buys at most {most} stamina.");
        // The payment id is the once-key, so a single grant settles the whole payment: if it
        // allows 5 stamina and 3 are granted, the other 2 cannot be claimed later.
        return payment!;
    }
}
