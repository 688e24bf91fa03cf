using Murnavi.Game.Platform;

namespace Murnavi.Game.Multiplayer;

// The two ways into a private room: hosting one under a code, joining one by its code.
public sealed partial class RoomNetManager
{
    /// <summary>The code of the last failed room request (join or create); 0 after a success.</summary>
    public int LastJoinFailureCode { get; private set; }

    /// <summary>The room service's refusal text of the last failed request.</summary>
    public string LastJoinFailureMessage { get; private set; } = "";

    public void StartPrivateGame(string code, Action<bool> onJoin)
    {
        IsPrivateGame = true;
        _currentGameState = GameState.Private;
        _joinCallback = onJoin;
        LastJoinFailureCode = 0;
        SetPlayerHash();
        SetPlayerHash();
        new BridgeHostPrivate(this).StartProcess(code);
        Services.Analytics?.LogScreenEvent("mv_room_private_create_screen");
        Services.Analytics?.LogEvent("PRIVATE_ROOM_CREATED", "private_room_created");
    }

    public void TryJoinPrivateGame(string code, Action<bool> onJoin)
    {
        _joinCallback = onJoin;
        IsPrivateGame = true;
        _currentGameState = GameState.Private;
        LastJoinFailureCode = 0;
        code = PrivateRoomKeys.ToAsciiDigits(code.Trim());
        SetPlayerHash();
        new BridgeJoinPrivate(this).StartProcess(code);
    }

    internal void NoteJoinFailure(int code, string message)
    {
        LastJoinFailureCode = code;
        LastJoinFailureMessage = message;
    }

    /// <summary>Back to public matchmaking once the private room is left for the menu.</summary>
    public void EndPrivateSession()
    {
        IsPrivateGame = false;
        if (!Room.InRoom) _currentGameState = GameState.InMenu;
    }
}

/// <summary>Creates the private room named by its code.</summary>
internal sealed class BridgeHostPrivate(RoomNetManager manager)
{
    public void StartProcess(string code)
    {
        var services = manager.Services;
        manager.CurrentRoomInfo = new RoomProfile
        {
            roomID = code,
            roomState = RoomState.InLobby,
            contentVersion = services.ContentVersion,
            privateRoom = true,
        };
        var props = new Dictionary<string, object?>
        {
            [RoomKeys.Id] = code,
            [RoomKeys.State] = "0",
            [RoomKeys.ContentVersion] = services.ContentVersion,
            [RoomKeys.Private] = "1",
            [RoomKeys.PlayerTags] = new[] { services.Profile.PlayerName },
            [RoomKeys.DevMode] = manager.DevMode ? "1" : "0",
        };
        var options = new RoomOptions
        {
            MaxPlayers = PrivateRoomManager.PlayerLimit(),
            IsVisible = false,
            IsOpen = true,
            PlayerTtl = services.Settings.PlayerTtlMilliseconds,
            CleanupCacheOnLeave = true,
            CustomRoomProperties = props,
            CustomRoomPropertiesForLobby = [RoomKeys.Id, RoomKeys.State, RoomKeys.ContentVersion, RoomKeys.Private, RoomKeys.PlayerTags, RoomKeys.DevMode],
        };
        manager.Room.OfflineMode = false;
        manager.Room.CreateRoom(code, options);
    }
}

/// <summary>Asks the room service for the room of a code.</summary>
internal sealed class BridgeJoinPrivate(RoomNetManager manager)
{
    public void StartProcess(string code)
    {
        manager.Rooms.lastTargetedRoomID = code;
        if (!manager.Room.JoinRoom(code))
            manager.JoinRoomFailed(0, "the join could not be sent");
    }
}
