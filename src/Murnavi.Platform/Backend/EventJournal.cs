using Murnavi.Engine.Core;
using Murnavi.Protocol.Backend;
using System.Text;
using System.Text.Json;

namespace Murnavi.Platform.Backend;

/// <summary>
/// The analytics events not yet acknowledged by the server, kept in a file so that a closed game
/// or an unreachable server loses none. The file is a journal: a line "+event" when one is logged,
/// "-id" when the server took it; it is rewritten whole at start and whenever it has grown well
/// past what it holds. At most <see cref="Capacity"/> events are kept: past that the oldest go, with
/// a warning. Safe from any thread.
/// </summary>
public sealed class EventJournal : IDisposable
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    readonly object _gate = new();
    readonly string? _path;
    readonly LinkedList<AnalyticsEvent> _pending = new();
    readonly Dictionary<string, LinkedListNode<AnalyticsEvent>> _byId = [];
    StreamWriter? _writer;
    int _journalLines;
    long _dropped;

    public EventJournal(string? path, int capacity = 5000)
    {
        _path = path;
        Capacity = capacity;
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (File.Exists(path)) Replay(File.ReadAllLines(path, Encoding.UTF8));
            Rewrite();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Analytics] The event journal is unavailable, events are kept in memory only: " + e.Message);
            _writer = null;
        }
    }

    public int Capacity { get; }

    public int Count { get { lock (_gate) return _pending.Count; } }

    /// <summary>Events dropped because the journal was full, since the start.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public void Add(AnalyticsEvent e)
    {
        ArgumentException.ThrowIfNullOrEmpty(e.Id);
        lock (_gate)
        {
            if (_byId.ContainsKey(e.Id)) return;
            while (_pending.Count >= Capacity)
            {
                var oldest = _pending.First!;
                _pending.RemoveFirst();
                _byId.Remove(oldest.Value.Id!);
                if (Interlocked.Increment(ref _dropped) % 100 == 1)
                    Log.Warning($"[Analytics] The event journal is full ({Capacity}); the oldest events are dropped");
            }
            _byId[e.Id] = _pending.AddLast(e);
            Append("+" + JsonSerializer.Serialize(e, Json));
        }
    }

    /// <summary>The oldest events, up to <paramref name="count"/>, in the order they were logged.</summary>
    public List<AnalyticsEvent> Peek(int count)
    {
        lock (_gate) return _pending.Take(count).ToList();
    }

    /// <summary>The server has these: they are never sent again.</summary>
    public void Acknowledge(IEnumerable<AnalyticsEvent> sent)
    {
        lock (_gate)
        {
            foreach (var e in sent)
            {
                if (e.Id is null || !_byId.Remove(e.Id, out var node)) continue;
                _pending.Remove(node);
                Append("-" + e.Id);
            }
            if (_journalLines > 4 * Math.Max(_pending.Count, 256)) Rewrite();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    void Replay(string[] lines)
    {
        foreach (var line in lines)
        {
            if (line.Length < 2) continue;
            if (line[0] == '-')
            {
                if (_byId.Remove(line[1..], out var node)) _pending.Remove(node);
                continue;
            }
            if (line[0] != '+') continue;
            AnalyticsEvent? e;
            try { e = JsonSerializer.Deserialize<AnalyticsEvent>(line.AsSpan(1), Json); }
            catch (JsonException) { continue; } // a line cut short by a crash mid-write
            if (e?.Id is null || _byId.ContainsKey(e.Id)) continue;
            _byId[e.Id] = _pending.AddLast(e);
            if (_pending.Count > Capacity)
            {
                _byId.Remove(_pending.First!.Value.Id!);
                _pending.RemoveFirst();
                _dropped++;
            }
        }
    }

    // Writes what is pending to a new file and puts it in the old one's place in one step.
    void Rewrite()
    {
        if (_path is null) return;
        _writer?.Dispose();
        var temp = _path + ".tmp";
        using (var w = new StreamWriter(temp, false, new UTF8Encoding(false)))
            foreach (var e in _pending) w.WriteLine("+" + JsonSerializer.Serialize(e, Json));
        File.Move(temp, _path, overwrite: true);
        _writer = new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        _journalLines = _pending.Count;
    }

    void Append(string line)
    {
        if (_writer is null) return;
        try
        {
            _writer.WriteLine(line);
            _journalLines++;
        }
        catch (IOException e)
        {
            Log.Warning("[Analytics] The event journal could not be written: " + e.Message);
        }
    }
}
