/*
 * Holds the client's picture of one joined room: its settings, players, spawned objects and custom
 * properties. ClientRoom is filled from the server's description of the room and then changed in
 * place as news arrives. Each ClientPlayer points back to its room and asks it who the master is,
 * so a master change needs only one assignment. Apply is the shared merge rule for the properties
 * of both.
 */
using Murnavi.Game.Platform;
using Murnavi.Protocol.Realtime;

namespace Murnavi.Platform.Realtime;

sealed class ClientPlayer(ClientRoom? room, int actor, bool isLocal) : IRoomPlayer
{
    public ClientRoom? Room { get; set; } = room;
    public int ActorNumber { get; set; } = actor;
    public string NickName { get; set; } = "";
    public bool IsLocal { get; } = isLocal;
    public bool IsInactive { get; set; }
    /// <summary>
    /// Computed on each read. The test against 0 keeps a player without an actor number from
    /// matching a room whose master id is also 0.
    /// </summary>
    public bool IsMasterClient => Room is { } r && r.MasterClientId == ActorNumber && ActorNumber != 0;
    public Dictionary<string, object?> Props { get; } = new(StringComparer.Ordinal);
    public IReadOnlyDictionary<string, object?> CustomProperties => Props;

    public override string ToString() => $"{NickName} [{ActorNumber}]";
}

sealed class ClientRoom : IRoomInfo
{
    // Sorted, because screens walk the players in order of actor number.
    readonly SortedDictionary<int, IRoomPlayer> _players = [];

    public ClientRoom(RoomDto dto, int master)
    {
        Name = dto.Name;
        MaxPlayers = dto.Max;
        IsOpen = dto.Open;
        IsVisible = dto.Visible;
        PlayerTtl = dto.PlayerTtl;
        CleanupCacheOnLeave = dto.CleanupOnLeave;
        MasterClientId = master;
        Apply(Props, dto.Props);
        PropertiesListedInLobby = dto.LobbyKeys ?? [];
    }

    public string Name { get; }
    /// <summary>
    /// Inactive players keep their entry but are not counted: with three entries and one inactive
    /// this is 2, while Players still has 3.
    /// </summary>
    public int PlayerCount => _players.Values.Count(p => !p.IsInactive);
    public int MaxPlayers { get; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public int PlayerTtl { get; }
    public bool CleanupCacheOnLeave { get; }
    public int MasterClientId { get; set; }
    public Dictionary<string, object?> Props { get; } = new(StringComparer.Ordinal);
    public IReadOnlyDictionary<string, object?> CustomProperties => Props;
    public IReadOnlyList<string> PropertiesListedInLobby { get; }
    /// <summary>
    /// A live view, not a copy, so adding or removing players during a walk over it breaks the
    /// enumeration.
    /// </summary>
    public IReadOnlyDictionary<int, IRoomPlayer> Players => _players;
    public Dictionary<int, NetworkedObject> Objects { get; } = [];

    /// <summary>
    /// The cast holds because Put is the only way in and accepts only ClientPlayer.
    /// </summary>
    public ClientPlayer? Get(int actor) => _players.TryGetValue(actor, out var p) ? (ClientPlayer)p : null;

    /// <summary>
    /// The key is taken at this moment; a later change of ActorNumber would leave the player under
    /// the old one.
    /// </summary>
    public void Put(ClientPlayer p) => _players[p.ActorNumber] = p;

    public void Remove(int actor) => _players.Remove(actor);

    /// <summary>
    /// Merges changes into the target, where a null value deletes the key: {a:1, b:2} with {b:null,
    /// c:3} becomes {a:1, c:3}. Keys that are not mentioned stay.
    /// </summary>
    public static void Apply(Dictionary<string, object?> target, IReadOnlyDictionary<string, object?>? changes)
    {
        if (changes is null) return;
        foreach (var (k, v) in changes)
        {
            if (v is null) target.Remove(k);
            else target[k] = v;
        }
    }
}
