/*
 * Swaps room-list changes of one version with its lobby grain. Local collects this server's
 * changes as they happen; on each timer tick ExchangeAsync takes them, sends them and publishes
 * the rooms in the answer to the local lobby. _gate guards _outbox, _mine and SendAll, because
 * Local may be called while an exchange is under way. Remote, Epoch and Since are used without it,
 * as the timer loop awaits one exchange at a time.
 */
using Microsoft.Extensions.Logging;
using Murnavi.Protocol.Realtime;
using Orleans;

namespace Murnavi.Server.Cluster;

sealed partial class RoomCluster
{
    /// <summary>This server's side of one version's lobby grain: what it has to send and what it has shown of the others.</summary>
    sealed class VersionLobby(string version)
    {
        readonly object _gate = new();
        /// <summary>
        /// Holds the last change per name since the previous Take, null for a removed or hidden
        /// room, so three updates between ticks go out as one.
        /// </summary>
        readonly Dictionary<string, byte[]?> _outbox = new(StringComparer.Ordinal);
        readonly Dictionary<string, byte[]> _mine = new(StringComparer.Ordinal);
        public readonly HashSet<string> Remote = new(StringComparer.Ordinal);
        public string Version { get; } = version;
        public long Epoch;
        public long Since;
        public bool SendAll;

        public void Local(RoomListing l)
        {
            var json = l.Removed || !l.Visible ? null : Serialize(l);
            lock (_gate)
            {
                _outbox[l.Name] = json;
                if (json is null) _mine.Remove(l.Name);
                else _mine[l.Name] = json;
            }
        }

        public (bool Full, ListingChange[] Changes) Take()
        {
            lock (_gate)
            {
                // A full report lists just _mine, without removals; the outbox can be dropped then
                // because Local has already applied its changes to _mine.
                ListingChange[] changes = SendAll
                    ? [.. _mine.Select(kv => new ListingChange { Name = kv.Key, Listing = kv.Value })]
                    : [.. _outbox.Select(kv => new ListingChange { Name = kv.Key, Listing = kv.Value })];
                var full = SendAll;
                _outbox.Clear();
                SendAll = false;
                return (full, changes);
            }
        }

        /// <summary>A failed exchange sends everything next time.</summary>
        public void Failed()
        {
            lock (_gate) SendAll = true;
        }
    }

    async Task ExchangeAsync(VersionLobby v)
    {
        var (full, changes) = v.Take();
        LobbyAnswer answer;
        try
        {
            answer = await _grains.GetGrain<ILobbyGrain>(v.Version).Exchange(new LobbyReport
            {
                Node = Node,
                Epoch = v.Epoch,
                Since = v.Since,
                Full = full,
                Changes = changes,
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Take has already emptied the outbox, so without a full resend these changes would be
            // lost.
            v.Failed();
            _log.LogInformation("lobby exchange failed: {Error}", e.GetType().Name);
            return;
        }
        if (answer.Warming)
        {
            v.Failed();
            return;
        }
        var lobby = Service.Directory.LobbyFor(v.Version);
        if (answer.Epoch != v.Epoch)
        {
            // The lobby grain started afresh: it needs all of this server's rooms again.
            if (!full) v.Failed();
            v.Epoch = answer.Epoch;
        }
        v.Since = answer.Upto;
        // In a full answer absence means gone: with a and b in Remote and only b in the answer, a
        // is withdrawn.
        if (answer.Full)
        {
            var now = answer.Changes.Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var gone in v.Remote.Where(n => !now.Contains(n)).ToArray())
            {
                v.Remote.Remove(gone);
                lobby.PublishRemote(new RoomListing { Name = gone, Removed = true });
            }
        }
        foreach (var c in answer.Changes)
        {
            if (c.Listing is null)
            {
                // Remove returns false for a name not in Remote, so no removal is published for a
                // room that was not shown here.
                if (v.Remote.Remove(c.Name)) lobby.PublishRemote(new RoomListing { Name = c.Name, Removed = true });
                continue;
            }
            v.Remote.Add(c.Name);
            lobby.PublishRemote(Deserialize(c.Listing));
        }
    }
}
