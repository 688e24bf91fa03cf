/*
 * Keeps one connection per user across the room servers: RoomCluster reports connects to Claim and
 * disconnects to Release without awaiting them, so atMs, not arrival order, decides which
 * connection stays.
 */
using Orleans;
using Orleans.Placement;

namespace Murnavi.Server.Cluster;

[PreferLocalPlacement]
sealed class UserGrain : Grain, IUserGrain
{
    INodeObserver? _node;
    long _session;
    long _atMs;

    public Task Claim(INodeObserver node, long sessionId, long atMs)
    {
        var user = this.GetPrimaryKeyString();
        if (_node is { } current && !(current.Equals(node) && _session == sessionId))
        {
            // Replacements on one server are handled there; between servers the older connection goes.
            var (loser, loserSession) = atMs >= _atMs ? (current, _session) : (node, sessionId);
            if (!loser.Equals(atMs >= _atMs ? node : current))
                _ = loser.CloseSession(user, loserSession);
            // A late claim must not displace a newer one: with 1000 stored, a claim stamped 900
            // loses and the state stays.
            if (atMs < _atMs) return Task.CompletedTask;
        }
        _node = node;
        _session = sessionId;
        _atMs = atMs;
        this.DelayDeactivation(TimeSpan.FromDays(1));
        return Task.CompletedTask;
    }

    public Task Release(INodeObserver node, long sessionId)
    {
        // The release of an already replaced connection no longer matches, so it cannot erase its
        // successor.
        if (_node is not null && _node.Equals(node) && _session == sessionId)
        {
            _node = null;
            this.DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }
}
