/*
 * Wires the leaderboard code into the server: AddLeaderboards registers the services and cloud
 * functions, and MapLeaderboardApi maps the HTTP routes that call them. The routes share the
 * RequireSession filter, and handlers that act for a player take the account id from that session
 * rather than from the request.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Api;
using Murnavi.Server.Core;

namespace Murnavi.Server.Leaderboards;

public static class LeaderboardEndpoints
{
    public static IServiceCollection AddLeaderboards(this IServiceCollection services)
    {
        services.AddSingleton<StatisticsService>();
        services.AddSingleton<LeaderboardService>();
        services.AddSingleton<WeeklyResetService>();
        // Registrations under the same interface add up instead of replacing each other. As
        // singletons, these functions must keep no state belonging to one request.
        services.AddSingleton<ICloudFunction, UpdateScoreFunction>();
        services.AddSingleton<WeeklyShareRewardService>();
        services.AddSingleton<ICloudFunction, StartWeeklyShareFunction>();
        services.AddSingleton<ICloudFunction, ClaimWeeklyShareFunction>();
        services.AddSingleton<ICloudFunction, PaidRenameFunction>();
        return services;
    }

    public static void MapLeaderboardApi(this IEndpointRouteBuilder app)
    {
        // The empty prefix adds nothing to the paths; the group exists to carry the tag and the
        // session filter. A route mapped on app instead would skip that check.
        var group = app.MapGroup("").WithTags("Statistics and leaderboards").AddEndpointFilter<RequireSession>();
        group.MapGet(LeaderboardRoutes.Statistics, async (HttpContext h, StatisticsService s, CancellationToken ct) =>
            TypedResults.Ok(await s.GetAsync(RequireSession.AccountId(h), ct))).WithName("GetPlayerStatistics");
        group.MapPut(LeaderboardRoutes.Statistics, Update).WithName("UpdatePlayerStatistics");
        // A missing start becomes 0, while max and version go on as null so that the service picks
        // its page size and the current version.
        group.MapGet(LeaderboardRoutes.Board, async (string statistic, int? start, int? max, int? version, LeaderboardService b, CancellationToken ct) =>
            TypedResults.Ok(await b.GetAsync(statistic, start ?? 0, max, version, ct))).WithName("GetLeaderboard");
        group.MapGet(LeaderboardRoutes.AroundMe, async (string statistic, int? max, int? version, HttpContext h, LeaderboardService b, CancellationToken ct) =>
            TypedResults.Ok(await b.GetAroundAsync(statistic, RequireSession.AccountId(h), max, version, ct))).WithName("GetLeaderboardAroundPlayer");
    }

    private static async Task<NoContent> Update(UpdateStatisticsRequest body, HttpContext http, StatisticsService statistics, CancellationToken ct)
    {
        await statistics.UpdateAsync(RequireSession.AccountId(http), body, ct);
        return TypedResults.NoContent();
    }
}
