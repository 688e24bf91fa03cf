namespace Murnavi.Server.Core;

/// <summary>
/// Stamina grows by one point per period up to the maximum. Only the balance and the instant the
/// next point is counted from are stored; the current value is derived from the clock.
/// </summary>
public static class Stamina
{
    public readonly record struct State(long Balance, long AnchorMs);

    public static State AsOf(State stored, long nowMs, int max, long periodMs)
    {
        // A full (or over-full) balance does not accumulate: counting starts when it drops below.
        if (stored.Balance >= max) return new State(stored.Balance, nowMs);
        var gained = Math.Max(0, (nowMs - stored.AnchorMs) / periodMs);
        if (gained == 0) return stored;
        var balance = stored.Balance + gained;
        return balance >= max ? new State(max, nowMs) : new State(balance, stored.AnchorMs + gained * periodMs);
    }

    public static int SecondsToNext(State current, long nowMs, int max, long periodMs) =>
        current.Balance >= max ? 0 : (int)Math.Ceiling((current.AnchorMs + periodMs - nowMs) / 1000.0);
}
