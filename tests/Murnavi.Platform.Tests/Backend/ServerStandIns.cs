/*
 * Keeps leaderboards in memory and serves them on the routes the gateway calls, while
 * StandInUpdateScore adds points to them. Map has to be called on the application, and the
 * function must be given the same StandInBoards instance, or scores would land on boards that the
 * routes do not read. Scores go to a statistic's current version, so raising the version starts an
 * empty board and leaves the older rows readable.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Murnavi.Game.Platform;
using Murnavi.Platform.Backend;
using Murnavi.Server.Api;
using Murnavi.Server.Core;

namespace Murnavi.Platform.Tests.Backend;

/// <summary>
/// Weekly boards kept in memory, served on the statistics and leaderboard routes the gateway
/// calls, and fed by an "UpdateScore" function. The server does not have these yet; they stand in
/// so the rest of the gateway can run against the real server. Tests set versions and rows.
/// </summary>
public sealed class StandInBoards
{
    /// <summary>
    /// One board per statistic and version; inside it, the key is the account id and the value its
    /// score.
    /// </summary>
    readonly ConcurrentDictionary<(string Stat, int Version), ConcurrentDictionary<string, int>> _rows = new();
    readonly ConcurrentDictionary<string, int> _current = new();

    public int CurrentVersion(string stat) => _current.GetOrAdd(stat, 0);

    public void SetCurrentVersion(string stat, int version) => _current[stat] = version;

    public void Set(string stat, int version, string accountId, int value) => Rows(stat, version)[accountId] = value;

    /// <summary>
    /// An account without a row reads as 0, which lets the first score be added like a later one.
    /// </summary>
    public int Get(string stat, string accountId) => Rows(stat, CurrentVersion(stat)).GetValueOrDefault(accountId);

    ConcurrentDictionary<string, int> Rows(string stat, int version) => _rows.GetOrAdd((stat, version), _ => new());

    /// <summary>
    /// Without a version, the current one is used. Equal scores are ordered by account id so that
    /// pages stay stable between calls, and positions count from 0.
    /// </summary>
    LeaderboardPage Page(string stat, int? version)
    {
        int v = version ?? CurrentVersion(stat);
        var entries = Rows(stat, v).OrderByDescending(r => r.Value).ThenBy(r => r.Key, StringComparer.Ordinal)
            .Select((r, i) => new LeaderboardEntry(r.Key, null, i, r.Value)).ToList();
        return new LeaderboardPage(v, entries);
    }

    public void Map(WebApplication app)
    {
        // The group adds no path of its own; it puts the session check in front of the routes
        // below, which read the account id from the request.
        var group = app.MapGroup("").AddEndpointFilter<RequireSession>();
        group.MapGet(LeaderboardWire.PlayerStatistics, (string names, HttpContext http) =>
            new StatisticsAnswer(names.Split(',').Select(n => new StatisticValue(n, Get(n, RequireSession.AccountId(http)), CurrentVersion(n))).ToList()));
        group.MapGet(LeaderboardWire.Leaderboards + "/{stat}", (string stat, int? start, int? max, int? version) =>
        {
            var page = Page(stat, version);
            return page with { Entries = page.Entries.Skip(start ?? 0).Take(max ?? 100).ToList() };
        });
        group.MapGet(LeaderboardWire.Leaderboards + "/{stat}/around", (string stat, string? accountId, int max, int? version, HttpContext http) =>
        {
            var page = Page(stat, version);
            var me = accountId ?? RequireSession.AccountId(http);
            // FindIndex gives -1 for an account that is not on the board, which becomes 0, so the
            // page then starts at the top.
            var at = Math.Max(0, page.Entries.ToList().FindIndex(e => e.AccountId == me));
            // With max 5 and the account at position 7, the page starts at 7 - 2 = 5 and holds 5
            // to 9. At position 1 the start would be -1, so it is held at 0.
            return page with { Entries = page.Entries.Skip(Math.Max(0, at - max / 2)).Take(max).ToList() };
        });
    }
}

public sealed class StandInUpdateScore(StandInBoards boards) : ICloudFunction
{
    public string Name => "UpdateScore";

    public Task<JsonElement> ExecuteAsync(FunctionContext context)
    {
        var root = Payload.ParseObject(context.Payload);
        var stat = root.GetProperty("StatisticName").GetString()!;
        var score = int.Parse(root.GetProperty("score").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        // The score is added to the account's total: 40 followed by 10 leaves 50.
        boards.Set(stat, boards.CurrentVersion(stat), context.AccountId, boards.Get(stat, context.AccountId) + score);
        return Task.FromResult(CloudFunctionRunner.Json("ok"));
    }
}
