/*
 * Subscribes to the room service's events and passes them to RoomNetManager or its Rooms list,
 * adding logic of its own only for connecting, entering the lobby and failed joins. Attach and
 * Detach mirror each other line by line, so a handler added to one must be added to the other.
 */
using Murnavi.Game.Platform;

namespace Murnavi.Game.Multiplayer;

/// <summary>Receives the room service's callbacks and hands each to the realtime manager.</summary>
internal sealed class BridgeToLobby
{
    private readonly RoomNetManager _manager;
    /// <summary>
    /// The service subscribed to, or null while detached. Detach uses this reference, so it
    /// unsubscribes from the same object even if the manager's Room has changed.
    /// </summary>
    private IRoomService? _room;

    public BridgeToLobby(RoomNetManager manager) => _manager = manager;

    public void Attach()
    {
        // A second Attach is ignored; otherwise each event would reach its handler twice.
        if (_room is not null) return;
        _room = _manager.Room;
        _room.ConnectedToMaster += OnConnectedToMaster;
        _room.JoinedLobby += OnJoinedLobby;
        _room.Disconnected += _manager.OnDisconnected;
        _room.MasterClientSwitched += _manager.TriggerMasterClientSwitched;
        _room.JoinedRoom += _manager.TriggerJoinRoom;
        _room.JoinRoomFailed += OnJoinRoomFailed;
        _room.CreateRoomFailed += OnJoinRoomFailed;
        _room.PlayerEnteredRoom += _manager.TriggerPlayerEnterRoom;
        _room.PlayerLeftRoom += _manager.TriggerPlayerLeftRoom;
        _room.RoomListUpdate += _manager.Rooms.OnRoomListUpdate;
    }

    public void Detach()
    {
        if (_room is null) return;
        _room.ConnectedToMaster -= OnConnectedToMaster;
        _room.JoinedLobby -= OnJoinedLobby;
        _room.Disconnected -= _manager.OnDisconnected;
        _room.MasterClientSwitched -= _manager.TriggerMasterClientSwitched;
        _room.JoinedRoom -= _manager.TriggerJoinRoom;
        _room.JoinRoomFailed -= OnJoinRoomFailed;
        _room.CreateRoomFailed -= OnJoinRoomFailed;
        _room.PlayerEnteredRoom -= _manager.TriggerPlayerEnterRoom;
        _room.PlayerLeftRoom -= _manager.TriggerPlayerLeftRoom;
        // Removal matches on the target object, so Rooms must still be the instance it was at
        // Attach.
        _room.RoomListUpdate -= _manager.Rooms.OnRoomListUpdate;
        _room = null;
    }

    private void OnConnectedToMaster()
    {
        // A rejoin of a running game goes straight back to its room.
        if (!_manager.InRunningGame)
            _manager.Room.JoinLobby();
    }

    private void OnJoinedLobby() => _manager.MainMenu?.ConnectedToRoomService(true);

    /// <summary>
    /// Serves failed joins and failed creations alike; the room list hears of it before the manager
    /// does.
    /// </summary>
    private void OnJoinRoomFailed(int code, string message)
    {
        _manager.Rooms.OnJoinRoomFailed(code, message);
        _manager.JoinRoomFailed(code, message);
    }
}
