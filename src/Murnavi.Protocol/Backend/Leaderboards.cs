/*
 * Defines the statistic names, routes and message bodies for player statistics and leaderboards.
 * The route constants carry a {statistic} placeholder for matching, while the path methods build
 * the concrete address for a call, so a change to one form must be made in the other.
 */
namespace Murnavi.Protocol.Backend;

public static class StatisticNames
{
    public const string HighScore = "HighScore";
    public const string NumberOfTimesFirstInLeaderboard = "NumberOfTimesFirstInLeaderboard";
    public const string NumberOfTimesInTopTen = "NumberOfTimesInTopTen";
    public const string WeeklyShare = "WeeklyShare";
    /// <summary>
    /// Kept by hand: a new name must be added here too.
    /// </summary>
    public static readonly IReadOnlyList<string> All = [HighScore, NumberOfTimesFirstInLeaderboard, NumberOfTimesInTopTen, WeeklyShare];
}

public static class LeaderboardRoutes
{
    public const string Statistics = BackendRoutes.Prefix + "/player/statistics";
    public const string Board = BackendRoutes.Prefix + "/leaderboards/{statistic}";
    public const string AroundMe = BackendRoutes.Prefix + "/leaderboards/{statistic}/around-me";

    /// <summary>
    /// Escaping keeps a name within one path segment: "HighScore" gives
    /// "/api/v1/leaderboards/HighScore", while "a/b" ends in "a%2Fb".
    /// </summary>
    public static string BoardPath(string statistic) => BackendRoutes.Prefix + "/leaderboards/" + Uri.EscapeDataString(statistic);
    public static string AroundMePath(string statistic) => BoardPath(statistic) + "/around-me";
}

public sealed record StatisticValue(string StatisticName, int Value, int Version);

public sealed record StatisticsResponse(IReadOnlyList<StatisticValue> Statistics);

/// <summary>
/// Nullable members let a receiver tell a missing value from a real 0.
/// </summary>
public sealed record StatisticUpdate(string? StatisticName, int? Value);

public sealed record UpdateStatisticsRequest(IReadOnlyList<StatisticUpdate>? Statistics);

public sealed record LeaderboardEntry(string DisplayName, string AccountId, int Position, int Value);

public sealed record LeaderboardResponse(string StatisticName, int Version, IReadOnlyList<LeaderboardEntry> Entries);

/// <summary>Payload of "UpdateScore": the score travels as decimal text.</summary>
public sealed record ScoreUpdate(string? StatisticName, string? score);

public sealed record ScoreResult(string StatisticName, int Value, int Version, bool Counted);
