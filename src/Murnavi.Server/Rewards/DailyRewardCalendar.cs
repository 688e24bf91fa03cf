using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Storage;
using System.Data.Common;
using System.Globalization;

namespace Murnavi.Server.Rewards;

/// <summary>
/// The seven-day calendar of each account, decided by the server's clock alone: the next day opens
/// a full day after the claim that advanced the calendar; two full days without a claim, or a
/// due claim after the seventh day, start it again at day 1. A client whose clock was moved gets
/// nothing it would not get with the right time.
/// </summary>
public sealed class DailyRewardCalendar(IDatabase db, TimeProvider clock, RewardContent content)
{
    public const long DayMs = 24L * 60 * 60 * 1000;

    /// <summary>One account's calendar: days collected (0–7), the advancing claim's time, the claimed halves.</summary>
    public sealed record State(int DaysCollected, long? LastClaimMs, bool[] Regular, bool[] Extra)
    {
        public static State Fresh() => new(0, null, new bool[RewardContent.CalendarDays], new bool[RewardContent.CalendarDays]);

        public string ClaimedText() => string.Concat(Enumerable.Range(0, Regular.Length)
            .Select(i => (Regular[i] ? "R" : "-") + (Extra[i] ? "X" : "-")));

        public static State Parse(int days, long? last, string claimed)
        {
            var s = Fresh() with { DaysCollected = days, LastClaimMs = last };
            for (int i = 0; i < RewardContent.CalendarDays && 2 * i + 1 < claimed.Length; i++)
            {
                s.Regular[i] = claimed[2 * i] == 'R';
                s.Extra[i] = claimed[2 * i + 1] == 'X';
            }
            return s;
        }
    }

    public static bool CanClaim(State s, long now) => s.LastClaimMs is not { } last || now - last >= DayMs;

    /// <summary>The calendar with a due restart applied: two whole days missed, or a claim due after day 7.</summary>
    public static State WithRestart(State s, long now)
    {
        bool missed = s.LastClaimMs is { } last && (now - last) / DayMs >= 2;
        bool finished = s.DaysCollected >= RewardContent.CalendarDays && CanClaim(s, now);
        return missed || finished ? State.Fresh() with { LastClaimMs = s.LastClaimMs } : s;
    }

    /// <summary>Day 1 is always open; otherwise the day to claim when a claim is due, and the days already passed.</summary>
    public static bool IsOpen(State s, int position, bool canClaim) =>
        position == 0 || (canClaim ? position <= s.DaysCollected : position < s.DaysCollected);

    public async Task<DailyRewardsState> GetAsync(string accountId, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow().ToUnixMs();
        var state = WithRestart(await db.ReadAsync(c => LoadAsync(c, null, accountId, ""), ct), now);
        return View(state, now);
    }

    /// <summary>
    /// Checks a "DailyReward" grant and records it in the same transaction as the grant itself.
    /// Refuses a day that is not open, a half already claimed, a new day before a full day has
    /// passed, and a currency or amount that is not that day's.
    /// </summary>
    public async Task<string> ClaimAsync(DbConnection c, DbTransaction tx, string accountId, int position, bool extra,
        string code, int amount, string forUpdate)
    {
        if (position is < 0 or >= RewardContent.CalendarDays)
            throw BackendException.Invalid($"'Day' must be a calendar position from 0 to {RewardContent.CalendarDays - 1}.");
        var now = clock.GetUtcNow().ToUnixMs();
        var state = WithRestart(await LoadAsync(c, tx, accountId, forUpdate), now);
        bool can = CanClaim(state, now);
        var day = content.Day(position);
        var (dayCode, dayAmount) = extra ? (day.ExtraCode, day.ExtraAmount) : (day.RegularCode, day.RegularAmount);
        if (code != dayCode || amount != dayAmount)
            throw Refused($"day {position + 1}'s {(extra ? "extra" : "regular")} reward is {dayAmount} {dayCode}, not {amount} {code}");
        if (!IsOpen(state, position, can))
            throw Refused($"day {position + 1} is not open ({state.DaysCollected} days collected{NextText(state)})");
        if (extra ? state.Extra[position] : state.Regular[position])
            throw Refused($"day {position + 1}'s {(extra ? "extra" : "regular")} reward was already claimed");
        bool firstHalf = !state.Regular[position] && !state.Extra[position];
        if (firstHalf)
        {
            if (!can || position != state.DaysCollected)
                throw Refused($"day {position + 1} is not due ({state.DaysCollected} days collected{NextText(state)})");
            int days = state.DaysCollected + 1;
            state = state with { DaysCollected = days > RewardContent.CalendarDays ? 0 : days, LastClaimMs = now };
        }
        if (extra) state.Extra[position] = true;
        else state.Regular[position] = true;
        await c.ExecAsync(tx, """
            INSERT INTO daily_reward_calendars (account_id, days_collected, last_claim_at, claimed, updated_at)
            VALUES (@a, @d, @l, @c, @t)
            ON CONFLICT (account_id) DO UPDATE SET days_collected = excluded.days_collected,
            last_claim_at = excluded.last_claim_at, claimed = excluded.claimed, updated_at = excluded.updated_at
            """, ("@a", accountId), ("@d", state.DaysCollected), ("@l", state.LastClaimMs), ("@c", state.ClaimedText()), ("@t", now));
        // One grant per day, half and claim: the claim time of the day's first half tells calendars apart.
        return string.Create(CultureInfo.InvariantCulture, $"{position}:{(extra ? "X" : "R")}:{state.LastClaimMs}");
    }

    DailyRewardsState View(State s, long now)
    {
        var claimed = Enumerable.Range(0, RewardContent.CalendarDays).Select(i => new DailyRewardClaimed(i, s.Regular[i], s.Extra[i])).ToList();
        bool can = CanClaim(s, now);
        return new DailyRewardsState(s.DaysCollected, s.LastClaimMs is { } l ? Text(l) : "", claimed, can, Text(now),
            can ? null : Text(s.LastClaimMs!.Value + DayMs), content.Days);
    }

    static string NextText(State s) => s.LastClaimMs is { } l ? "; the next day opens at " + Text(l + DayMs) : "";

    static string Text(long ms) => Sql.FromUnixMs(ms).UtcDateTime.ToString("o", CultureInfo.InvariantCulture);

    static BackendException Refused(string why) => new(BackendErrorCode.GrantRefused, "Daily reward refused: " + why + ".");

    static async Task<State> LoadAsync(DbConnection c, DbTransaction? tx, string accountId, string forUpdate)
    {
        var rows = await c.QueryAsync(tx, "SELECT days_collected, last_claim_at, claimed FROM daily_reward_calendars WHERE account_id = @a" + forUpdate,
            r => State.Parse((int)r.Long(0), r.IsDBNull(1) ? null : r.Long(1), r.GetString(2)), ("@a", accountId));
        return rows.Count == 0 ? State.Fresh() : rows[0];
    }
}
