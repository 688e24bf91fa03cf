using Microsoft.AspNetCore.Diagnostics;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;

namespace Murnavi.Server.Api;

/// <summary>
/// Turns every failure into the backend's error body. Refusals keep their code and message;
/// anything unexpected becomes a generic 1110 whose details stay in the server log.
/// </summary>
public static class ErrorHandling
{
    public static void UseBackendErrors(this WebApplication app) =>
        app.UseExceptionHandler(branch => branch.Run(async http =>
        {
            var ex = http.Features.Get<IExceptionHandlerFeature>()?.Error;
            var error = Describe(ex);
            if (error.Code == (int)BackendErrorCode.InternalServerError)
                http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Murnavi.Server.Errors")
                    .LogError(ex, "Unhandled error on {Method} {Path}", http.Request.Method, http.Request.Path);
            await Write(http, error);
        }));

    public static BackendError Describe(Exception? ex) => ex switch
    {
        BackendException b => b.ToError(),
        BadHttpRequestException { StatusCode: 413 } => new BackendException(BackendErrorCode.RequestTooLarge, "The request body is too large.").ToError(),
        BadHttpRequestException b => BackendException.Invalid(BodyMessage(b)).ToError(),
        _ => new BackendException(BackendErrorCode.InternalServerError, "The server failed to handle the request.").ToError(),
    };

    public static Task Write(HttpContext http, BackendError error)
    {
        http.Response.StatusCode = error.HttpStatus;
        return http.Response.WriteAsJsonAsync(error);
    }

    private static string BodyMessage(BadHttpRequestException ex) =>
        ex.InnerException is System.Text.Json.JsonException json
            ? "The request body is not valid JSON for this call" + (json.Path is { } p ? $" (at {p})." : ".")
            : "The request body could not be read: " + ex.Message;
}
