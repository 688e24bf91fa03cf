using Murnavi.Protocol.Realtime;
using Murnavi.Server.Cluster;

namespace Murnavi.Server.Realtime;

sealed partial class RealtimeService
{
    /// <summary>Connections admitted with a pass from another room server.</summary>
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<RtSession, object> _sentHere = [];

    /// <summary>A new room goes to the least loaded room server; here only after its name is claimed cluster-wide.</summary>
    async Task CreateInClusterAsync(RtSession s, CreateRoomMsg c, IRoomCluster cluster)
    {
        if (!s.TryBeginJoin())
        {
            s.SendError(RtErrors.NotAllowedNow, "already in a room or joining one", c, "create");
            return;
        }
        // A player sent here to create stays here: placing it again could send it round in circles.
        if (!_sentHere.TryGetValue(s, out _) && cluster.Place() is { } elsewhere)
        {
            s.CompleteJoin(null);
            s.Send(new RedirectMsg { Rid = c.Rid, Room = c.Room, Create = true, Url = elsewhere, Token = cluster.IssuePass(s.UserId, s.AppVersion) });
            return;
        }
        ClaimAnswer claim;
        try
        {
            claim = await cluster.ClaimAsync(s.AppVersion, c.Room).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("room name claim failed: {Error}", e.GetType().Name);
            claim = ClaimAnswer.Retry;
        }
        s.CompleteJoin(null);
        if (claim != ClaimAnswer.Claimed)
        {
            var (code, text) = claim == ClaimAnswer.Taken
                ? (RtErrors.GameIdAlreadyExists, RtErrors.GameIdAlreadyExistsText)
                : (RtErrors.RoomBusy, "room busy");
            s.Send(new JoinFailedMsg { Create = true, Code = code, Message = text, Rid = c.Rid });
            return;
        }
        Create(s, c);
        // Refused here after all (limits): the name is free again.
        if (Directory.Find(s.AppVersion, c.Room) is null) cluster.Released(s.AppVersion, c.Room);
    }

    /// <summary>A room of another server is answered with its address and a pass for it.</summary>
    async Task JoinInClusterAsync(RtSession s, JoinRoomMsg j, IRoomCluster cluster)
    {
        if (!s.TryBeginJoin())
        {
            s.SendError(RtErrors.NotAllowedNow, "already in a room or joining one", j, "join");
            return;
        }
        var url = await cluster.LocateAsync(s.AppVersion, j.Room).ConfigureAwait(false);
        s.CompleteJoin(null);
        if (url is not null)
        {
            s.Send(new RedirectMsg { Rid = j.Rid, Room = j.Room, Url = url, Token = cluster.IssuePass(s.UserId, s.AppVersion) });
            return;
        }
        Join(s, j);
    }

    /// <summary>After a drain: the connections still open (no game) are closed, so the stop need not wait for them.</summary>
    internal void SayGoodbye() => CloseAll();

    /// <summary>The user connected to another room server: this connection is the stale one.</summary>
    internal void CloseReplaced(string userId, long sessionId)
    {
        if (_byUser.TryGetValue(userId, out var s) && s.Id == sessionId) s.Close(RtErrors.Replaced, "signed in from another connection");
    }
}
