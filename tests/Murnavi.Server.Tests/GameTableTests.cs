/*
 * Feeds lists of finish reports and a chosen moment in milliseconds to Table.Of, with no server or
 * running clock, and checks whether the table is final and what each reporter is owed.
 */
using Murnavi.Server.Core;
using static Murnavi.Server.Core.GameResultStore;

namespace Murnavi.Server.Tests;

/// <summary>Which reports make a game's final table, and what each player is owed by it.</summary>
public sealed class GameTableTests
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(4);

    /// <summary>
    /// Tickets are the score × 1.2 as a whole number, plus 25 per player for a winner once the
    /// table is final: 57 gives 68.4 → 68, and 80 among two players gives 96 + 50 = 146.
    /// </summary>
    public static TheoryData<string, (string Who, int Score, int Players, long AtMs)[], long, bool, string> Cases => new()
    {
        // name, reports, now, settled, tickets owed as "who=n,…" (no winner's bonus before the table is final)
        { "everyone reported", [("a", 80, 2, 0), ("b", 57, 2, 300)], 500, true, "a=146,b=68" },
        { "a rival yet to report", [("a", 80, 2, 0)], 3_000, false, "a=96" },
        { "a rival who never reported", [("a", 80, 2, 0)], 4_001, true, "a=146" },
        { "a leaver counted at the first report only", [("a", 80, 3, 0), ("b", 90, 2, 100)], 200, false, "a=96,b=108" },
        { "a late report takes no first place", [("a", 80, 2, 0), ("b", 100, 2, 5_000)], 5_100, true, "a=146,b=120" },
        { "equal scores both win", [("a", 50, 2, 0), ("b", 50, 2, 10)], 20, true, "a=110,b=110" },
        { "a lone player wins", [("a", 10, 1, 0)], 0, true, "a=37" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheTableIsFinalWhenAllReportedOrTheTimeIsOver(string name, (string Who, int Score, int Players, long AtMs)[] reports,
        long nowMs, bool settled, string owed)
    {
        var table = Table.Of(reports.Select(r => new Report(r.Who, r.Score, r.Players, r.AtMs)).ToList(), Settle, nowMs);
        Assert.True(settled == table.Settled, name);
        // The owed text follows the order of the reports, so a case must list its players in that
        // order.
        var tickets = string.Join(",", reports.Select(r => r.Who + "=" + table.Tickets(r.Who)));
        Assert.Equal(owed, tickets);
    }
}
