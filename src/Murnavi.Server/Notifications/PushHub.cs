using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using System.Collections.Concurrent;
using System.Threading.Channels;

namespace Murnavi.Server.Notifications;

/// <summary>
/// Delivers push messages to the games listening right now, one queue per listening stream. An
/// account that opted out of push gets nothing. A slow listener loses its oldest messages, never
/// the server's memory.
/// </summary>
public sealed class PushHub(PushService registry, ILogger<PushHub> log)
{
    public const int MaxTitle = 100;
    public const int MaxText = 500;
    const int QueuePerListener = 32;

    readonly ConcurrentDictionary<string, ConcurrentDictionary<Channel<PushMessage>, byte>> _listeners = new();

    /// <summary>Listens for the account's messages until the token ends.</summary>
    public async IAsyncEnumerable<PushMessage> ListenAsync(string accountId, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken ct)
    {
        var channel = Channel.CreateBounded<PushMessage>(new BoundedChannelOptions(QueuePerListener) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
        var set = _listeners.GetOrAdd(accountId, _ => new());
        set[channel] = 0;
        try
        {
            await foreach (var message in channel.Reader.ReadAllAsync(ct)) yield return message;
        }
        finally
        {
            set.TryRemove(channel, out _);
        }
    }

    /// <summary>Sends to one account, or to every listening account when none is named; answers how many streams got it.</summary>
    public async Task<int> SendAsync(PushSendRequest request, CancellationToken ct = default)
    {
        var title = Text(request.Title, "title", MaxTitle);
        var text = Text(request.Text, "text", MaxText);
        var targets = request.AccountId is { Length: > 0 } one ? [one] : _listeners.Keys.ToArray();
        var message = new PushMessage(title, text);
        var delivered = 0;
        foreach (var account in targets)
        {
            if (!_listeners.TryGetValue(account, out var set) || set.IsEmpty) continue;
            if (!(await registry.GetStateAsync(account, ct)).OptedIn) continue;
            foreach (var channel in set.Keys)
                if (channel.Writer.TryWrite(message)) delivered++;
        }
        log.LogInformation("Push message sent to {Streams} stream(s)", delivered);
        return delivered;
    }

    static string Text(string? value, string field, int max) =>
        value is { Length: > 0 } v && v.Length <= max ? v
        : throw BackendException.Invalid($"'{field}' is required: 1 to {max} characters.");
}
