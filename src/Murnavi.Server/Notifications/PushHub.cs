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

    readonly ConcurrentDictionary<string, ConcurrentDictionary<Listener, byte>> _listeners = new();

    /// <summary>One open stream: its queue, listed under the account until disposed.</summary>
    public sealed class Listener(Channel<PushMessage> channel, Action<Listener> remove) : IDisposable
    {
        public ChannelReader<PushMessage> Reader => channel.Reader;
        internal ChannelWriter<PushMessage> Writer => channel.Writer;
        public void Dispose() => remove(this);
    }

    /// <summary>Starts listening for the account's messages; every message sent from now on reaches it.</summary>
    public Listener Subscribe(string accountId)
    {
        var set = _listeners.GetOrAdd(accountId, _ => new());
        var listener = new Listener(
            Channel.CreateBounded<PushMessage>(new BoundedChannelOptions(QueuePerListener) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true }),
            l => set.TryRemove(l, out _));
        set[listener] = 0;
        return listener;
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
            foreach (var listener in set.Keys)
                if (listener.Writer.TryWrite(message)) delivered++;
        }
        log.LogInformation("Push message sent to {Streams} stream(s)", delivered);
        return delivered;
    }

    static string Text(string? value, string field, int max) =>
        value is { Length: > 0 } v && v.Length <= max ? v
        : throw BackendException.Invalid($"'{field}' is required: 1 to {max} characters.");
}
