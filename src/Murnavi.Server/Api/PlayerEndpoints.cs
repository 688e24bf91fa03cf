/*
 * Serves the signed-in player's combined info, display name, inventory and news, plus a server
 * clock that needs no ticket. Requests in the player group pass RequireSession, then RequestIds,
 * then a thin handler that calls one service with the account id where it needs one.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;

namespace Murnavi.Server.Api;

public static class PlayerEndpoints
{
    public static void MapPlayerApi(this IEndpointRouteBuilder app)
    {
        // Filters run in the order they are added: RequestIds finds the account already stored and
        // need not authenticate the ticket again. It lets GET calls through, so here it matters
        // only for the display name update.
        var player = app.MapGroup("").WithTags("Player").AddEndpointFilter<RequireSession>().AddEndpointFilter<RequestIds>();
        player.MapGet(BackendRoutes.CombinedInfo, Combined).WithName("GetCombinedInfo");
        player.MapPut(BackendRoutes.DisplayName, UpdateDisplayName).WithName("UpdateDisplayName");
        player.MapGet(BackendRoutes.Inventory, Inventory).WithName("GetInventory");
        player.MapGet(BackendRoutes.News, News).WithName("GetTitleNews");

        // Mapped on app rather than on the group, which keeps both filters off it.
        app.MapGet(BackendRoutes.ServerTime, (TimeProvider clock) => TypedResults.Ok(new ServerTimeResponse(clock.GetUtcNow())))
            .WithTags("Player").WithName("GetServerTime");
    }

    private static async Task<Ok<CombinedInfoResponse>> Combined(HttpContext http, PlayerInfoService info, CancellationToken ct) =>
        TypedResults.Ok(await info.GetCombinedAsync(RequireSession.AccountId(http), ct));

    private static async Task<Ok<UpdateDisplayNameResponse>> UpdateDisplayName(UpdateDisplayNameRequest body, HttpContext http, DisplayNameService names, CancellationToken ct) =>
        TypedResults.Ok(new UpdateDisplayNameResponse(await names.UpdateAsync(RequireSession.AccountId(http), body.DisplayName, ct)));

    private static async Task<Ok<InventoryResponse>> Inventory(HttpContext http, CurrencyService currencies, CancellationToken ct) =>
        TypedResults.Ok(await currencies.GetInventoryAsync(RequireSession.AccountId(http), ct));

    private static async Task<Ok<NewsResponse>> News(TitleService title, Hosting.ServerOptions options, CancellationToken ct) =>
        TypedResults.Ok(new NewsResponse(await title.GetNewsAsync(options.Limits.MaxNewsItems, ct)));
}
