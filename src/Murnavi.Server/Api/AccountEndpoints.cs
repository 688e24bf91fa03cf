/*
 * Maps the account calls to handlers that pass the request body to AccountService or
 * SessionService and wrap the outcome as 200 or 204. Two route groups divide them: sign-in and
 * registration take callers without a ticket, while binding and sign-out run RequireSession first,
 * which leaves the account id and ticket in HttpContext.Items for the handler. Nothing is caught
 * here, so a refusal thrown by a service travels on to the error middleware.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;

namespace Murnavi.Server.Api;

public static class AccountEndpoints
{
    /// <summary>
    /// Only the name is attached to the routes; a rate limiter policy must be registered under the
    /// same text, or requests to them fail.
    /// </summary>
    public const string SignInPolicy = "sign-in";

    public static void MapAccountApi(this IEndpointRouteBuilder app)
    {
        var auth = app.MapGroup("").WithTags("Accounts");
        auth.MapPost(BackendRoutes.SignInEmail, SignInEmail).WithName("SignInWithEmail").RequireRateLimiting(SignInPolicy);
        auth.MapPost(BackendRoutes.SignInDevice, SignInDevice).WithName("SignInWithDevice").RequireRateLimiting(SignInPolicy);
        auth.MapPost(BackendRoutes.Register, Register).WithName("Register").RequireRateLimiting(SignInPolicy);

        // Bind and SignOut read what this filter stores, so they cannot move to the group above.
        var signedIn = app.MapGroup("").WithTags("Accounts").AddEndpointFilter<RequireSession>();
        signedIn.MapPost(BackendRoutes.BindAccount, Bind).WithName("BindAccount").RequireRateLimiting(SignInPolicy);
        signedIn.MapPost(BackendRoutes.SignOut, SignOut).WithName("SignOut");
    }

    private static async Task<Ok<SignInResponse>> SignInEmail(EmailSignInRequest body, HttpContext http, AccountService accounts, CancellationToken ct) =>
        TypedResults.Ok(await accounts.SignInWithEmailAsync(body, ct, http.Connection.RemoteIpAddress?.ToString()));

    private static async Task<Ok<SignInResponse>> SignInDevice(DeviceSignInRequest body, AccountService accounts, CancellationToken ct) =>
        TypedResults.Ok(await accounts.SignInWithDeviceAsync(body, ct));

    private static async Task<Ok<RegisterResponse>> Register(RegisterRequest body, AccountService accounts, CancellationToken ct) =>
        TypedResults.Ok(await accounts.RegisterAsync(body, ct));

    private static async Task<Ok<BindAccountResponse>> Bind(BindAccountRequest body, HttpContext http, AccountService accounts, CancellationToken ct) =>
        TypedResults.Ok(await accounts.BindGuestAsync(RequireSession.AccountId(http), body, ct));

    private static async Task<NoContent> SignOut(HttpContext http, SessionService sessions, CancellationToken ct)
    {
        // The filter has already authenticated this ticket, so an unknown or expired one is
        // refused before reaching here.
        await sessions.SignOutAsync(RequireSession.Ticket(http), ct);
        return TypedResults.NoContent();
    }
}
