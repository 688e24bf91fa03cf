/*
 * Connects remote configuration, analytics, crash reports and the push registry to their services.
 * The open group accepts callers without a ticket and attaches an account to analytics and crash
 * reports when a valid one is sent; the push group refuses callers without a session. Push calls
 * that change something go through Done, which answers 204 once the service has finished, while
 * the reading calls answer 200 with a body.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;

namespace Murnavi.Server.Api;

/// <summary>Remote configuration, analytics and the push registry.</summary>
public static class ServiceEndpoints
{
    public static void MapServiceApi(this IEndpointRouteBuilder app)
    {
        // Configuration and analytics are reached before sign-in, so they do not require a session.
        var open = app.MapGroup("").WithTags("Configuration and analytics").AddEndpointFilter<RequestIds>();
        open.MapGet(BackendRoutes.RemoteConfig, async (RemoteConfigService config, CancellationToken ct) => TypedResults.Ok(await config.FetchAsync(ct)))
            .WithName("FetchRemoteConfig");
        // A Request-Id has effect here only together with a valid ticket, since ledger entries
        // belong to an account.
        open.MapPost(BackendRoutes.AnalyticsEvents, Ingest).WithName("SendAnalyticsEvents");
        open.MapPost(BackendRoutes.CrashReports, Crash).WithName("SendCrashReport");

        // RequireSession has to come first: it stores the account that Me and RequestIds read.
        var push = app.MapGroup("").WithTags("Push registry").AddEndpointFilter<RequireSession>().AddEndpointFilter<RequestIds>();
        push.MapPost(BackendRoutes.PushDevices, (PushDeviceRequest b, HttpContext h, PushService p, CancellationToken ct) => Done(p.RegisterDeviceAsync(Me(h), b, ct))).WithName("RegisterPushDevice");
        push.MapPost(BackendRoutes.PushLogin, (PushLoginRequest b, HttpContext h, PushService p, CancellationToken ct) => Done(p.LoginAsync(Me(h), b, ct))).WithName("PushLogin");
        push.MapPost(BackendRoutes.PushLogout, (HttpContext h, PushService p, CancellationToken ct) => Done(p.LogoutAsync(Me(h), ct))).WithName("PushLogout");
        push.MapPost(BackendRoutes.PushEmail, (PushEmailRequest b, HttpContext h, PushService p, CancellationToken ct) => Done(p.AddEmailAsync(Me(h), b.Email, ct))).WithName("PushAddEmail");
        // The address arrives as a plain string outside the body, so it is part of the path or
        // query that RequestIds puts in its key, and removals of two addresses stay distinct.
        push.MapDelete(BackendRoutes.PushEmail, (string email, HttpContext h, PushService p, CancellationToken ct) => Done(p.RemoveEmailAsync(Me(h), email, ct))).WithName("PushRemoveEmail");
        push.MapPost(BackendRoutes.PushAlias, (PushAliasRequest b, HttpContext h, PushService p, CancellationToken ct) => Done(p.AddAliasAsync(Me(h), b, ct))).WithName("PushAddAlias");
        // Removal needs just the key, so the request is built with null as its second value.
        push.MapDelete(BackendRoutes.PushAlias, (string key, HttpContext h, PushService p, CancellationToken ct) => Done(p.RemoveAliasAsync(Me(h), new PushAliasRequest(key, null), ct))).WithName("PushRemoveAlias");
        push.MapPut(BackendRoutes.PushSubscription, (PushSubscriptionRequest b, HttpContext h, PushService p, CancellationToken ct) => Done(p.SetOptInAsync(Me(h), b.OptedIn, ct))).WithName("PushSetSubscription");
        push.MapGet(BackendRoutes.PushSubscription, async (HttpContext h, PushService p, CancellationToken ct) => TypedResults.Ok(await p.GetStateAsync(Me(h), ct))).WithName("PushGetState");
    }

    /// <summary>
    /// The account is null when the ticket is missing or not valid, and the batch is still passed
    /// on.
    /// </summary>
    private static async Task<Ok<AnalyticsBatchResponse>> Ingest(AnalyticsBatch body, HttpContext http, SessionService sessions, AnalyticsService analytics, CancellationToken ct) =>
        TypedResults.Ok(new AnalyticsBatchResponse(await analytics.IngestAsync(await RequireSession.OptionalAccountAsync(http, sessions), body, ct, http.Connection.RemoteIpAddress?.ToString())));

    private static async Task<NoContent> Crash(CrashReport body, HttpContext http, SessionService sessions, AnalyticsService analytics, CancellationToken ct)
    {
        await analytics.CrashAsync(await RequireSession.OptionalAccountAsync(http, sessions), body, ct, http.Connection.RemoteIpAddress?.ToString());
        return TypedResults.NoContent();
    }

    /// <summary>
    /// Usable only behind RequireSession; handlers in the open group must call OptionalAccountAsync
    /// instead.
    /// </summary>
    private static string Me(HttpContext http) => RequireSession.AccountId(http);

    /// <summary>
    /// Awaiting before answering lets an exception from the service reach the error middleware
    /// instead of being hidden behind a 204.
    /// </summary>
    private static async Task<NoContent> Done(Task work)
    {
        await work;
        return TypedResults.NoContent();
    }
}
