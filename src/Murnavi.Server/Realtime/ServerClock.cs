using System.Diagnostics;

namespace Murnavi.Server.Realtime;

/// <summary>The shared room clock: milliseconds since the service started, as a wrapping 32-bit number.</summary>
public sealed class ServerClock
{
    readonly long _start = Stopwatch.GetTimestamp();

    public long ElapsedMs => (long)Stopwatch.GetElapsedTime(_start).TotalMilliseconds;

    public int Now => unchecked((int)ElapsedMs);
}
