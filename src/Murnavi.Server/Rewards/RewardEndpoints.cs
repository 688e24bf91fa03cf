/*
 * Wires the reward features into the host: AddRewards registers the services, and MapRewardsApi
 * maps the routes that use them. Advert routes sit in a group filtered by RequireSession, and
 * StartAdvert takes its account from that session, not from the body.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Api;
using Murnavi.Server.Core;
using Murnavi.Server.Hosting;

namespace Murnavi.Server.Rewards;

public static class RewardEndpoints
{
    public static IServiceCollection AddRewards(this IServiceCollection services)
    {
        services.AddSingleton<RewardContent>();
        services.AddSingleton<DailyRewardCalendar>();
        services.AddSingleton<AdvertTicketService>();
        // Forwards to the singleton above; naming the class here instead would build a second
        // instance.
        services.AddSingleton<IAdvertTickets>(sp => sp.GetRequiredService<AdvertTicketService>());
        services.AddSingleton<ReasonedGrants>();
        // Registrations of one interface add up, so a new grant reason needs its own line here.
        services.AddSingleton<IGrantReason, DailyRewardGrantReason>();
        services.AddSingleton<IGrantReason, AdvertGrantReason>();
        services.AddSingleton<ICloudFunction, GetDailyRewardsFunction>();
        return services;
    }

    public static void MapRewardsApi(this IEndpointRouteBuilder app, ServerOptions options)
    {
        var group = app.MapGroup("").WithTags("Rewards").AddEndpointFilter<RequireSession>();
        group.MapGet(RewardRoutes.Adverts, (RewardContent content) => TypedResults.Ok(new HouseAdvertCatalogueResponse(content.Adverts)))
            .WithName("GetHouseAdverts");
        group.MapPost(RewardRoutes.AdvertStart, async (AdvertStartRequest body, HttpContext h, AdvertTicketService tickets, CancellationToken ct) =>
            TypedResults.Ok(await tickets.StartAsync(RequireSession.AccountId(h), body, ct))).WithName("StartAdvert");
        // With the setting off, the clock route does not exist at all.
        if (!options.Testing.TestClock) return;
        app.MapPost(RewardRoutes.TestClock, SetTestClock).WithTags("Testing").WithName("SetTestClock");
    }

    /// <summary>
    /// AdvanceSeconds wins when both fields are sent; with neither, the current time is only read.
    /// </summary>
    static Ok<TestClockResponse> SetTestClock(TestClockRequest body, TestClock clock)
    {
        if (body.AdvanceSeconds is { } seconds)
        {
            // The bound of 315,360,000 seconds applies to each call, while Advance adds up over
            // calls.
            if (seconds is < 0 or > 3650d * 86400) throw BackendException.Invalid("'advanceSeconds' must be from 0 to ten years.");
            return TypedResults.Ok(new TestClockResponse(clock.Advance(TimeSpan.FromSeconds(seconds))));
        }
        // Set replaces the whole offset, so unlike Advance it can also move time back.
        if (body.Now is { } now) return TypedResults.Ok(new TestClockResponse(clock.Set(now)));
        return TypedResults.Ok(new TestClockResponse(clock.GetUtcNow()));
    }
}
