/*
 * Wires the sheet feature into the web host: AddSheets registers its services and MapSheetApi its
 * read and write routes. Both routes sit in one group behind RequireServiceAccount, which checks
 * the bearer token before a handler runs. The handlers only pass route, query and body values to
 * SheetService and wrap its answer in a 200 response.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Api;
using Murnavi.Server.Core;

namespace Murnavi.Server.Sheets;

public static class SheetEndpoints
{
    public static IServiceCollection AddSheets(this IServiceCollection services)
    {
        services.AddSingleton<SheetService>();
        services.AddSingleton<SheetCredentials>();
        return services;
    }

    public static void MapSheetApi(this IEndpointRouteBuilder app)
    {
        // The empty prefix leaves the route paths unchanged; the group exists to share the tag and
        // the filter, so a route mapped outside it would skip the key check.
        var group = app.MapGroup("").WithTags("Answers spreadsheet").AddEndpointFilter<RequireServiceAccount>();
        group.MapGet(SheetRoutes.Values, async (string spreadsheetId, string range, SheetService sheets, CancellationToken ct) =>
            TypedResults.Ok(await sheets.GetValuesAsync(spreadsheetId, range, ct))).WithName("GetSheetValues");
        group.MapPut(SheetRoutes.Values, Update).WithName("UpdateSheetValues");
    }

    private static async Task<Ok<UpdateValuesResponse>> Update(string spreadsheetId, string range, string? valueInputOption,
        UpdateValuesRequest body, SheetService sheets, CancellationToken ct) =>
        TypedResults.Ok(await sheets.UpdateValuesAsync(spreadsheetId, range, valueInputOption, body, ct));
}

/// <summary>Admits requests that carry a service-account key made by the admin command.</summary>
public sealed class RequireServiceAccount(SheetCredentials credentials) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var token = RequireSession.ReadTicket(context.HttpContext)
            ?? throw new BackendException(BackendErrorCode.NotAuthenticated, "A service-account key is required: Authorization: Bearer keyId.secret.");
        if (!await credentials.ValidateAsync(token, context.HttpContext.RequestAborted))
            throw new BackendException(BackendErrorCode.NotAuthenticated, "The service-account key is unknown.");
        // Reached only with a valid key; a throw above ends the request before the handler touches
        // a spreadsheet.
        return await next(context);
    }
}
