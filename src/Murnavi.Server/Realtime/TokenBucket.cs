namespace Murnavi.Server.Realtime;

/// <summary>Per-connection message budget; used by the session's read loop only, so it needs no lock.</summary>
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
}
