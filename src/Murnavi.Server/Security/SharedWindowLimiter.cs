using Murnavi.Server.Storage;
using System.Threading.RateLimiting;

namespace Murnavi.Server.Security;

/// <summary>
/// A fixed-window limit counted in the database, for servers that share one: every server adds
/// to the same count, so ten servers do not allow ten times the attempts. The rate-limiting
/// middleware tries the synchronous path first, which this limiter always declines, and then
/// waits for the asynchronous one, which asks the database.
/// </summary>
public sealed class SharedWindowLimiter(IDatabase db, TimeProvider clock, string key, int permits, TimeSpan window) : RateLimiter
{
    long _lastUsedTicks = clock.GetTimestamp();

    public override TimeSpan? IdleDuration => clock.GetElapsedTime(Interlocked.Read(ref _lastUsedTicks));

    public override RateLimiterStatistics? GetStatistics() => null;

    protected override RateLimitLease AttemptAcquireCore(int permitCount) => Lease.Refused;

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
    {
        Interlocked.Exchange(ref _lastUsedTicks, clock.GetTimestamp());
        var width = (long)window.TotalMilliseconds;
        var now = clock.GetUtcNow().ToUnixMs();
        var start = now - now % width;
        var count = await db.WriteAsync(async (c, tx) =>
        {
            var n = await c.QueryAsync(tx, """
                INSERT INTO rate_windows (key, window_start, count) VALUES (@k, @w, @n)
                ON CONFLICT (key, window_start) DO UPDATE SET count = rate_windows.count + @n
                RETURNING count
                """, r => r.Long(0), ("@k", key), ("@w", start), ("@n", (long)permitCount));
            if (Random.Shared.Next(100) == 0)
                await c.ExecAsync(tx, "DELETE FROM rate_windows WHERE window_start < @old", ("@old", start - width));
            return n[0];
        }, cancellationToken).ConfigureAwait(false);
        return count <= permits ? Lease.Granted : Lease.Refused;
    }

    sealed class Lease(bool acquired) : RateLimitLease
    {
        public static readonly Lease Granted = new(true);
        public static readonly Lease Refused = new(false);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}
