/*
 * Puts the player into a public room in one step: StartProcess filters the known room list and
 * joins the best match, or falls through to CreateRoom when nothing fits. Both paths record the
 * room in the manager's CurrentRoomInfo before calling the room service, and neither waits for the
 * outcome.
 */
using Murnavi.Game.Platform;

namespace Murnavi.Game.Multiplayer;

/// <summary>Quick matchmaking: join the fullest suitable listed room, or create one.</summary>
internal sealed class BridgeQuickMatch
{
    public const int QUICK_MATCH_MAX_PLAYERS = 5;

    private readonly RoomNetManager _manager;

    public BridgeQuickMatch(RoomNetManager manager) => _manager = manager;

    public void StartProcess(bool devMode)
    {
        var rooms = _manager.Rooms;
        // The last targeted room is left out, so a repeated search moves on to another one. An
        // entry without roomInfo fails the IsOpen pattern and drops out as well.
        var candidates = rooms.rooms
            .Where(r => !r.privateRoom && r.roomState == RoomState.InLobby
                        && r.currentPlayerCount <= QUICK_MATCH_MAX_PLAYERS
                        && rooms.RoomSameContentsVersion(r.roomID)
                        && r.roomID != rooms.lastTargetedRoomID
                        && r.devMode == devMode
                        && r.roomInfo is { IsOpen: true })
            .OrderByDescending(r => r.currentPlayerCount)
            .ToList();
        if (candidates.Count == 0)
        {
            CreateRoom();
            return;
        }
        // Sorted fullest first: of rooms with 2, 4 and 3 players, the one with 4 wins. Equal
        // counts keep their order in the list, since the sort is stable.
        var target = candidates[0];
        _manager.CurrentRoomInfo = target;
        rooms.lastTargetedRoomID = target.roomID;
        _manager.Room.JoinRoom(target.roomID);
        _manager.Services.Analytics?.LogScreenEvent("mv_public_joining_room");
    }

    public void CreateRoom()
    {
        var services = _manager.Services;
        // This one name serves as the profile's roomID, the Id property and the name given to the
        // service; all three must stay equal.
        string name = RoomsManager.GenerateName();
        _manager.CurrentRoomInfo = new RoomProfile
        {
            roomID = name,
            roomState = RoomState.InLobby,
            contentVersion = services.ContentVersion,
            privateRoom = false,
        };
        var props = new Dictionary<string, object?>
        {
            [RoomKeys.Id] = name,
            [RoomKeys.State] = "0",
            [RoomKeys.ContentVersion] = services.ContentVersion,
            [RoomKeys.Private] = "0",
            [RoomKeys.PlayerTags] = new[] { services.Profile.PlayerName },
            [RoomKeys.DevMode] = _manager.DevMode ? "1" : "0",
        };
        // The lobby list names the same six keys as props, so a property added there needs a
        // decision here too.
        var options = new RoomOptions
        {
            MaxPlayers = QUICK_MATCH_MAX_PLAYERS,
            IsVisible = true,
            IsOpen = true,
            PlayerTtl = services.Settings.PlayerTtlMilliseconds,
            CleanupCacheOnLeave = true,
            CustomRoomProperties = props,
            CustomRoomPropertiesForLobby = [RoomKeys.Id, RoomKeys.State, RoomKeys.ContentVersion, RoomKeys.Private, RoomKeys.PlayerTags, RoomKeys.DevMode],
        };
        _manager.Room.OfflineMode = false;
        _manager.Room.CreateRoom(name, options);
        services.Analytics?.LogScreenEvent("mv_room_public_created");
    }
}
