using System.Collections.Concurrent;

namespace Murnavi.Server.Realtime;

/// <summary>How many joins by a room's name may miss (no such room) in a sliding window.</summary>
public sealed class JoinLimitOptions
{
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);
    /// <summary>Missed joins one account may make in the window; room codes are short, so guessing them is cut off early.</summary>
    public int MissesPerAccount { get; set; } = 10;
    /// <summary>Missed joins one network address may make in the window, over all its accounts.</summary>
    public int MissesPerAddress { get; set; } = 40;
}

/// <summary>
/// Sliding windows of missed joins by account and by address. A key over its limit is refused
/// every join by name until enough misses have left the window. Thread-safe: sessions of many
/// connections call it at once.
/// </summary>
sealed class JoinAttemptLimiter(JoinLimitOptions options)
{
    readonly ConcurrentDictionary<string, Queue<long>> _misses = new(StringComparer.Ordinal);

    /// <summary>Whether a join by name may go ahead now for this account and address.</summary>
    public bool Allowed(string account, string? address, long nowMs) =>
        Count("a:" + account, nowMs) < options.MissesPerAccount
        && (address is null || Count("i:" + address, nowMs) < options.MissesPerAddress);

    public void NoteMiss(string account, string? address, long nowMs)
    {
        Add("a:" + account, nowMs);
        if (address is not null) Add("i:" + address, nowMs);
    }

    int Count(string key, long nowMs)
    {
        if (!_misses.TryGetValue(key, out var q)) return 0;
        lock (q)
        {
            Trim(q, nowMs);
            if (q.Count == 0) _misses.TryRemove(new KeyValuePair<string, Queue<long>>(key, q));
            return q.Count;
        }
    }

    void Add(string key, long nowMs)
    {
        var q = _misses.GetOrAdd(key, _ => new Queue<long>());
        lock (q)
        {
            Trim(q, nowMs);
            // Enough to decide: older entries beyond the larger limit change nothing.
            if (q.Count < Math.Max(options.MissesPerAccount, options.MissesPerAddress) + 1) q.Enqueue(nowMs);
        }
        // A queue emptied and dropped by a reader meanwhile loses this one miss at worst.
    }

    void Trim(Queue<long> q, long nowMs)
    {
        long oldest = nowMs - (long)options.Window.TotalMilliseconds;
        while (q.Count > 0 && q.Peek() <= oldest) q.Dequeue();
    }
}
