/*
 * Keeps the state of a private room in step between clients by sending RPCs over one view and
 * applying them in OnCall. Ready players follow a request path: a client asks the master, the
 * master changes its own set and then sends the result to the others. Game state, removals and
 * list refreshes go out directly from the client that calls. A change of the ready set made by RPC
 * ends in ReadySetChanged, which raises the event that redraws PrivateLobbyManager. Nothing is
 * sent outside a room.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Platform;

namespace Murnavi.Game.Multiplayer;

/// <summary>
/// The private room's shared state on every client: the host's room state, the ready set (the
/// players on the room screen; the master holds it and mirrors it to the others), the removed
/// players and a snapshot of the room's players. One per run, under the realtime manager.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class PrivateRoomManager : Node
{
    /// <summary>The room size when the title settings have none.</summary>
    public const int DefaultPlayerLimit = 8;

    static readonly RuntimeLocal<PrivateRoomManager?> _instance = new();
    public static PrivateRoomManager? Instance { get => _instance.Value; private set => _instance.Value = value; }

    readonly RoomNetManager _net;

    public PrivateGameState privateGameState;
    /// <summary>
    /// Actor numbers of the ready players. Change it through the master's messages, or the clients'
    /// copies drift apart.
    /// </summary>
    public readonly HashSet<int> waitingPlayersIndicesInRoom = new();
    /// <summary>
    /// A copy of the set's size, refreshed by ReadySetChanged; code that edits the set must update
    /// it as well.
    /// </summary>
    public int numberOfReadyPlayers;
    public readonly List<int> KickedPlayers = new();
    public Dictionary<int, IRoomPlayer> playersInRoom = new();
    public int NumOfPlayersInRoom;
    public readonly GameEvent updatePlayerCountInRoomEvent = new();

    public PrivateRoomManager(RoomNetManager net) : base(nameof(PrivateRoomManager))
    {
        _net = net;
        Rect.Size = default;
        // The first manager keeps the role, and OnDestroy clears it only for that one.
        Instance ??= this;
    }

    public bool InGame => privateGameState == PrivateGameState.Playing;

    IRoomService Room => _net.Room;

    /// <summary>The private room's capacity: the title setting "private_room_player_count_limit".</summary>
    public static int PlayerLimit()
    {
        int limit = BackendManager.Instance?.roomSettingsData.playerCountLimitVip ?? 0;
        // Without a backend the limit is 0, and a room for one makes no sense, so 0 and 1 both
        // give 8, while 6 stays 6.
        return limit > 1 ? limit : DefaultPlayerLimit;
    }

    protected override void OnCreate() => Room.RegisterView(PrivateRoomKeys.RoomStateView, OnCall);

    protected override void OnDestroy()
    {
        Room.UnregisterView(PrivateRoomKeys.RoomStateView);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The main menu's reset: the state and the ready set start over; removed players are kept.</summary>
    public static void ResetManager()
    {
        // Clears the data without raising the update event, so listeners are not redrawn by a
        // reset.
        if (Instance is not { } m) return;
        m.numberOfReadyPlayers = 0;
        m.privateGameState = PrivateGameState.None;
        m.playersInRoom.Clear();
        m.waitingPlayersIndicesInRoom.Clear();
    }

    /// <summary>
    /// The enum travels as an int because OnCall accepts only an int for this message.
    /// </summary>
    public void UpdateGameState(PrivateGameState state) => Send("UpdateGameStateForAll", RpcTarget.AllBuffered, (int)state);

    public void AddPlayerToWaitingSet(IRoomPlayer player) => Send("AddWaitingPlayerToSetMaster", RpcTarget.MasterClient, player.ActorNumber);

    public void RemovePlayerFromWaitingSet(IRoomPlayer player) => Send("RemoveWaitingPlayerFromSetMaster", RpcTarget.MasterClient, player.ActorNumber);

    /// <summary>
    /// Neither this nor LeaveRoom moves a player: both send the same request for a new snapshot,
    /// and joining or leaving is done through RoomNetManager.
    /// </summary>
    public void EnterRoom() => Send("UpdatePlayerListInRoom", RpcTarget.All);

    public void LeaveRoom() => Send("UpdatePlayerListInRoom", RpcTarget.All);

    public bool IsPlayerInWaitingRoom(int actor) => waitingPlayersIndicesInRoom.Contains(actor);

    /// <summary>Removes a player from the room: its client leaves, every other one records it as removed.</summary>
    public void KickPlayer(IRoomPlayer player)
    {
        // The record and redraw happen once, but the message below is sent on each call, so a
        // player who comes back is told to leave again.
        if (!KickedPlayers.Contains(player.ActorNumber))
        {
            KickedPlayers.Add(player.ActorNumber);
            PrivateLobbyManager.Instance?.UpdateReadyStatus();
        }
        Send("KickPlayer", RpcTarget.Others, player.ActorNumber);
    }

    void Send(string method, RpcTarget target, params object?[] args)
    {
        // Outside a room the call is silently dropped, so callers need not check. An int[] passed
        // as args arrives as one argument, since it cannot convert to object[]; the receiving
        // cases rely on that by reading a[0] as int[].
        if (Room.InRoom) Room.Rpc(PrivateRoomKeys.RoomStateView, method, target, args);
    }

    void OnCall(RoomRpc call)
    {
        var a = call.Args;
        // A message with missing or wrongly typed arguments matches no case and is ignored, as are
        // requests meant for the master on a client that is not master.
        switch (call.Method)
        {
            case "UpdateGameStateForAll" when a.Count > 0 && a[0] is int state: UpdateGameStateForAll(state); break;
            case "AddWaitingPlayerToSetMaster" when a.Count > 0 && a[0] is int actor && _net.IsMaster():
                _net.Log("Master Got Player");
                waitingPlayersIndicesInRoom.Add(actor);
                ReadySetChanged();
                // Sends the whole set, not just the new number, so a newcomer catches up: with 1
                // and 2 ready, the arrival of 3 sends 1, 2 and 3. The receivers merge, so repeats
                // do no harm.
                Send("AddWaitingPlayersFromSetOthers", RpcTarget.Others, waitingPlayersIndicesInRoom.ToArray());
                break;
            case "RemoveWaitingPlayerFromSetMaster" when a.Count > 0 && a[0] is int actor && _net.IsMaster():
                // The master forgets the removal record together with the ready mark.
                KickedPlayers.Remove(actor);
                waitingPlayersIndicesInRoom.Remove(actor);
                ReadySetChanged();
                // Removal sends one number, wrapped in an array because the receiving case expects
                // int[].
                Send("RemoveWaitingPlayersFromSetOthers", RpcTarget.Others, new[] { actor });
                break;
            case "AddWaitingPlayersFromSetOthers" when a.Count > 0 && a[0] is int[] actors:
                waitingPlayersIndicesInRoom.UnionWith(actors);
                ReadySetChanged();
                break;
            case "RemoveWaitingPlayersFromSetOthers" when a.Count > 0 && a[0] is int[] actors:
                waitingPlayersIndicesInRoom.ExceptWith(actors);
                ReadySetChanged();
                break;
            case "KickPlayer" when a.Count > 0 && a[0] is int actor: ReceiveKick(actor); break;
            case "UpdatePlayerListInRoom": UpdatePlayerListInRoom(); break;
        }
    }

    void UpdateGameStateForAll(int state)
    {
        switch ((PrivateGameState)state)
        {
            // The clients store the state, but only the master touches the room's lock.
            case PrivateGameState.Waiting:
                privateGameState = PrivateGameState.Waiting;
                if (_net.IsMaster()) _net.LockOrUnlockRoom(true);
                break;
            case PrivateGameState.Playing:
                privateGameState = PrivateGameState.Playing;
                if (_net.IsMaster()) _net.LockOrUnlockRoom(false);
                break;
            default:
                // None ends up here too: it is logged and the current state is kept, so
                // ResetManager sets None directly.
                Log.Error("[PrivateRoomManager] Unknown private game state " + state);
                break;
        }
    }

    void ReceiveKick(int actor)
    {
        int me = _net.GetLocalActorNumber();
        _net.Log(actor + "<=====>" + me);
        // The client named in the message leaves by itself: room first, then session, then the
        // menu. The others only record the number, once, and redraw.
        if (actor == me)
        {
            _net.LeaveRoom();
            _net.EndPrivateSession();
            RoomNetManager.LoadScene(RoomKeys.MainMenuScene);
            return;
        }
        if (!KickedPlayers.Contains(actor)) KickedPlayers.Add(actor);
        PrivateLobbyManager.Instance?.UpdateReadyStatus();
    }

    void UpdatePlayerListInRoom()
    {
        // A copy, so later joins do not alter it and ResetManager can clear it without touching
        // the room's own list.
        playersInRoom = new Dictionary<int, IRoomPlayer>(_net.GetCurrentRoomPlayers());
        NumOfPlayersInRoom = playersInRoom.Count;
    }

    void ReadySetChanged()
    {
        // The count is set before the event, because the lobby's listener reads it to decide on
        // the start button.
        numberOfReadyPlayers = waitingPlayersIndicesInRoom.Count;
        updatePlayerCountInRoomEvent.Raise();
    }
}
