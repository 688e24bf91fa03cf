using Microsoft.Extensions.Logging;

namespace Murnavi.Server.Realtime;

/// <summary>
/// Decides whether a new connection may stay: the configured connection cap, the process's
/// open-file limit (each connection holds a socket; a margin is kept for the database, logs and
/// the listener) and the memory load. A refused connection gets "server full" and is closed at
/// once, so the ones already served keep their resources. One warning line per cap per minute.
/// </summary>
sealed class AdmissionGuard
{
    readonly RealtimeOptions _options;
    readonly ILogger _log;
    readonly int _fileCap;
    readonly Dictionary<string, long> _lastWarned = [];

    public AdmissionGuard(RealtimeOptions options, ILogger log)
    {
        _options = options;
        _log = log;
        _fileCap = OpenFileCap(options.OpenFileReserve);
    }

    /// <summary>Sessions the open-file limit leaves room for; int.MaxValue where the limit is not known.</summary>
    public int FileCap => _fileCap;

    /// <summary>Null when a connection may join <paramref name="sessions"/> others; otherwise which cap refuses it.</summary>
    public string? Refusal(int sessions, long nowMs)
    {
        string? cap = null;
        if (sessions >= _options.MaxSessions) cap = $"the connection cap of {_options.MaxSessions}";
        else if (sessions >= _fileCap) cap = $"the open-file limit (room for {_fileCap} connections)";
        else if (MemoryLoadPercent() is var load && load >= _options.MemoryLoadRefusePercent) cap = $"the memory load ({load}%)";
        if (cap is null) return null;
        var kind = cap[..Math.Min(12, cap.Length)];
        lock (_lastWarned)
        {
            if (!_lastWarned.TryGetValue(kind, out var last) || nowMs - last >= 60_000)
            {
                _lastWarned[kind] = nowMs;
                _log.LogWarning("Refusing new realtime connections at {Cap}; {Sessions} connections are served", cap, sessions);
            }
        }
        return cap;
    }

    // The memory load is what the last collection saw, so it is read again only after another one
    // (reading it costs an object, and a connection storm asks for every connection).
    int _loadAtCollection = -1;
    int _load;

    int MemoryLoadPercent()
    {
        var collections = GC.CollectionCount(0);
        if (Volatile.Read(ref _loadAtCollection) == collections) return Volatile.Read(ref _load);
        var info = GC.GetGCMemoryInfo();
        var load = info.TotalAvailableMemoryBytes <= 0 ? 0 : (int)(100 * info.MemoryLoadBytes / info.TotalAvailableMemoryBytes);
        Volatile.Write(ref _load, load);
        Volatile.Write(ref _loadAtCollection, collections);
        return load;
    }

    /// <summary>From the soft "Max open files" limit and the files open now, minus the reserve.</summary>
    static int OpenFileCap(int reserve)
    {
        try
        {
            if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/limits")) return int.MaxValue;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0 || !long.TryParse(parts[0], out var soft)) return int.MaxValue;
                var open = Directory.GetFileSystemEntries("/proc/self/fd").Length;
                return (int)Math.Clamp(soft - open - reserve, 0, int.MaxValue);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return int.MaxValue;
    }
}
