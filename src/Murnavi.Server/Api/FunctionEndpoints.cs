/*
 * Runs server functions by name over three POST routes, each behind RequireSession. Run hands the
 * name and body to CloudFunctionRunner, whereas Legacy and Entity each know a single script and
 * refuse other names with FunctionNotFound. The account acted on comes from the session ticket,
 * not from the request body.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using System.Text.Json;

namespace Murnavi.Server.Api;

public static class FunctionEndpoints
{
    public static void MapFunctionApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("").WithTags("Cloud functions").AddEndpointFilter<RequireSession>();
        group.MapPost(BackendRoutes.Function, Run).WithName("ExecuteFunction");
        // The time is written in round-trip form from a UTC DateTime, so it ends like
        // 03:04:05.0000000Z, with the Z marking UTC.
        group.MapPost(BackendRoutes.LegacyScript, Legacy).WithName("ExecuteLegacyScript");
        group.MapPost(BackendRoutes.EntityScript, Entity).WithName("ExecuteEntityScript");
    }

    private static async Task<Ok<FunctionResponse>> Run(string name, FunctionRequest body, HttpContext http, CloudFunctionRunner runner, CancellationToken ct) =>
        TypedResults.Ok(await runner.RunAsync(RequireSession.AccountId(http), name, body, ct));

    /// <summary>Legacy scripts take no payload; the only one is the server clock.</summary>
    private static Ok<ScriptResponse> Legacy(string name, TimeProvider clock) =>
        name == BackendFunctions.GetCurrentTime
            ? TypedResults.Ok(new ScriptResponse(name, JsonSerializer.SerializeToElement(
                new CurrentTimeResult(clock.GetUtcNow().UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture)))))
            : throw UnknownScript(name, BackendFunctions.GetCurrentTime);

    /// <summary>The game asks to ban its own account when its name is on the banned list; it can ban no one else.</summary>
    private static async Task<Ok<ScriptResponse>> Entity(string name, HttpContext http, AccountService accounts, CancellationToken ct)
    {
        // The name is compared exactly, case included, and before the ban, so a mistyped script
        // name changes nothing.
        if (name != BackendFunctions.ManualBanRequest) throw UnknownScript(name, BackendFunctions.ManualBanRequest);
        await accounts.BanAsync(RequireSession.AccountId(http), ct);
        return TypedResults.Ok(new ScriptResponse(name, null));
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression.
    /// The name is the caller's own text and goes through Clip before it is quoted back.
    /// </summary>
    private static BackendException UnknownScript(string name, string known) =>
        new(BackendErrorCode.FunctionNotFound, $"There is no script '{Payload.Clip(name)}'. Known: {known}.");
}
