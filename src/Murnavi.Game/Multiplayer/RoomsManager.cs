using Murnavi.Engine.Core;
using Murnavi.Game.Platform;

namespace Murnavi.Game.Multiplayer;

/// <summary>The client's own list of the rooms the lobby announces, and the room-property writer.</summary>
public sealed class RoomsManager : Node
{
    public const int RoomFullCode = 32765;

    private static readonly RuntimeLocal<RoomsManager?> _instance = new();

    public static RoomsManager? Instance { get => _instance.Value; private set => _instance.Value = value; }

    private readonly RoomNetManager _manager;
    private double _lastRefresh = double.NegativeInfinity;

    public string lastTargetedRoomID = "";
    public readonly List<RoomProfile> rooms = new();

    internal RoomsManager(RoomNetManager manager) : base("RoomsManager")
    {
        _manager = manager;
        Rect.Size = default;
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private IRoomService Room => _manager.Room;

    public void OnRoomListUpdate(IReadOnlyList<RoomListEntry> list)
    {
        foreach (var description in list)
        {
            if (description.RemovedFromList) continue;
            var profile = FindProfile(IdOf(description));
            if (profile is not null)
            {
                profile.UpdateInfo(description);
            }
            else if (description.CustomProperties.Any(p => p.Key == RoomKeys.State))
            {
                var fresh = new RoomProfile();
                fresh.SetUpProfileFrom(description, e => _manager.Log(e));
                rooms.Add(fresh);
            }
        }
    }

    protected override void OnUpdate()
    {
        double now = Runtime!.Time.RealTimeSinceStartup;
        if (now - _lastRefresh < 1) return;
        _lastRefresh = now;
        if (Room.InRoom) return;
        if (!Room.IsConnected)
        {
            rooms.Clear();
            return;
        }
        rooms.RemoveAll(r => r.roomInfo?.RemovedFromList == true || !Room.RoomList.Any(e => e.Name == r.roomInfo?.Name));
        foreach (var r in rooms)
        {
            if (Room.RoomList.FirstOrDefault(e => e.Name == r.roomInfo?.Name) is { } latest)
                r.roomInfo = latest;
            r.UpdateState();
        }
    }

    public void OnJoinRoomFailed(int code, string message)
    {
        if (message == "Game does not exist" || message.Contains("Game full", StringComparison.Ordinal)
            || message.Contains("GameFull", StringComparison.Ordinal) || code == RoomFullCode)
            RemoveLastRoomFromList();
    }

    public void RemoveLastRoomFromList() => rooms.RemoveAll(r => r.roomID == lastTargetedRoomID);

    /// <summary>Master only: writes one room property.</summary>
    public void UpdateRoomCustomProperty(string name, string value)
    {
        if (!Room.InRoom || !Room.IsMasterClient)
        {
            _manager.Log("You can only update custom properties as the master client while in a room.");
            return;
        }
        var table = new Dictionary<string, object?>(Room.CurrentRoom!.CustomProperties) { [name] = value };
        Room.SetRoomProperties(table);
    }

    private const string NameAlphabet = "abcdefghjkmnpqrstuvwxyz123456789";

    /// <summary>Four characters from an alphabet without look-alikes, upper case.</summary>
    public static string GenerateName(Random? random = null)
    {
        random ??= Random.Shared;
        Span<char> name = stackalloc char[4];
        for (int i = 0; i < name.Length; i++)
            name[i] = NameAlphabet[random.Next(NameAlphabet.Length)];
        return new string(name).ToUpperInvariant();
    }

    public bool RoomSameContentsVersion(string id) => FindProfile(id)?.contentVersion == _manager.Services.ContentVersion;

    public bool RoomIsActive(string id) => rooms.Any(r => r.roomID == id && r.roomState is RoomState.InLobby or RoomState.InPlay);

    public bool RoomHasGamerTag(string id, string name) =>
        rooms.Any(r => r.roomID == id && r.roomState == RoomState.InPlay && r.PlayerTags().Contains(name));

    public bool RoomIsFullCheck(string id) =>
        rooms.Any(r => r.roomID == id && r.roomInfo is { } info && r.GetPlayerCount() == info.MaxPlayers);

    public RoomState GetRoomState(string id) => FindProfile(id)?.roomState ?? RoomState.Ended;

    public GameSessionType GetRoomType(string id) =>
        FindProfile(id) is { privateRoom: false } ? GameSessionType.QuickGame : GameSessionType.JoinPrivate;

    private RoomProfile? FindProfile(string id) => rooms.FirstOrDefault(r => r.roomID == id);

    private static string IdOf(RoomListEntry e) =>
        e.CustomProperties.FirstOrDefault(p => p.Key == RoomKeys.Id).Value as string ?? e.Name;
}
