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

    /// <summary>
    /// Refusals (the client's errors) are answered here, inside the exception handler, so they are
    /// logged as one line each by <see cref="RefusalLog"/> rather than as a fault with a stack trace.
    /// </summary>
    public static void UseRefusals(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<RefusalLog>();
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (Exception e) when (e is BackendException { Code: not BackendErrorCode.InternalServerError } or BadHttpRequestException
                && !http.Response.HasStarted)
            {
                var error = Describe(e);
                log.Refused(http, error);
                http.Response.Clear();
                await Write(http, error);
            }
        });
    }

    /// <summary>
    /// Bodies the framework refuses on its own (a body cut off at the size limit, an unknown route)
    /// leave with an empty answer; give them the error body too.
    /// </summary>
    public static void UseBackendStatusPages(this WebApplication app) =>
        app.UseStatusCodePages(ctx => Write(ctx.HttpContext, (ctx.HttpContext.Response.StatusCode switch
        {
            413 => new BackendException(BackendErrorCode.RequestTooLarge, "The request body is too large."),
            404 => new BackendException(BackendErrorCode.InvalidParams, "There is no such endpoint: " + ctx.HttpContext.Request.Path),
            405 => new BackendException(BackendErrorCode.InvalidParams, "This endpoint does not take " + ctx.HttpContext.Request.Method + "."),
            >= 500 => new BackendException(BackendErrorCode.InternalServerError, "The server failed to handle the request."),
            _ => BackendException.Invalid("The request could not be read."),
        }).ToError() with
        { HttpStatus = ctx.HttpContext.Response.StatusCode }));

    /// <summary>
    /// Refuses a declared oversized body before reading it, with the usual error body; bodies
    /// without a length are cut off by the same limit while being read.
    /// </summary>
    public static void UseBodyLimit(this WebApplication app, long limit) =>
        app.Use(async (http, next) =>
        {
            if (http.Request.ContentLength > limit)
            {
                await Write(http, new BackendException(BackendErrorCode.RequestTooLarge, $"The request body is larger than {limit} bytes.").ToError());
                return;
            }
            await next(http);
        });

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
        if (error.RetryAfterSeconds is { } wait) http.Response.Headers.RetryAfter = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return http.Response.WriteAsJsonAsync(error);
    }

    private static string BodyMessage(BadHttpRequestException ex) =>
        ex.InnerException is System.Text.Json.JsonException json
            ? "The request body is not valid JSON for this call" + (json.Path is { } p ? $" (at {p})." : ".")
            : "The request body could not be read: " + ex.Message;
}
