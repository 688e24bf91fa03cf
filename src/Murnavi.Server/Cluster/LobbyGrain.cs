using Orleans;
using Orleans.Runtime;

namespace Murnavi.Server.Cluster;

/// <summary>
/// The rooms of one version on every room server. Each server exchanges with it every lobby update
/// interval: its own changes in, the others' changes out, numbered so a server asks only for what
/// it has not seen. It holds nothing that is not rebuilt within one exchange: when its server dies,
/// a fresh activation has a new epoch, and every room server sends its whole list again.
/// Rooms of a server the membership has declared dead are dropped at the next exchange.
/// </summary>
sealed class LobbyGrain(IClusterMembershipService membership, Realtime.RealtimeOptions options) : Grain, ILobbyGrain
{
    // Long enough for every room server to have sent its whole list once.
    readonly DateTime _warmUntil = DateTime.UtcNow + options.LobbyUpdateInterval * 3;
    const int KeptChanges = 20_000;

    readonly long _epoch = DateTime.UtcNow.Ticks ^ Random.Shared.NextInt64(1, 1 << 20);
    readonly Dictionary<string, (string Node, byte[] Listing)> _rooms = new(StringComparer.Ordinal);
    readonly List<(long Seq, string Node, ListingChange Change)> _log = [];
    readonly HashSet<string> _nodes = new(StringComparer.Ordinal);
    long _seq;

    public Task<LobbyAnswer> Exchange(LobbyReport report)
    {
        ForgetDeadNodes();
        _nodes.Add(report.Node);
        if (report.Full)
        {
            var listed = report.Changes.Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var (name, entry) in _rooms.ToArray())
                if (entry.Node == report.Node && !listed.Contains(name)) Record(report.Node, name, null);
        }
        foreach (var c in report.Changes)
        {
            // A name belongs to one room server at a time; a stale entry of another is replaced.
            Record(report.Node, c.Name, c.Listing);
        }

        if (DateTime.UtcNow < _warmUntil) return Task.FromResult(new LobbyAnswer { Warming = true });
        var fresh = report.Epoch != _epoch || (_log.Count > 0 && report.Since < _log[0].Seq - 1) || report.Since > _seq;
        var answer = new LobbyAnswer { Epoch = _epoch, Upto = _seq, Full = fresh };
        if (fresh)
            answer.Changes = [.. _rooms.Where(r => r.Value.Node != report.Node).Select(r => new ListingChange { Name = r.Key, Listing = r.Value.Listing })];
        else
        {
            var start = FirstAfter(report.Since);
            var changes = new List<ListingChange>();
            for (var i = start; i < _log.Count; i++)
                if (_log[i].Node != report.Node) changes.Add(_log[i].Change);
            answer.Changes = [.. changes];
        }
        return Task.FromResult(answer);
    }

    void Record(string node, string name, byte[]? listing)
    {
        if (listing is null)
        {
            if (!_rooms.TryGetValue(name, out var held) || held.Node != node) return;
            _rooms.Remove(name);
        }
        else _rooms[name] = (node, listing);
        _log.Add((++_seq, node, new ListingChange { Name = name, Listing = listing }));
        if (_log.Count > KeptChanges) _log.RemoveRange(0, _log.Count - KeptChanges / 2);
    }

    int FirstAfter(long since)
    {
        if (_log.Count == 0) return 0;
        var i = (int)Math.Clamp(since - _log[0].Seq + 1, 0, _log.Count);
        return i;
    }

    void ForgetDeadNodes()
    {
        foreach (var node in _nodes.ToArray())
        {
            if (Membership.IsAlive(membership, node)) continue;
            _nodes.Remove(node);
            foreach (var (name, entry) in _rooms.ToArray())
                if (entry.Node == node) Record(node, name, null);
        }
    }
}
