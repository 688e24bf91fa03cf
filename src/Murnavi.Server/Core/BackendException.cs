using Murnavi.Protocol.Backend;

namespace Murnavi.Server.Core;

/// <summary>A refusal the caller can understand: carries the game's error code and a plain message.</summary>
public sealed class BackendException(BackendErrorCode code, string message, int? retryAfterSeconds = null) : Exception(message)
{
    public BackendErrorCode Code { get; } = code;
    /// <summary>When the refusal lifts, for limits the caller may wait out.</summary>
    public int? RetryAfterSeconds { get; } = retryAfterSeconds;

    public int HttpStatus => Code switch
    {
        BackendErrorCode.AccountNotFound => 404,
        BackendErrorCode.AccountBanned or BackendErrorCode.NotAuthorized or BackendErrorCode.GrantRefused => 403,
        BackendErrorCode.InvalidUsernameOrPassword or BackendErrorCode.InvalidEmailOrPassword
            or BackendErrorCode.NotAuthenticated => 401,
        BackendErrorCode.EmailAddressNotAvailable or BackendErrorCode.UsernameNotAvailable
            or BackendErrorCode.NameNotAvailable or BackendErrorCode.InsufficientFunds
            or BackendErrorCode.PriceChanged or BackendErrorCode.ItemAlreadyOwned
            or BackendErrorCode.RequestIdConflict => 409,
        BackendErrorCode.AccountDeleted => 410,
        BackendErrorCode.TooManyRequests or BackendErrorCode.GrantLimitReached => 429,
        BackendErrorCode.RequestTooLarge or BackendErrorCode.StorageLimitReached => 413,
        BackendErrorCode.FunctionNotFound or BackendErrorCode.SpreadsheetNotFound or BackendErrorCode.ItemNotFound => 404,
        BackendErrorCode.InternalServerError => 500,
        _ => 400,
    };

    public BackendError ToError() => new((int)Code, Code.ToString(), HttpStatus, Message, RetryAfterSeconds);

    public static BackendException Invalid(string message) => new(BackendErrorCode.InvalidParams, message);
}
