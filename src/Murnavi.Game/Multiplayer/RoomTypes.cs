using Murnavi.Game.Platform;
using System.Globalization;

namespace Murnavi.Game.Multiplayer;

/// <summary>The kind of room the client is trying to be in.</summary>
public enum GameState
{
    InMenu = 0,
    Public = 1,
    Private = 2,
}

public enum GameType
{
    Standard = 0,
}

/// <summary>The room property "s".</summary>
public enum RoomState
{
    InLobby = 0,
    InPlay = 1,
    Ended = 2,
}

public enum GameSessionType
{
    HostPrivate = 0,
    JoinPrivate = 1,
    QuickGame = 2,
}

/// <summary>Room and player property keys, and the game's screen names.</summary>
public static class RoomKeys
{
    public const string Id = "id";
    public const string State = "s";
    public const string ContentVersion = "cv";
    public const string Private = "pr";
    public const string PlayerTags = "PlayerTags";
    public const string DevMode = "devMode";

    public const string AccountId = "AccID";
    public const string DisplayName = "DisplayName";
    public const string ChosenParts = "ChParts";
    public const string CurrentRank = "currRank";

    /// <summary>Set by the server on its practice opponent, so the boxes can say so.</summary>
    public const string Practice = "practice";

    public const string MainMenuScene = "MainMenu";
    public const string GameOnlineScene = "GameOnline";
    public const string PrivateGameOnlineScene = "PrivateGameOnline";
    public const string PrivateRoomScene = "PrivateRoom";
    public const string StarterScene = "Starter";

    /// <summary>Fixed view ids of the screens' networked views (spawned objects use 1000 and up).</summary>
    public const int GameView = 1;
    public const int MenuView = 2;

    public static string? Text(IReadOnlyDictionary<string, object?>? props, string key) =>
        props is not null && props.TryGetValue(key, out var v) ? v as string : null;
}

/// <summary>The client's view of one listed room.</summary>
public sealed class RoomProfile
{
    public string roomID = "";
    public RoomState roomState;
    public string contentVersion = "";
    public bool privateRoom;
    public bool devMode;
    public int currentPlayerCount;
    public RoomListEntry? roomInfo;

    /// <summary>The room as the room service holds it once entered.</summary>
    public IRoomInfo? currentRoom;

    public void SetUpProfileFrom(RoomListEntry description, Action<string> error)
    {
        var props = description.CustomProperties;
        if (props is null)
        {
            error("CustomProperties is null");
            return;
        }
        if (Get(props, RoomKeys.Id) is string id) roomID = id;
        else error("id is missing in CustomProperties");
        if (Get(props, RoomKeys.State) is string s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int state)) roomState = (RoomState)state;
        else error("state is missing or invalid in CustomProperties");
        if (Get(props, RoomKeys.ContentVersion) is string cv) contentVersion = cv;
        else error("contentVersion is missing in CustomProperties");
        if (Get(props, RoomKeys.Private) is string pr) privateRoom = pr == "1";
        else error("privateRoom is missing in CustomProperties");
        if (Get(props, RoomKeys.DevMode) is string dm) devMode = dm == "1";
        else error("devMode is missing in CustomProperties");
        roomInfo = description;
    }

    public void UpdateInfo(RoomListEntry description)
    {
        roomInfo = description;
        UpdateState();
    }

    public void UpdateState()
    {
        if (roomInfo is null) return;
        if (Get(roomInfo.CustomProperties, RoomKeys.State) is string s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int state))
            roomState = (RoomState)state;
        currentPlayerCount = GetPlayerCount();
    }

    /// <summary>Names in "PlayerTags": set once, to the creator, when the room is made.</summary>
    public int GetPlayerCount() => PlayerTags().Length;

    public string[] PlayerTags() =>
        roomInfo is not null && Get(roomInfo.CustomProperties, RoomKeys.PlayerTags) is string[] tags ? tags : [];

    private static object? Get(IReadOnlyList<KeyValuePair<string, object?>> props, string key)
    {
        foreach (var (k, v) in props)
        {
            if (k == key) return v;
        }
        return null;
    }
}
