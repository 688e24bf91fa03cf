using Murnavi.Game.Platform;
using Murnavi.Protocol.Backend;

namespace Murnavi.Platform.Backend;

/// <summary>
/// The statistics and leaderboard calls as the game makes them. The answers are
/// <see cref="StatisticsAnswer"/> and <see cref="LeaderboardPage"/> in the usual JSON form.
/// </summary>
public static class LeaderboardWire
{
    public const string PlayerStatistics = BackendRoutes.Prefix + "/player/statistics";
    public const string Leaderboards = BackendRoutes.Prefix + "/leaderboards";

    /// <summary>GET: the named statistics of the signed-in player.</summary>
    public static string StatisticsPath(IEnumerable<string> names) =>
        PlayerStatistics + "?names=" + string.Join(",", names.Select(Uri.EscapeDataString));

    /// <summary>GET: a board from a position; no max gives the server's page size, no version the current board.</summary>
    public static string BoardPath(string statistic, int start, int? max, int? version) =>
        Leaderboards + "/" + Uri.EscapeDataString(statistic) + "?start=" + start + Optional("max", max) + Optional("version", version);

    /// <summary>GET: the board around a player; no account id means the signed-in one.</summary>
    public static string AroundPath(string statistic, string? accountId, int max, int? version) =>
        Leaderboards + "/" + Uri.EscapeDataString(statistic) + "/around?max=" + max
        + (accountId is null ? "" : "&accountId=" + Uri.EscapeDataString(accountId)) + Optional("version", version);

    static string Optional(string name, int? value) => value is { } v ? "&" + name + "=" + v : "";
}

/// <summary>The answer of the statistics call.</summary>
public sealed record StatisticsAnswer(IReadOnlyList<StatisticValue> Statistics);
