namespace Murnavi.Server.Rewards;

/// <summary>
/// The server's clock moved by tests: the host's clock plus an offset set over HTTP. It exists
/// only in a server started with Testing.TestClock on, which must listen on loopback.
/// </summary>
public sealed class TestClock(TimeProvider inner) : TimeProvider
{
    long _offsetTicks;

    public override DateTimeOffset GetUtcNow() => inner.GetUtcNow().AddTicks(Interlocked.Read(ref _offsetTicks));

    public override TimeZoneInfo LocalTimeZone => inner.LocalTimeZone;

    public override long GetTimestamp() => inner.GetTimestamp();

    public override long TimestampFrequency => inner.TimestampFrequency;

    public DateTimeOffset Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "The test clock only moves forwards.");
        Interlocked.Add(ref _offsetTicks, by.Ticks);
        return GetUtcNow();
    }

    public DateTimeOffset Set(DateTimeOffset now)
    {
        Interlocked.Exchange(ref _offsetTicks, (now - inner.GetUtcNow()).Ticks);
        return GetUtcNow();
    }
}
