using Orleans;
using Orleans.Concurrency;

namespace Murnavi.Server.Cluster;

// The cluster-wide parts of the rooms, as Orleans grains. A room itself never becomes a grain: it
// lives whole in the room server that made it, as it does when that server runs alone.

/// <summary>
/// The owner of one room name (key "version\nname"). It is placed on the room server that creates
/// the room and kept there while the room lives, so it dies with that server, and the cluster's own
/// grain directory then forgets it: a later lookup finds no owner.
/// </summary>
public interface IRoomNameGrain : IGrainWithStringKey
{
    /// <param name="anywhere">Take the name even when the grain is not on the claimant's server (after repeated retries).</param>
    Task<ClaimAnswer> Claim(string node, string url, bool anywhere);
    [ReadOnly] Task<string?> Locate();
    Task Release(string node);
}

public enum ClaimAnswer
{
    Claimed,
    Taken,
    /// <summary>The name's grain sits on another server just now; asking again places it anew.</summary>
    Retry,
}

/// <summary>The room servers of the cluster: their addresses and load, for placing new rooms.</summary>
public interface INodesGrain : IGrainWithIntegerKey
{
    Task<NodeInfo[]> Report(NodeInfo self);
}

/// <summary>The room list of one application version, gathered from every room server (key: the version).</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    Task<LobbyAnswer> Exchange(LobbyReport report);
}

/// <summary>The one live connection of a user (key: user id): a newer one anywhere closes the older.</summary>
public interface IUserGrain : IGrainWithStringKey
{
    /// <param name="atMs">When the connection was admitted (Unix ms): claims may arrive out of order, and the later connection wins.</param>
    Task Claim(INodeObserver node, long sessionId, long atMs);
    Task Release(INodeObserver node, long sessionId);
}

/// <summary>A room server, as other parts of the cluster call back into it.</summary>
public interface INodeObserver : IGrainObserver
{
    [OneWay] Task CloseSession(string userId, long sessionId);
}

[GenerateSerializer]
public sealed class NodeInfo
{
    [Id(0)] public string Node { get; set; } = "";
    [Id(1)] public string Url { get; set; } = "";
    [Id(2)] public int Rooms { get; set; }
    [Id(3)] public int Sessions { get; set; }
    [Id(4)] public bool Draining { get; set; }
}

[GenerateSerializer]
public sealed class LobbyReport
{
    [Id(0)] public string Node { get; set; } = "";
    /// <summary>The lobby grain's epoch the reporter last saw; another one means the grain started afresh.</summary>
    [Id(1)] public long Epoch { get; set; }
    /// <summary>The last change number the reporter has applied.</summary>
    [Id(2)] public long Since { get; set; }
    /// <summary>True when <see cref="Changes"/> holds every room the reporter lists (after the grain started afresh).</summary>
    [Id(3)] public bool Full { get; set; }
    /// <summary>Each a room listing as its JSON frame member, name first.</summary>
    [Id(4)] public ListingChange[] Changes { get; set; } = [];
}

[GenerateSerializer]
public sealed class ListingChange
{
    [Id(0)] public string Name { get; set; } = "";
    /// <summary>The listing serialized; null when the room is gone or hidden.</summary>
    [Id(1)] public byte[]? Listing { get; set; }
}

[GenerateSerializer]
public sealed class LobbyAnswer
{
    [Id(0)] public long Epoch { get; set; }
    [Id(1)] public long Upto { get; set; }
    /// <summary>True when <see cref="Changes"/> is the whole list of other servers' rooms.</summary>
    [Id(2)] public bool Full { get; set; }
    [Id(3)] public ListingChange[] Changes { get; set; } = [];
    /// <summary>The grain has just started and is gathering every server's list: keep what is shown, send everything.</summary>
    [Id(4)] public bool Warming { get; set; }
}
