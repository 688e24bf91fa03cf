/*
 * Keeps the first successful answer to a call under its account, request id and address, and gives
 * that answer to a repeat. InvokeAsync builds the key, asks the ledger, and only on a miss runs
 * the endpoint and records its status and JSON body; Replay turns a stored entry back into a
 * response.
 */
using Murnavi.Server.Core;
using System.Text.Json;

namespace Murnavi.Server.Api;

/// <summary>
/// Endpoint filter for plain calls that change state: a "Request-Id" header makes a repeat answer
/// the first answer without running again. Runs after <see cref="RequireSession"/>; on calls that
/// work signed out it applies only when a valid ticket came along.
/// </summary>
public sealed class RequestIds(RequestLedger ledger, SessionService sessions) : IEndpointFilter
{
    public const string Header = "Request-Id";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (HttpMethods.IsGet(http.Request.Method) || !http.Request.Headers.TryGetValue(Header, out var values)) return await next(context);
        var requestId = SealedRequest.RequireRequestId(values.ToString());
        var account = http.Items.ContainsKey(RequireSession.AccountKey) ? RequireSession.AccountId(http) : await RequireSession.OptionalAccountAsync(http, sessions);
        if (account is null) return await next(context);
        // The query string is part of the call, so deleting ?key=a and ?key=b are different calls;
        // the body takes no part in the key.
        var call = http.Request.Method + " " + http.Request.Path + http.Request.QueryString;
        var key = new RequestKey(account, requestId, call, SealedRequest.Fingerprint(call, ""));
        if (await ledger.FindAsync(key, http.RequestAborted) is { } earlier) return Replay(earlier);
        var result = await next(context);
        // Ok<T> matches the first arm and keeps its body; NoContent has no value and becomes 204
        // with an empty one. A result of another kind gives 0, which is not recorded.
        var (status, body) = result switch
        {
            IStatusCodeHttpResult and IValueHttpResult v when v.Value is not null => (((IStatusCodeHttpResult)result).StatusCode ?? 200, JsonSerializer.Serialize(v.Value, v.Value.GetType(), Wire)),
            IStatusCodeHttpResult s => (s.StatusCode ?? 200, ""),
            _ => (0, ""),
        };
        // Failures are not kept, and an exception from the endpoint skips this line, so a repeat
        // after a failure runs again.
        if (status is >= 200 and < 300) await ledger.RecordAsync(key, JsonSerializer.Serialize(new Stored(status, body)), http.RequestAborted);
        return result;
    }

    private static readonly JsonSerializerOptions Wire = new(JsonSerializerDefaults.Web)
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Property names are part of the stored JSON: after a rename, earlier entries would read back
    /// as 0 and null.
    /// </summary>
    private sealed record Stored(int Status, string Body);

    private static IResult Replay(string stored)
    {
        var s = JsonSerializer.Deserialize<Stored>(stored)!;
        return s.Body.Length == 0 ? Results.StatusCode(s.Status) : Results.Content(s.Body, "application/json", System.Text.Encoding.UTF8, s.Status);
    }
}
