/*
 * Turns the game's backend calls into HTTP requests: a method picks verb, route and body, hands
 * them to the shared BackendHttp, and the answer comes back through onSuccess or onError rather
 * than as a return value. The session is the one piece of state, held as Http.Ticket: the two
 * sign-ins and Register set it, ForgetAllCredentials clears it. Several methods reshape the answer
 * on the way, replacing missing lists with empty ones and JSON results with their text.
 */
using Murnavi.Game.Platform;
using Murnavi.Protocol.Backend;
using System.Text.Json;

namespace Murnavi.Platform.Backend;

/// <summary>The backend service over HTTP. Completions run on the main thread through the transport's post.</summary>
public sealed class HttpBackendService(BackendHttp http) : IBackendService
{
    public BackendHttp Http { get; } = http;

    /// <summary>
    /// The ticket is stored before onSuccess runs, so the callback can already make calls that need
    /// the session. A failed sign-in goes straight to onError and leaves an earlier ticket in
    /// place.
    /// </summary>
    public void SignInWithEmail(string email, string password, Action<SignInResponse> onSuccess, Action<BackendFailure> onError) =>
        Http.Send<SignInResponse>(HttpMethod.Post, BackendRoutes.SignInEmail, new EmailSignInRequest(email, password), r => { Http.Ticket = r.SessionTicket; onSuccess(r); }, onError);

    public void SignInWithDevice(string deviceId, string titleId, bool createAccount, Action<SignInResponse> onSuccess, Action<BackendFailure> onError) =>
        Http.Send<SignInResponse>(HttpMethod.Post, BackendRoutes.SignInDevice, new DeviceSignInRequest(deviceId, titleId, createAccount), r => { Http.Ticket = r.SessionTicket; onSuccess(r); }, onError);

    /// <summary>
    /// A successful registration also signs the player in: its ticket replaces the current one, so
    /// no separate sign-in call has to follow.
    /// </summary>
    public void Register(string email, string password, string displayName, Action<RegisterResponse> onSuccess, Action<BackendFailure> onError) =>
        Http.Send<RegisterResponse>(HttpMethod.Post, BackendRoutes.Register, new RegisterRequest(email, password, displayName), r => { Http.Ticket = r.SessionTicket; onSuccess(r); }, onError);

    public void AddUsernamePassword(string username, string email, string password, Action<BindAccountResponse> onSuccess, Action<BackendFailure> onError) =>
        Http.Send(HttpMethod.Post, BackendRoutes.BindAccount, new BindAccountRequest(username, email, password), onSuccess, onError);

    public void ForgetAllCredentials()
    {
        // Without a ticket there is no session to end, so a second call in a row sends nothing.
        if (Http.Ticket is null) return;
        // The session ends on the server too; the answer does not matter once the ticket is dropped.
        Http.Send<NoAnswer>(HttpMethod.Post, BackendRoutes.SignOut, null, _ => { }, _ => { });
        // Cleared only after the sign-out has been handed to Http, since that request is about the
        // session the ticket stands for. The local sign-out does not depend on the server
        // answering.
        Http.Ticket = null;
    }

    public void RegisterForPush(string token, string confirmationMessage, bool sendConfirmation, Action onSuccess, Action<BackendFailure> onError) =>
        Http.Send<NoAnswer>(HttpMethod.Post, BackendRoutes.PushDevices, new PushDeviceRequest(token, confirmationMessage, sendConfirmation), _ => onSuccess(), onError);

    public void GetCombinedInfo(string accountId, Action<CombinedInfoResponse> onSuccess, Action<BackendFailure> onError) =>
        Http.Send(HttpMethod.Get, BackendRoutes.CombinedInfo, null, onSuccess, onError);

    public void UpdateDisplayName(string displayName, Action<UpdateDisplayNameResponse> onSuccess, Action<BackendFailure> onError) =>
        Http.Send(HttpMethod.Put, BackendRoutes.DisplayName, new UpdateDisplayNameRequest(displayName), onSuccess, onError);

    /// <summary>
    /// An answer without a news list reaches the caller as an empty list, so onSuccess need not
    /// check for null.
    /// </summary>
    public void GetTitleNews(Action<IReadOnlyList<NewsItem>> onSuccess, Action<BackendFailure> onError) =>
        Http.Send<NewsResponse>(HttpMethod.Get, BackendRoutes.News, null, r => onSuccess(r.News ?? []), onError);

