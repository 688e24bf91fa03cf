using Murnavi.Engine.Core;
using System.Collections;

namespace Murnavi.Game.Multiplayer;

/// <summary>
/// Keeps the client connected: the connect sequence with its wait, the lobby on connecting, and
/// the leave sequence. Its timed sequences are its own, so stopping the manager's leaves them running.
/// </summary>
public sealed class ConnectionManager : Node
{
    /// <summary>The application version the client reports to the room service.</summary>
    public const string ROOM_SERVICE_VERSION = "v2";

    private readonly RoomNetManager _manager;

    internal ConnectionManager(RoomNetManager manager) : base("ConnectionManager")
    {
        _manager = manager;
        Rect.Size = default;
    }

    /// <summary>True while a connect sequence waits for the service.</summary>
    public bool Connecting { get; private set; }

    public void ConnectToRoomService() => StartSequence(ConnectToRoomNetwork(false));

    public void ReconnectToRoomNetwork() => StartSequence(ConnectToRoomNetwork(true));

    /// <summary>Connects with the settings at once, without waiting for the outcome.</summary>
    internal void ConnectNow()
    {
        if (_manager.Services.ConnectSettings() is { } settings)
            _manager.Room.Connect(settings with { AppVersion = ROOM_SERVICE_VERSION });
    }

    private IEnumerator ConnectToRoomNetwork(bool reconnect)
    {
        var room = _manager.Room;
        if (reconnect)
        {
            if (!room.Reconnect())
                ConnectNow();
        }
        else
        {
            var settings = _manager.Services.ConnectSettings();
            if (settings is null)
            {
                _manager.Log("Not signed in: the room service connects later");
                yield break;
            }
            room.Connect(settings with { AppVersion = ROOM_SERVICE_VERSION });
        }

        Connecting = true;
        int waited = 0;
        while (waited < _manager.Services.Settings.ConnectWaitSeconds && !room.IsConnectedAndReady)
        {
            yield return Wait.RealSeconds(1);
            waited++;
        }
        Connecting = false;
        if (room.IsConnected)
        {
            room.NickName = _manager.Services.Profile.PlayerName;
            room.AppVersion = ROOM_SERVICE_VERSION;
        }
    }

    /// <summary>Leaves the room for good and waits until the client is back in a usable state.</summary>
    public void LeaveRoom() => StartSequence(LeaveSequence());

    private IEnumerator LeaveSequence()
    {
        var room = _manager.Room;
        if (room.InRoom || room.CurrentRoom is not null)
        {
            room.LeaveRoom(becomeInactive: false);
            yield return Wait.RealSeconds(2);
        }
        while (!room.IsConnectedAndReady)
            yield return Wait.RealSeconds(1);
    }
}
