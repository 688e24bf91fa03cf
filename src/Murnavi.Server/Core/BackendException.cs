/*
 * Turns a refusal into what an HTTP answer needs: the error code alone decides the status, and
 * ToError joins code, status and message into the body.
 */
using Murnavi.Protocol.Backend;

namespace Murnavi.Server.Core;

/// <summary>A refusal the caller can understand: carries the game's error code and a plain message.</summary>
public sealed class BackendException(BackendErrorCode code, string message) : Exception(message)
{
    public BackendErrorCode Code { get; } = code;

    /// <summary>
    /// Codes without an arm, such as InvalidParams and SealedPayloadInvalid, answer 400, so a new
    /// code needs an arm here only for another status.
    /// </summary>
    public int HttpStatus => Code switch
    {
        BackendErrorCode.AccountNotFound => 404,
        BackendErrorCode.AccountBanned or BackendErrorCode.NotAuthorized or BackendErrorCode.GrantRefused => 403,
        BackendErrorCode.InvalidUsernameOrPassword or BackendErrorCode.InvalidEmailOrPassword
            or BackendErrorCode.NotAuthenticated => 401,
        BackendErrorCode.EmailAddressNotAvailable or BackendErrorCode.UsernameNotAvailable
            or BackendErrorCode.NameNotAvailable or BackendErrorCode.InsufficientFunds
            or BackendErrorCode.PriceChanged or BackendErrorCode.ItemAlreadyOwned => 409,
        BackendErrorCode.AccountDeleted => 410,
        BackendErrorCode.TooManyRequests => 429,
        BackendErrorCode.RequestTooLarge => 413,
        BackendErrorCode.FunctionNotFound or BackendErrorCode.SpreadsheetNotFound or BackendErrorCode.ItemNotFound => 404,
        BackendErrorCode.InternalServerError => 500,
        _ => 400,
    };

    /// <summary>
    /// Sends the code both as number and as name, so renumbering or renaming an enum member changes
    /// the answer.
    /// </summary>
    public BackendError ToError() => new((int)Code, Code.ToString(), HttpStatus, Message);

    public static BackendException Invalid(string message) => new(BackendErrorCode.InvalidParams, message);
}
