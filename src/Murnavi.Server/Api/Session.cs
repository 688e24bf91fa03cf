/*
 * Checks the bearer ticket through SessionService and leaves the account id and ticket in
 * HttpContext.Items, where later filters and handlers read them with AccountId and Ticket. A
 * missing or rejected ticket throws NotAuthenticated, so the endpoint does not run.
 * OptionalAccountAsync does the same lookup without refusing or storing anything.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;

namespace Murnavi.Server.Api;

/// <summary>Endpoint filter that admits only requests carrying a live session ticket ("Authorization: Bearer …").</summary>
public sealed class RequireSession(SessionService sessions) : IEndpointFilter
{
    /// <summary>
    /// RequestIds looks for this key to tell whether the filter has already run.
    /// </summary>
    internal const string AccountKey = "murnavi.account";
    private const string TicketKey = "murnavi.ticket";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var ticket = ReadTicket(http) ?? throw new BackendException(BackendErrorCode.NotAuthenticated, "A session ticket is required: sign in first.");
        var account = await sessions.AuthenticateAsync(ticket, http.RequestAborted)
            ?? throw new BackendException(BackendErrorCode.NotAuthenticated, "The session ticket is unknown or has expired: sign in again.");
        http.Items[AccountKey] = account;
        http.Items[TicketKey] = ticket;
        return await next(context);
    }

    public static string? ReadTicket(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        // "Bearer " is 7 characters long, so "Bearer abc" gives "abc"; a missing header reads as
        // empty text and gives null.
        return header.StartsWith("Bearer ", StringComparison.Ordinal) && header.Length > 7 ? header[7..].Trim() : null;
    }

    /// <summary>
    /// Valid only after the filter has run; otherwise the entry is missing and null comes back
    /// despite the return type.
    /// </summary>
    public static string AccountId(HttpContext http) => (string)http.Items[AccountKey]!;
    public static string Ticket(HttpContext http) => (string)http.Items[TicketKey]!;

    /// <summary>For endpoints that work signed out too: the account when a valid ticket came along.</summary>
    public static async Task<string?> OptionalAccountAsync(HttpContext http, SessionService sessions) =>
        ReadTicket(http) is { } ticket ? await sessions.AuthenticateAsync(ticket, http.RequestAborted) : null;
}
