/*
 * Gives tests a typed way to call the server: it sends requests, judges answers and makes sealed
 * cloud function calls. GuestAsync or RegisteredAsync creates an account and returns a Player
 * holding its ticket and keys. CallAsync then binds the payload to that player, seals it with the
 * transmitter key and the server's public key, and posts it; ResultAsync also checks for success
 * and unwraps the result. The send methods return the raw response, so the caller chooses between
 * OkAsync and ErrorAsync. An instance is tied to one server address and key, and TestServer makes
 * a new one at each boot.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Protocol.Sealing;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;

namespace Murnavi.Server.Tests.Support;

/// <summary>A signed-in test player with the two key pairs the game makes per run.</summary>
public sealed record Player(string AccountId, string Ticket, RSA Transmitter, RSA Receiver)
{
    /// <summary>
    /// Written from the receiver pair at each read; CallAsync sends it only when asked to with
    /// withPublicKey.
    /// </summary>
    public string ReceiverPublicKey => PublicKeyText.Write(Receiver);
}

/// <summary>Speaks the backend's HTTP API the way the game's gateway does.</summary>
public sealed class ApiClient(Uri baseAddress, string serverPublicKey) : IDisposable
{
    /// <summary>
    /// Web defaults write camelCase names and read them in any case. Function payloads are
    /// serialized without these options, so their names stay as written.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    public HttpClient Http { get; } = new() { BaseAddress = baseAddress };
    public string ServerPublicKey => serverPublicKey;

    /// <summary>
    /// Adds 10 random hex digits, so tests that share a server do not collide on names, emails or
    /// devices.
    /// </summary>
    public static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..10];

    public Task<HttpResponseMessage> PostAsync(string path, object? body, string? ticket = null) =>
        SendAsync(HttpMethod.Post, path, body, ticket);

    /// <summary>
    /// Sends the bytes as they are, past any string or serializer, so a test can post a body that
    /// is not valid JSON or UTF-8 under a JSON content type.
    /// </summary>
    public async Task<HttpResponseMessage> PostBytesAsync(string path, byte[] body, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/')) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return await Http.SendAsync(request);
    }

    public Task<HttpResponseMessage> GetAsync(string path, string? ticket = null) => SendAsync(HttpMethod.Get, path, null, ticket);

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body, string? ticket, CancellationToken ct = default)
    {
        // Dropping the leading slash makes the path relative to the client's base address.
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        // A string is taken as finished JSON and sent untouched: "abc" goes out as abc, without
        // quotes. Other objects are serialized by their runtime type, since the declared type is
        // only object; null sends no content.
        if (body is string raw) request.Content = new StringContent(raw, System.Text.Encoding.UTF8, "application/json");
        else if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Json);
        if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return await Http.SendAsync(request, ct);
    }

    public static async Task<T> OkAsync<T>(HttpResponseMessage response)
    {
        // Reads the body before asserting, so that a failure shows what the server answered.
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"Expected success, got {(int)response.StatusCode}: {text}");
        return JsonSerializer.Deserialize<T>(text, Json)!;
    }

    /// <summary>Asserts the error body's code and that its HTTP status matches the response's.</summary>
    public static async Task<BackendError> ErrorAsync(HttpResponseMessage response, BackendErrorCode expected)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.False(response.IsSuccessStatusCode, $"Expected error {expected}, got success: {text}");
        var error = JsonSerializer.Deserialize<BackendError>(text, Json)!;
        // Compares by hand instead of with Assert.Equal so the message can carry the code's name
        // and the whole body.
        Assert.True((int)expected == error.Code, $"Expected {expected} ({(int)expected}), got {error.Code}: {text}");
        Assert.Equal((int)response.StatusCode, error.HttpStatus);
        Assert.False(string.IsNullOrWhiteSpace(error.ErrorMessage));
        return error;
    }

    /// <summary>
    /// Without a device id it makes a new one, and so a new guest; pass an id to sign in from a
    /// chosen device.
    /// </summary>
    public async Task<Player> GuestAsync(string? deviceId = null)
    {
        var signIn = await OkAsync<SignInResponse>(await PostAsync(BackendRoutes.SignInDevice, new DeviceSignInRequest(deviceId ?? Unique("dev-"), "murnavi")));
        return NewPlayer(signIn.AccountId, signIn.SessionTicket);
    }

    /// <summary>
    /// Uses the ticket that registration returns, so no separate sign-in is made. The display name
    /// is unique unless given.
    /// </summary>
    public async Task<Player> RegisteredAsync(string email, string password, string? displayName = null)
    {
        var r = await OkAsync<RegisterResponse>(await PostAsync(BackendRoutes.Register, new RegisterRequest(email, password, displayName ?? Unique("n"))));
        return NewPlayer(r.AccountId, r.SessionTicket);
    }

    /// <summary>
    /// Makes fresh keys at each call, so two Player records for one account do not share keys.
    /// </summary>
    public static Player NewPlayer(string accountId, string ticket) =>
        new(accountId, ticket, Envelope.CreateKeyPair(), Envelope.CreateKeyPair());

    /// <summary>Seals a payload as the game does: bound to the player's account, with a new request id (unless it names its own).</summary>
    public string Seal(Player player, string payload, string? requestId = null) =>
        SealRaw(player, Bind(payload, player.AccountId, requestId ?? NewRequestId()));

    /// <summary>Seals the payload exactly as given.</summary>
    public string SealRaw(Player player, string payload) => Envelope.Seal(payload, player.Transmitter, serverPublicKey);

    public static string NewRequestId() => Guid.NewGuid().ToString("N");

    /// <summary>The payload object with "$accountId" and "$requestId" put first, by text, so bad input stays as it was; other texts unchanged.</summary>
    public static string Bind(string payload, string accountId, string requestId)
    {
        var body = payload.TrimStart();
        // Text that does not open an object, or that names "$accountId" at any depth, comes back
        // exactly as given, leading spaces included. Tests use this to send their own binding.
        if (!body.StartsWith('{') || body.Contains("\"$accountId\"", StringComparison.Ordinal)) return payload;
        var rest = body[1..].TrimStart();
        // For account A and request R, {"x":1} becomes {"$accountId":"A","$requestId":"R","x":1},
        // while {} gets no comma, which would make it invalid. Both ids go in unescaped, so they
        // must not contain quotes.
        return $"{{\"$accountId\":\"{accountId}\",\"$requestId\":\"{requestId}\"" + (rest.StartsWith('}') ? "" : ",") + rest;
    }

    /// <summary>Calls a cloud function as the game does; accountId defaults to the player's own.</summary>
    public Task<HttpResponseMessage> CallAsync(Player player, string function, string payload, string? accountId = null, string? sealedData = null, bool withPublicKey = false, string? requestId = null) =>
        PostAsync(BackendRoutes.FunctionPath(function),
            new FunctionRequest(accountId ?? player.AccountId, sealedData ?? Seal(player, payload, requestId), withPublicKey ? player.ReceiverPublicKey : null),
            player.Ticket);

    /// <summary>
    /// Fails the test on an error answer; use CallAsync with ErrorAsync where a refusal is
    /// expected.
    /// </summary>
    public async Task<JsonElement> ResultAsync(Player player, string function, string payload, bool withPublicKey = false, string? requestId = null) =>
        (await OkAsync<FunctionResponse>(await CallAsync(player, function, payload, withPublicKey: withPublicKey, requestId: requestId))).FunctionResult;

    /// <summary>
    /// A currency code missing from the inventory throws instead of counting as 0.
    /// </summary>
    public async Task<int> BalanceAsync(Player player, string code) =>
        (await OkAsync<InventoryResponse>(await GetAsync(BackendRoutes.Inventory, player.Ticket))).VirtualCurrency[code];

    public static string Currency(string code, int amount) => JsonSerializer.Serialize(new { CurrencyCode = code, Amount = amount });

    public void Dispose() => Http.Dispose();
}
