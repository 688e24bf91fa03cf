using Murnavi.Protocol.Backend;

namespace Murnavi.Game.Platform;

/// <summary>
/// A failed backend request: the backend's error code (2 when the service could not be reached),
/// the code's name, the HTTP status and a message for the log.
/// </summary>
/// <param name="RetryAfterSeconds">For a limit the player may wait out (too many attempts): when the next try is taken.</param>
public sealed record BackendFailure(int Code, string ErrorName, int HttpStatus, string Message, int? RetryAfterSeconds = null)
{
    public const int ConnectionError = 2;

    /// <summary>
    /// No answer to the request itself came: the server could not be reached, failed, or timed the
    /// request out. The same request may be sent again later; a refusal would only be refused again.
    /// </summary>
    public bool AnswerLost => Code == ConnectionError || HttpStatus is >= 500 or 408;

    /// <summary>The report written to the log: the code's name and the message.</summary>
    public string Report() => ErrorName + "\n" + Message;
}

/// <summary>
/// The backend service. Every request answers exactly once, through one of its two callbacks, and
/// both callbacks run on the main thread. Requests that act for an account use the session of the
/// last successful sign-in.
/// </summary>
public interface IBackendService
{
    void SignInWithEmail(string email, string password, Action<SignInResponse> onSuccess, Action<BackendFailure> onError);

    /// <summary>Signs in with the device's id, creating its account when <paramref name="createAccount"/> and none exists.</summary>
    void SignInWithDevice(string deviceId, string titleId, bool createAccount, Action<SignInResponse> onSuccess, Action<BackendFailure> onError);

    void Register(string email, string password, string displayName, Action<RegisterResponse> onSuccess, Action<BackendFailure> onError);

    /// <summary>Adds a user name, e-mail and password to the signed-in (guest) account.</summary>
    void AddUsernamePassword(string username, string email, string password, Action<BindAccountResponse> onSuccess, Action<BackendFailure> onError);

    /// <summary>Ends the session and forgets it; nothing is reported back.</summary>
    void ForgetAllCredentials();

    void RegisterForPush(string token, string confirmationMessage, bool sendConfirmation, Action onSuccess, Action<BackendFailure> onError);

    void GetCombinedInfo(string accountId, Action<CombinedInfoResponse> onSuccess, Action<BackendFailure> onError);

    void UpdateDisplayName(string displayName, Action<UpdateDisplayNameResponse> onSuccess, Action<BackendFailure> onError);

    void GetTitleNews(Action<IReadOnlyList<NewsItem>> onSuccess, Action<BackendFailure> onError);

    /// <summary>Runs a legacy script; the success callback gets the result object's JSON text, or null when it had none.</summary>
    void ExecuteLegacyScript(string name, Action<string?> onSuccess, Action<BackendFailure> onError);

    void ExecuteEntityScript(string name, Action onSuccess, Action<BackendFailure> onError);

    /// <summary>
    /// Runs a cloud function as <paramref name="entity"/>. The success callback gets the result's
    /// JSON text (the empty text when there was none).
    /// </summary>
    void ExecuteFunction(string name, IReadOnlyDictionary<string, object?> parameters, EntityKey? entity, Action<string> onSuccess, Action<BackendFailure> onError);

    void GetInventory(Action<InventoryResponse> onSuccess, Action<BackendFailure> onError);

    /// <summary>The signed-in player's statistics with their current versions.</summary>
    void GetPlayerStatistics(Action<IReadOnlyList<StatisticValue>> onSuccess, Action<BackendFailure> onError);

    /// <summary>A board from <paramref name="startPosition"/>; no count gives the backend's page size, no version the current board.</summary>
    void GetLeaderboard(string statisticName, int startPosition, int? maxResultsCount, int? version, Action<LeaderboardResponse> onSuccess, Action<BackendFailure> onError);

    /// <summary>The board around the signed-in player, with that player near the middle.</summary>
    void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, int? version, Action<LeaderboardResponse> onSuccess, Action<BackendFailure> onError);
}
