using System.Collections.Concurrent;

namespace Murnavi.Server.Realtime;

/// <summary>Rooms by application version and name, and the lobby of each version.</summary>
sealed class RoomDirectory
{
    readonly ConcurrentDictionary<(string Version, string Name), Room> _rooms = new();
    readonly ConcurrentDictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);

    public int Count => _rooms.Count;

    public Lobby LobbyFor(string version) => _lobbies.GetOrAdd(version, v => new Lobby(v) { Forward = l => Listed?.Invoke(v, l) });

    /// <summary>In a cluster: every listing of a room of this server, and every room that closes.</summary>
    public event Action<string, Protocol.Realtime.RoomListing>? Listed;
    public event Action<Room>? Removed;

    public IEnumerable<Lobby> Lobbies => _lobbies.Values;

    public IEnumerable<Room> Rooms => _rooms.Values;

    public Room? Find(string version, string name) => _rooms.TryGetValue((version, name), out var r) ? r : null;

    /// <summary>
    /// False when the name is taken in that version; the room already there stays.
    /// </summary>
    public bool TryAdd(Room room) => _rooms.TryAdd((room.Version, room.Name), room);

    public void Remove(Room room)
    {
        if (_rooms.TryRemove(new KeyValuePair<(string, string), Room>((room.Version, room.Name), room))) Removed?.Invoke(room);
    }
}
