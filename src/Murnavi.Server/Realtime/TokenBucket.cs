namespace Murnavi.Server.Realtime;

/// <summary>
/// A budget that refills at a steady rate up to a burst: a connection's messages, an address's new
/// connections. Not thread-safe: one user at a time (a session's read loop, or under a lock).
/// </summary>
sealed class TokenBucket(double ratePerSecond, int burst)
{
    double _tokens = burst;
    long _lastMs = -1;

    public bool TryTake(long nowMs)
    {
        if (_lastMs >= 0)
            _tokens = Math.Min(burst, _tokens + (nowMs - _lastMs) * ratePerSecond / 1000.0);
        _lastMs = nowMs;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }

    /// <summary>Whether the budget has refilled to its burst by then (an untouched one has).</summary>
    public bool IsFull(long nowMs) => _lastMs < 0 || _tokens + (nowMs - _lastMs) * ratePerSecond / 1000.0 >= burst;
}
