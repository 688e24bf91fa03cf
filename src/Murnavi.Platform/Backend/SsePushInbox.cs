/*
 * Keeps one background loop reading server-sent events for the signed-in account and posts the
 * decoded messages to the game's callback. Start launches the loop, which opens a stream, reads it
 * until it ends or fails, pauses and opens the next. Stop cancels the loop through its token,
 * after which Start may be called again; Dispose also gives up the HTTP client and is final.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using Murnavi.Protocol.Backend;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Murnavi.Platform.Backend;

/// <summary>
/// The push messages of the signed-in account, read from the server's event stream over the
/// game's own backend session while the game runs. A dropped stream is opened again after a pause
/// that grows to half a minute; messages are handed to the main thread.
/// </summary>
public sealed class SsePushInbox(BackendHttp http, Action<Action> post) : IPushInbox, IDisposable
{
    /// <summary>
    /// No time limit, so a wait on the server ends by its answer, an error or the token.
    /// </summary>
    readonly HttpClient _client = new() { Timeout = Timeout.InfiniteTimeSpan };
    /// <summary>
    /// Not null means started: a second Start is ignored until Stop sets it back to null.
    /// </summary>
    CancellationTokenSource? _run;

    /// <summary>Whether a stream is open now (the server has said it is listening).</summary>
    public bool Listening { get; private set; }

    public void Start(Action<string, string> onMessage)
    {
        if (_run is not null) return;
        _run = new CancellationTokenSource();
        // Taken out before the task starts, because Stop disposes the source and clears the field
        // while the loop may still be running.
        var token = _run.Token;
        _ = Task.Run(() => ListenLoopAsync(onMessage, token), CancellationToken.None);
    }

    public void Stop()
    {
        _run?.Cancel();
        _run?.Dispose();
        _run = null;
        Listening = false;
    }

    public void Dispose()
    {
        Stop();
        _client.Dispose();
    }

    async Task ListenLoopAsync(Action<string, string> onMessage, CancellationToken ct)
    {
        var pause = TimeSpan.FromSeconds(1);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await ListenOnceAsync(onMessage, ct).ConfigureAwait(false);
                // Reached when the stream ends normally or there is no ticket yet, so a signed-out
                // game looks again every second. Failures in a row skip this and wait 1, 2, 4, 8,
                // 16, then 30 seconds.
                pause = TimeSpan.FromSeconds(1);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException or OperationCanceledException)
            {
                Log.Info("[Push] The message stream closed: " + e.Message);
            }
            Listening = false;
            try { await Task.Delay(pause, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            pause = TimeSpan.FromSeconds(Math.Min(30, pause.TotalSeconds * 2));
        }
    }

    async Task ListenOnceAsync(Action<string, string> onMessage, CancellationToken ct)
    {
        // Read anew for every connection, so a later sign-in is picked up at the next attempt.
        var ticket = http.Ticket;
        if (ticket is null) return;
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(http.Settings.ServerAddress, BackendRoutes.PushStream));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        // Returns once the headers are in; waiting for the whole body would hold messages back
        // until the stream closed.
        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        // Thrown so that the loop logs the refusal and lengthens its pause.
        if (!response.IsSuccessStatusCode) throw new HttpRequestException("the push stream answered " + (int)response.StatusCode);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false));
        Listening = true;
        var data = "";
        while (await reader.ReadLineAsync(ct).ConfigureAwait(false) is { } line)
        {
            // Gathers the data lines of one event until a blank line ends it: "data: [1," and
            // "data: 2]" join to "[1,2]". Other fields and comment lines are skipped.
            if (line.StartsWith("data:", StringComparison.Ordinal)) data += line[5..].TrimStart();
            else if (line.Length == 0 && data.Length > 0)
            {
                // Malformed JSON throws out of the reader, so the loop closes this stream and
                // opens another after the pause.
                var message = JsonSerializer.Deserialize<PushMessage>(data, BackendHttp.Wire);
                data = "";
                if (message is not null) post(() => onMessage(message.Title, message.Text));
            }
        }
    }
}
