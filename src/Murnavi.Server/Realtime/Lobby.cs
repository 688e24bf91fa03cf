using Murnavi.Protocol.Realtime;

namespace Murnavi.Server.Realtime;

/// <summary>
/// The room list of one application version. Rooms publish their listing on every change that a
/// lobby member can see; changes are gathered and sent as one batch per update interval, so a busy
/// server does not send one frame per join to every browsing player.
/// </summary>
sealed class Lobby(string version = "")
{
    readonly object _gate = new();
    readonly Dictionary<string, RoomListing> _listed = new(StringComparer.Ordinal);
    readonly Dictionary<string, RoomListing> _pending = new(StringComparer.Ordinal);
    readonly HashSet<RtSession> _members = [];

    public int MemberCount { get { lock (_gate) return _members.Count; } }

    public string Version { get; } = version;

    /// <summary>In a cluster: hears every listing of this server's rooms, to pass on to the other servers.</summary>
    internal Action<RoomListing>? Forward { get; init; }

    public void Join(RtSession s)
    {
        lock (_gate)
        {
            _members.Add(s);
            s.Lobby = this;
            s.Send(new LobbyJoinedMsg());
            s.Send(new RoomListMsg { Full = true, Rooms = [.. _listed.Values] });
        }
    }

    public void Leave(RtSession s)
    {
        lock (_gate)
        {
            _members.Remove(s);
            if (s.Lobby == this) s.Lobby = null;
        }
    }

    /// <summary>A room that is no longer visible (or is gone) goes out as a removed entry, once.</summary>
    public void Publish(RoomListing listing)
    {
        Apply(listing);
        Forward?.Invoke(listing);
    }

    /// <summary>A listing of a room on another server of the cluster.</summary>
    public void PublishRemote(RoomListing listing) => Apply(listing);

    void Apply(RoomListing listing)
    {
        lock (_gate)
        {
            if (listing.Removed || !listing.Visible)
            {
                if (_listed.Remove(listing.Name))
                    _pending[listing.Name] = new RoomListing { Name = listing.Name, Removed = true, Open = listing.Open, Visible = listing.Visible, Max = listing.Max, Players = listing.Players };
                else
                    _pending.Remove(listing.Name);
                return;
            }
            _listed[listing.Name] = listing;
            _pending[listing.Name] = listing;
        }
    }

    public void Flush()
    {
        List<RtSession> targets;
        OutFrame frame;
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            if (_members.Count == 0)
            {
                _pending.Clear();
                return;
            }
            frame = OutFrame.Of(new RoomListMsg { Full = false, Rooms = [.. _pending.Values] });
            _pending.Clear();
            targets = [.. _members];
        }
        foreach (var s in targets) s.Send(frame);
        frame.Release();
    }
}
