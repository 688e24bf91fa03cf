using System.Text.Json.Serialization;

namespace Murnavi.Protocol.Realtime;

/// <summary>
/// Every frame on the realtime socket is one JSON object whose "t" member names its type.
/// Client and server share these records so both sides agree on the wire form.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "t", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(HelloMsg), "hello")]
[JsonDerivedType(typeof(PingMsg), "ping")]
[JsonDerivedType(typeof(JoinLobbyMsg), "joinLobby")]
[JsonDerivedType(typeof(LeaveLobbyMsg), "leaveLobby")]
[JsonDerivedType(typeof(CreateRoomMsg), "create")]
[JsonDerivedType(typeof(JoinRoomMsg), "join")]
[JsonDerivedType(typeof(LeaveRoomMsg), "leave")]
[JsonDerivedType(typeof(SetPlayerMsg), "setPlayer")]
[JsonDerivedType(typeof(SetRoomMsg), "setRoom")]
[JsonDerivedType(typeof(SetMasterMsg), "setMaster")]
[JsonDerivedType(typeof(RpcMsg), "rpc")]
[JsonDerivedType(typeof(RemoveBufferedMsg), "removeBuffered")]
[JsonDerivedType(typeof(SpawnMsg), "spawn")]
[JsonDerivedType(typeof(DespawnMsg), "despawn")]
[JsonDerivedType(typeof(WelcomeMsg), "welcome")]
[JsonDerivedType(typeof(PongMsg), "pong")]
[JsonDerivedType(typeof(ErrorMsg), "error")]
[JsonDerivedType(typeof(ByeMsg), "bye")]
[JsonDerivedType(typeof(LobbyJoinedMsg), "lobbyJoined")]
[JsonDerivedType(typeof(RoomListMsg), "roomList")]
[JsonDerivedType(typeof(JoinedMsg), "joined")]
[JsonDerivedType(typeof(JoinFailedMsg), "joinFailed")]
[JsonDerivedType(typeof(LeftMsg), "left")]
[JsonDerivedType(typeof(PlayerEnteredMsg), "playerEntered")]
[JsonDerivedType(typeof(PlayerLeftMsg), "playerLeft")]
[JsonDerivedType(typeof(MasterChangedMsg), "masterChanged")]
[JsonDerivedType(typeof(PlayerPropsMsg), "playerProps")]
[JsonDerivedType(typeof(RoomPropsMsg), "roomProps")]
[JsonDerivedType(typeof(RpcCallMsg), "call")]
[JsonDerivedType(typeof(SpawnedMsg), "spawned")]
[JsonDerivedType(typeof(DespawnedMsg), "despawned")]
[JsonDerivedType(typeof(EventMsg), "event")]
[JsonDerivedType(typeof(RedirectMsg), "redirect")]
public abstract class RtMessage
{
    /// <summary>Optional request id chosen by the client; echoed in an error that refuses the request.</summary>
    public int? Rid { get; set; }
}

// ---- client to server ----

public sealed class HelloMsg : RtMessage
{
    public string AppId { get; set; } = "";
    public string AppVersion { get; set; } = "";
    public string UserId { get; set; } = "";
    public string Ticket { get; set; } = "";
    public string? Nick { get; set; }
    /// <summary>In a cluster: the short-lived pass from a redirect, in place of the ticket.</summary>
    public string? Token { get; set; }
}

public sealed class PingMsg : RtMessage
{
    /// <summary>The client's own clock in milliseconds, echoed in the pong.</summary>
    public long Ct { get; set; }
}

public sealed class JoinLobbyMsg : RtMessage;

public sealed class LeaveLobbyMsg : RtMessage;

public sealed class PlayerInit
{
    public string? Nick { get; set; }
    public Dictionary<string, object?>? Props { get; set; }
}

public sealed class RoomOptionsDto
{
    /// <summary>0 means the server's cap.</summary>
    public int MaxPlayers { get; set; }
    public bool Visible { get; set; } = true;
    public bool Open { get; set; } = true;
    /// <summary>Milliseconds a dropped member stays inactive and may rejoin; 0 removes it at once.</summary>
    public int PlayerTtl { get; set; }
    /// <summary>Milliseconds an empty room is kept before it closes.</summary>
    public int EmptyRoomTtl { get; set; }
    public bool CleanupOnLeave { get; set; } = true;
    public Dictionary<string, object?>? Props { get; set; }
    public string[]? LobbyKeys { get; set; }
}

public sealed class CreateRoomMsg : RtMessage
{
    public string Room { get; set; } = "";
    public RoomOptionsDto? Options { get; set; }
    public PlayerInit? Player { get; set; }
}

public sealed class JoinRoomMsg : RtMessage
{
    public string Room { get; set; } = "";
    /// <summary>Only come back as an inactive member; never enter as a new one.</summary>
    public bool Rejoin { get; set; }
    public PlayerInit? Player { get; set; }
}

public sealed class LeaveRoomMsg : RtMessage
{
    /// <summary>Stay an inactive member that may rejoin, instead of leaving for good.</summary>
    public bool Inactive { get; set; }
}

public sealed class SetPlayerMsg : RtMessage
{
    public string? Nick { get; set; }
    /// <summary>Keys to set; a null value removes the key.</summary>
    public Dictionary<string, object?>? Props { get; set; }
}

public sealed class SetRoomMsg : RtMessage
{
    public Dictionary<string, object?>? Props { get; set; }
    public bool? Open { get; set; }
    public bool? Visible { get; set; }
}

public sealed class SetMasterMsg : RtMessage
{
    public int Actor { get; set; }
}

public enum RpcTargetCode
{
    All = 0,
    Others = 1,
    Master = 2,
    AllBuffered = 3,
}

public sealed class RpcMsg : RtMessage
{
    object?[]? _args;

    public int View { get; set; }
    public string Method { get; set; } = "";

    /// <summary>
    /// The arguments as values. A call read by <see cref="RtJson.Parse"/> keeps them as their JSON
    /// text (<see cref="RawArgs"/>) and decodes them here only when asked.
    /// </summary>
    public object?[]? Args
    {
        get => _args ?? (_returned ? throw new InvalidOperationException("the call's arguments were given back before they were read") : _args = RawArgs.Decode());
        set
        {
            _args = value;
            RawArgs = default;
            _returned = false;
        }
    }

    bool _returned;

    public RpcTargetCode Target { get; set; }
    /// <summary>The sender's estimate of the server clock when it sent the call.</summary>
    public int? Ts { get; set; }

    /// <summary>The arguments exactly as they came, already checked to be values both sides can read; empty when the call was built or read otherwise.</summary>
    [JsonIgnore]
    public RtRawArgs RawArgs { get; internal set; }

    /// <summary>
    /// Gives the copy of the arguments' text back to the pool, once the call has been written on.
    /// Values decoded before stay; after it <see cref="Args"/> has no text left to decode and throws.
    /// </summary>
    public void ReturnRawArgs()
    {
        var raw = RawArgs;
        if (!raw.IsPresent) return;
        RawArgs = default;
        _returned = true;
        raw.Return();
    }
}

public sealed class RemoveBufferedMsg : RtMessage;

public sealed class SpawnMsg : RtMessage
{
    public string Template { get; set; } = "";
}

public sealed class DespawnMsg : RtMessage
{
    public int View { get; set; }
}
