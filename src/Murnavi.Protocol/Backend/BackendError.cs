namespace Murnavi.Protocol.Backend;

/// <summary>
/// Error codes of the backend service. The game knows these numbers and turns the ones a player
/// can correct into messages, so they are part of the wire contract and never renumbered.
/// </summary>
public enum BackendErrorCode
{
    InvalidParams = 1000,
    AccountNotFound = 1001,
    AccountBanned = 1002,
    InvalidUsernameOrPassword = 1003,
    EmailAddressNotAvailable = 1006,
    InvalidPassword = 1008,
    UsernameNotAvailable = 1009,
    NameNotAvailable = 1058,
    InsufficientFunds = 1059,
    NotAuthenticated = 1074,
    NotAuthorized = 1089,
    InternalServerError = 1110,
    InvalidEmailOrPassword = 1142,
    TooManyRequests = 1199,
    RequestTooLarge = 1200,
    FunctionNotFound = 1300,
    SealedPayloadInvalid = 1301,
    SpreadsheetNotFound = 1302,
    RequestIdConflict = 1303,
    GrantRefused = 1304,
    GrantLimitReached = 1305,
    StorageLimitReached = 1306,
    AccountDeleted = 1322,
    ItemNotFound = 1400,
    ItemNotForSale = 1401,
    PriceChanged = 1402,
    ItemAlreadyOwned = 1403,
}

/// <summary>The body of every error answer: the code, its name, the HTTP status and a message a developer can act on.</summary>
public sealed record BackendError(int Code, string Error, int HttpStatus, string ErrorMessage,
    [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    int? RetryAfterSeconds = null);