    /// <summary>
    /// Passes the script's result on as raw JSON text, so a string result keeps its quotes. A
    /// missing, null or undefined result becomes null here, whereas ExecuteFunction reports it as
    /// the empty text.
    /// </summary>
    public void ExecuteLegacyScript(string name, Action<string?> onSuccess, Action<BackendFailure> onError) =>
        Http.Send<ScriptResponse>(HttpMethod.Post, BackendRoutes.LegacyScriptPath(name), new { },
            r => onSuccess(r.FunctionResult is { ValueKind: not JsonValueKind.Null and not JsonValueKind.Undefined } e ? e.GetRawText() : null), onError);

    /// <summary>
    /// The script's result is dropped; the caller learns only that the call succeeded.
    /// </summary>
    public void ExecuteEntityScript(string name, Action onSuccess, Action<BackendFailure> onError) =>
        Http.Send<ScriptResponse>(HttpMethod.Post, BackendRoutes.EntityScriptPath(name), new { }, _ => onSuccess(), onError);

    public void ExecuteFunction(string name, IReadOnlyDictionary<string, object?> parameters, EntityKey? entity, Action<string> onSuccess, Action<BackendFailure> onError)
    {
        // Works on a copy, because the entity is added below and the caller's dictionary must stay
        // as it was.
        var body = new Dictionary<string, object?>(parameters);
        // Set through the indexer, so an entity given here replaces a parameter of the same name
        // instead of throwing.
        if (entity is not null) body["entity"] = entity;
        var path = BackendRoutes.FunctionPath(name);
        void Answered(FunctionResponse r) => onSuccess(ResultText(r.FunctionResult));
        // User data updates alone go through SendInOrder; other function names use the plain Send.
        // Both paths share the body and the Answered callback.
        if (name == BackendFunctions.UpdateUserData) Http.SendInOrder<FunctionResponse>(HttpMethod.Post, path, body, Answered, onError);
        else Http.Send<FunctionResponse>(HttpMethod.Post, path, body, Answered, onError);
    }

    /// <summary>The result's JSON text, as the contract hands it on; no result is the empty text.</summary>
    public static string ResultText(JsonElement result) => result.ValueKind switch
    {
        JsonValueKind.Undefined or JsonValueKind.Null => "",
        _ => result.GetRawText(),
    };

    public void GetInventory(Action<InventoryResponse> onSuccess, Action<BackendFailure> onError) =>
        Http.Send(HttpMethod.Get, BackendRoutes.Inventory, null, onSuccess, onError);

    public void GetPlayerStatistics(Action<IReadOnlyList<StatisticValue>> onSuccess, Action<BackendFailure> onError) =>
        Http.Send<StatisticsResponse>(HttpMethod.Get, LeaderboardRoutes.Statistics, null, r => onSuccess(r.Statistics ?? []), onError);

    /// <summary>
    /// The start position comes first and is sent even when zero, so the optional parts can follow
    /// with "&amp;": start 0, max 10 and no version give "?start=0&amp;max=10".
    /// </summary>
    public void GetLeaderboard(string statisticName, int startPosition, int? maxResultsCount, int? version, Action<LeaderboardResponse> onSuccess, Action<BackendFailure> onError) =>
        Http.Send(HttpMethod.Get, LeaderboardRoutes.BoardPath(statisticName) + "?start=" + startPosition + Query("max", maxResultsCount) + Query("version", version), null, onSuccess, onError);

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, int? version, Action<LeaderboardResponse> onSuccess, Action<BackendFailure> onError) =>
        Http.Send(HttpMethod.Get, LeaderboardRoutes.AroundMePath(statisticName) + "?max=" + maxResultsCount + Query("version", version), null, onSuccess, onError);

    /// <summary>
    /// Begins with "&amp;", so it must follow a query that already has its first parameter. Null
    /// adds nothing, but zero is a value and is sent. The name goes in unescaped, so pass plain
    /// literals.
    /// </summary>
    static string Query(string name, int? value) => value is { } v ? "&" + name + "=" + v.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
}
