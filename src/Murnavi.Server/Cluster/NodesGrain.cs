using Orleans;
using Orleans.Runtime;

namespace Murnavi.Server.Cluster;

/// <summary>One grain for the cluster; a room server reports about twice a second, so a fresh activation fills at once.</summary>
sealed class NodesGrain(IClusterMembershipService membership) : Grain, INodesGrain
{
    readonly Dictionary<string, (NodeInfo Info, DateTime At)> _nodes = new(StringComparer.Ordinal);

    public Task<NodeInfo[]> Report(NodeInfo self)
    {
        var now = DateTime.UtcNow;
        _nodes[self.Node] = (self, now);
        var live = new List<NodeInfo>(_nodes.Count);
        foreach (var (node, (info, at)) in _nodes.ToArray())
        {
            if (now - at > TimeSpan.FromSeconds(10) || !Membership.IsAlive(membership, node)) _nodes.Remove(node);
            else live.Add(info);
        }
        return Task.FromResult(live.ToArray());
    }
}

static class Membership
{
    /// <summary>False once the membership has declared the room server dead (or never knew it).</summary>
    public static bool IsAlive(IClusterMembershipService membership, string node)
    {
        SiloAddress address;
        try { address = SiloAddress.FromParsableString(node); }
        catch (FormatException) { return false; }
        var member = membership.CurrentSnapshot.GetSiloStatus(address);
        return member is not (SiloStatus.Dead or SiloStatus.None);
    }
}
