using Murnavi.Protocol.Backend;
using Murnavi.Server.Storage;
using System.Data.Common;

namespace Murnavi.Server.Leaderboards;

public sealed record WeeklyResetOutcome(DateTimeOffset WeekStart, long EndedVersion, int Prized);

/// <summary>
/// The Monday 00:00 UTC reset: "HighScore" and "WeeklyShare" start a new version, the ended week's
/// top 100 get their prizes, and first place and the top ten get their counts. One transaction
/// claims the week in the reset ledger and does all of it, so a reset happens exactly once: a server
/// that was down at midnight runs it at its next check, and a second server sharing the database
/// finds the week already claimed.
/// </summary>
public sealed class WeeklyResetService(IDatabase db, TimeProvider clock, ILogger<WeeklyResetService> log)
{
    public async Task<WeeklyResetOutcome?> RunDueAsync(CancellationToken ct = default)
    {
        var now = clock.GetUtcNow();
        var week = WeeklyCalendar.WeekStart(now);
        var outcome = await db.WriteAsync(async (c, tx) =>
        {
            var started = await c.QueryAsync(tx, "SELECT version, started_at FROM statistic_versions WHERE name = @n" + db.ForUpdate,
                r => (Version: r.Long(0), StartedAt: r.Long(1)), ("@n", StatisticNames.HighScore));
            if (started.Count == 0 || started[0].StartedAt >= week.ToUnixMs()) return null;
            var claimed = await c.ExecAsync(tx,
                "INSERT INTO weekly_resets (week_start, ran_at, ended_version, prized) VALUES (@w, @t, @v, 0) ON CONFLICT (week_start) DO NOTHING",
                ("@w", week.ToUnixMs()), ("@t", now.ToUnixMs()), ("@v", started[0].Version));
            if (claimed == 0) return null;
            var prized = await AwardAsync(c, tx, started[0].Version, now.ToUnixMs());
            foreach (var name in StatisticsService.Weekly)
                await c.ExecAsync(tx, "UPDATE statistic_versions SET version = version + 1, started_at = @w WHERE name = @n",
                    ("@w", week.ToUnixMs()), ("@n", name));
            await c.ExecAsync(tx, "UPDATE weekly_resets SET prized = @p WHERE week_start = @w", ("@p", (long)prized), ("@w", week.ToUnixMs()));
            return new WeeklyResetOutcome(week, started[0].Version, prized);
        }, ct);
        if (outcome is not null)
            log.LogInformation("Weekly reset for {Week:O}: version {Version} ended, {Prized} players prized", outcome.WeekStart, outcome.EndedVersion, outcome.Prized);
        return outcome;
    }

    private static async Task<int> AwardAsync(DbConnection c, DbTransaction tx, long version, long now)
    {
        var top = await LeaderboardService.PageAsync(c, StatisticNames.HighScore, version, 0, WeeklyPrizes.LastPrizedPosition, tx);
        foreach (var entry in top)
        {
            var place = entry.Position + 1;
            var prize = WeeklyPrizes.For(place);
            foreach (var (code, amount) in new[] { (CurrencyCodes.Crowns, prize.Crowns), (CurrencyCodes.Coins, prize.Coins), (CurrencyCodes.Tickets, prize.Tickets) })
                if (amount > 0)
                    // Balances are read back as 32-bit numbers: a prize tops a balance up to the
                    // largest one rather than past it, where it would read as negative and refuse payments.
                    await c.ExecAsync(tx, """
                        UPDATE currencies SET balance = CASE WHEN balance > @max - @x THEN @max ELSE balance + @x END
                        WHERE account_id = @a AND code = @c
                        """, ("@x", (long)amount), ("@max", (long)int.MaxValue), ("@a", entry.AccountId), ("@c", code));
            if (place == 1) await StatisticsService.AddAsync(c, tx, entry.AccountId, StatisticNames.NumberOfTimesFirstInLeaderboard, 0, 1, now);
            if (place <= 10) await StatisticsService.AddAsync(c, tx, entry.AccountId, StatisticNames.NumberOfTimesInTopTen, 0, 1, now);
        }
        return top.Count;
    }
}

/// <summary>Checks for a due reset at start and then every interval.</summary>
public sealed class WeeklyResetWorker(WeeklyResetService resets, Hosting.ServerOptions options, ILogger<WeeklyResetWorker> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.Leaderboards.ResetCheckInterval);
        do
        {
            try { await resets.RunDueAsync(stoppingToken); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError(e, "Weekly reset check failed; it is tried again at the next check");
            }
        } while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
