using Murnavi.Protocol.Backend;
using Murnavi.Server.Hosting;
using System.Collections.Concurrent;

namespace Murnavi.Server.Api;

/// <summary>
/// Client errors in the log: one line each, at information level, without a stack trace; beyond a
/// few of one kind (error code and endpoint) a minute, they are only counted, and the count is
/// written as one warning line when the minute is over. A flood of bad requests costs the disk a
/// line a minute per kind, not a trace per request.
/// </summary>
public sealed class RefusalLog : IDisposable
{
    private readonly ILogger _log;
    private readonly int _perMinute;
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly Timer _timer;

    public RefusalLog(ILoggerFactory logs, ServerOptions options)
    {
        _log = logs.CreateLogger("Murnavi.Server.Refusals");
        _perMinute = options.Logs.RefusalsPerMinute;
        _timer = new Timer(_ => Flush(), null, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
    }

    public void Refused(HttpContext http, BackendError error)
    {
        var endpoint = http.GetEndpoint()?.DisplayName ?? "(no endpoint)";
        var kind = error.Error + " on " + http.Request.Method + " " + endpoint;
        var seen = _counts.AddOrUpdate(kind, 1, (_, n) => n + 1);
        if (seen <= _perMinute)
            _log.LogInformation("Refused {Method} {Path}: {Code} {Error}: {Message}", http.Request.Method, Clip(http.Request.Path.Value),
                error.Code, error.Error, Clip(error.ErrorMessage));
    }

    /// <summary>Writes the counts of the refusals that were not written one by one, and starts a new minute.</summary>
    public void Flush()
    {
        foreach (var kind in _counts.Keys)
        {
            if (!_counts.TryRemove(kind, out var n) || n <= _perMinute) continue;
            _log.LogWarning("{Count} more refusals of {Kind} in the last minute, not written one by one", n - _perMinute, kind);
        }
    }

    private static string Clip(string? text) => text is null ? "" : text.Length <= 200 ? text : text[..200] + "…";

    public void Dispose() => _timer.Dispose();
}
