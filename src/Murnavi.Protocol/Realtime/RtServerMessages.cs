namespace Murnavi.Protocol.Realtime;

// ---- server to client ----

public sealed class WelcomeMsg : RtMessage
{
    public long SessionId { get; set; }
    public int St { get; set; }
    public int HeartbeatMs { get; set; }
    public int TimeoutMs { get; set; }
}

public sealed class PongMsg : RtMessage
{
    public long Ct { get; set; }
    public int St { get; set; }
}

public sealed class ErrorMsg : RtMessage
{
    public int Code { get; set; }
    public string Message { get; set; } = "";
    /// <summary>The type of the refused message, when it could be read.</summary>
    public string? Of { get; set; }
}

/// <summary>Sent just before the server closes the socket.</summary>
public sealed class ByeMsg : RtMessage
{
    public int Code { get; set; }
    public string Reason { get; set; } = "";
}

public sealed class LobbyJoinedMsg : RtMessage;

public sealed class RoomListing
{
    public string Name { get; set; } = "";
    public int Players { get; set; }
    public int Max { get; set; }
    public bool Open { get; set; }
    public bool Visible { get; set; }
    public bool Removed { get; set; }
    /// <summary>Only the keys the room lists for the lobby, in the listed order.</summary>
    public OrderedProps? Props { get; set; }
}

public sealed class RoomListMsg : RtMessage
{
    /// <summary>True when this is the whole list (on joining the lobby), false for a change set.</summary>
    public bool Full { get; set; }
    public List<RoomListing> Rooms { get; set; } = [];
}

public sealed class PlayerDto
{
    public int Actor { get; set; }
    public string Nick { get; set; } = "";
    public bool Inactive { get; set; }
    public Dictionary<string, object?>? Props { get; set; }
}

public sealed class RoomDto
{
    public string Name { get; set; } = "";
    public int Max { get; set; }
    public bool Open { get; set; }
    public bool Visible { get; set; }
    public int PlayerTtl { get; set; }
    public int EmptyRoomTtl { get; set; }
    public bool CleanupOnLeave { get; set; }
    public Dictionary<string, object?>? Props { get; set; }
    public string[]? LobbyKeys { get; set; }
}

public sealed class JoinedMsg : RtMessage
{
    public RoomDto Room { get; set; } = new();
    public int Actor { get; set; }
    public int Master { get; set; }
    public bool Created { get; set; }
    public bool Rejoined { get; set; }
    public List<PlayerDto> Players { get; set; } = [];
    public int St { get; set; }
}

public sealed class JoinFailedMsg : RtMessage
{
    public bool Create { get; set; }
    public int Code { get; set; }
    public string Message { get; set; } = "";
}

public sealed class LeftMsg : RtMessage;

public sealed class PlayerEnteredMsg : RtMessage
{
    public PlayerDto Player { get; set; } = new();
    public bool Rejoined { get; set; }
}

public sealed class PlayerLeftMsg : RtMessage
{
    public int Actor { get; set; }
    public bool Inactive { get; set; }
}

public sealed class MasterChangedMsg : RtMessage
{
    /// <summary>0 when no active member is left to take the role.</summary>
    public int Actor { get; set; }
}

public sealed class PlayerPropsMsg : RtMessage
{
    public int Actor { get; set; }
    public string? Nick { get; set; }
    public Dictionary<string, object?>? Props { get; set; }
}

public sealed class RoomPropsMsg : RtMessage
{
    public int Actor { get; set; }
    public Dictionary<string, object?>? Props { get; set; }
    public bool? Open { get; set; }
    public bool? Visible { get; set; }
}

/// <summary>A remote call delivered to a member.</summary>
public sealed class RpcCallMsg : RtMessage
{
    public int From { get; set; }
    public int Ts { get; set; }
    public int View { get; set; }
    public string Method { get; set; } = "";
    public object?[]? Args { get; set; }
}

public sealed class SpawnedMsg : RtMessage
{
    public string Template { get; set; } = "";
    public int Owner { get; set; }
    public int View { get; set; }
    public int Ts { get; set; }
}

public sealed class DespawnedMsg : RtMessage
{
    public int[] Views { get; set; } = [];
}

/// <summary>A raw room event; code 255 is sent for every join, a rejoin included.</summary>
public sealed class EventMsg : RtMessage
{
    public int Code { get; set; }
    public int Actor { get; set; }
}

/// <summary>
/// In a cluster, the answer to a create or join whose room lives (or is placed) on another room
/// server: connect there, say hello with the token, and send the same request again.
/// </summary>
public sealed class RedirectMsg : RtMessage
{
    public string Room { get; set; } = "";
    public bool Create { get; set; }
    public string Url { get; set; } = "";
    public string Token { get; set; } = "";
}
