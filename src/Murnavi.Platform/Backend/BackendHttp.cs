using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using Murnavi.Protocol.Backend;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Murnavi.Platform.Backend;

/// <summary>
/// The HTTP transport of every backend adapter: JSON requests on a background task, the session
/// ticket of the last sign-in, and completions posted back to the main thread.
/// </summary>
public sealed class BackendHttp : IDisposable
{
    public static readonly JsonSerializerOptions Wire = new(JsonSerializerDefaults.Web)
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly HttpClient _http;
    readonly Action<Action> _post;
    volatile string? _ticket;

    /// <param name="post">Runs a completion on the main thread (the engine's main-thread queue).</param>
    public BackendHttp(BackendSettings settings, Action<Action> post, HttpMessageHandler? handler = null)
    {
        settings.Validate();
        _post = post ?? throw new ArgumentNullException(nameof(post));
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        // Relative paths resolve under the address only when it ends with a slash.
        var address = settings.ServerAddress.ToString();
        _http.BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
        _http.Timeout = settings.RequestTimeout;
        Settings = settings;
    }

    public BackendSettings Settings { get; }

    /// <summary>The session ticket; null while signed out.</summary>
    public string? Ticket { get => _ticket; set => _ticket = value; }

    /// <summary>Sends a request and posts exactly one of the two callbacks to the main thread.</summary>
    public void Send<T>(HttpMethod method, string path, object? body, Action<T> onSuccess, Action<BackendFailure> onError) =>
        _ = RunAsync(method, path, body, onSuccess, onError);

    /// <summary>
    /// Like <see cref="Send{T}"/>, but the request leaves only after every earlier one sent this way
    /// has been answered. Writes of whole documents go this way: two in flight at once could reach
    /// the server in the other order, and the older document would overwrite the newer.
    /// </summary>
    public void SendInOrder<T>(HttpMethod method, string path, object? body, Action<T> onSuccess, Action<BackendFailure> onError)
    {
        lock (_laneGate)
        {
            var previous = _lane;
            _lane = Next();

            async Task Next()
            {
                await previous.ConfigureAwait(false);
                await RunAsync(method, path, body, onSuccess, onError).ConfigureAwait(false);
            }
        }
    }

    readonly object _laneGate = new();
    Task _lane = Task.CompletedTask;

    async Task RunAsync<T>(HttpMethod method, string path, object? body, Action<T> onSuccess, Action<BackendFailure> onError)
    {
        T result;
        try
        {
            result = await SendAsync<T>(method, path, body).ConfigureAwait(false);
        }
        catch (BackendCallException e)
        {
            _post(() => onError(e.Failure));
            return;
        }
        catch (Exception e)
        {
            // A fault of this side (a body that cannot be written, a bug): the caller still hears
            // of the end of its call, and the log keeps the stack.
            Log.Exception(e, $"[Backend] {method} {path} failed unexpectedly");
            var failure = new BackendFailure(BackendFailure.ConnectionError, "ConnectionError", 0, "The call could not be made: " + e.Message);
            _post(() => onError(failure));
            return;
        }
        _post(() => onSuccess(result));
    }

    /// <summary>The answer, or a <see cref="BackendCallException"/> carrying the backend's failure.</summary>
    public async Task<T> SendAsync<T>(HttpMethod method, string path, object? body, CancellationToken ct = default)
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Wire);
        if (_ticket is { } ticket) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            throw new BackendCallException(new BackendFailure(BackendFailure.ConnectionError, "ConnectionError", 0,
                "The backend could not be reached: " + e.Message));
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode) throw new BackendCallException(await ReadFailureAsync(response, ct).ConfigureAwait(false));
            if (typeof(T) == typeof(NoAnswer) || response.StatusCode == HttpStatusCode.NoContent) return default!;
            try
            {
                return (await response.Content.ReadFromJsonAsync<T>(Wire, ct).ConfigureAwait(false))!;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException or OperationCanceledException)
            {
                throw new BackendCallException(new BackendFailure(BackendFailure.ConnectionError, "ConnectionError", (int)response.StatusCode,
                    "The backend's answer could not be read: " + e.Message));
            }
        }
    }

    static async Task<BackendFailure> ReadFailureAsync(HttpResponseMessage response, CancellationToken ct)
    {
        int status = (int)response.StatusCode;
        try
        {
            var error = await response.Content.ReadFromJsonAsync<BackendError>(Wire, ct).ConfigureAwait(false);
            if (error is not null && error.Code != 0)
                return new BackendFailure(error.Code, error.Error ?? "", status, error.ErrorMessage ?? "");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException or OperationCanceledException)
        {
            Log.Warning($"[Backend] An error answer ({status}) had no error body: {e.Message}");
        }
        int code = status >= 500 ? (int)BackendErrorCode.InternalServerError : (int)BackendErrorCode.InvalidParams;
        return new BackendFailure(code, ((BackendErrorCode)code).ToString(), status, "The backend answered " + status + ".");
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>The answer type of calls whose answer carries nothing.</summary>
public sealed record NoAnswer;

public sealed class BackendCallException(BackendFailure failure) : Exception(failure.Message)
{
    public BackendFailure Failure { get; } = failure;
}
