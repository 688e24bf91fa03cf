namespace Murnavi.Server.Realtime;

/// <summary>
/// What a session does beyond its message rate: the first refused message of each second is
/// answered with error 5, the rest are dropped unanswered (answering each would let a flooding
/// client make the server write as fast as it reads), and a client that keeps flooding is cut.
/// Touched only by the session's read loop.
/// </summary>
sealed class FloodGuard
{
    long _answeredSecond = -1;
    long _windowStartMs;
    int _refusedInWindow;

    /// <summary>Counts a refused message; answer says whether it gets error 5, cut whether the client is to be dropped.</summary>
    public (bool Answer, bool Cut) Refused(long nowMs, int cutAfter, long windowMs)
    {
        if (nowMs - _windowStartMs >= windowMs)
        {
            _windowStartMs = nowMs;
            _refusedInWindow = 0;
        }
        _refusedInWindow++;
        var second = nowMs / 1000;
        var answer = second != _answeredSecond;
        if (answer) _answeredSecond = second;
        return (answer, _refusedInWindow > cutAfter);
    }
}
