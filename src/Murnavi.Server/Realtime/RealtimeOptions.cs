namespace Murnavi.Server.Realtime;

/// <summary>Settings of the realtime room service; every time and limit is here so tests can shrink them.</summary>
public sealed class RealtimeOptions
{
    /// <summary>WebSocket path.</summary>
    public string Path { get; set; } = "/realtime";
    /// <summary>
    /// A port of the rooms' own, served by their lean listener instead of the web server; null keeps
    /// the rooms on the web server's port (the embedded game server does). 0 lets the system pick.
    /// </summary>
    public int? Port { get; set; }
    /// <summary>On the rooms' own port: how long a new connection may take to send its upgrade request, and its size at most.</summary>
    public TimeSpan UpgradeTimeout { get; set; } = TimeSpan.FromSeconds(3);
    public int MaxUpgradeBytes { get; set; } = 4096;
    /// <summary>On the rooms' own port: connections per client address, checked before the upgrade.</summary>
    public Transport.AddressLimitOptions AddressLimit { get; set; } = new();
    /// <summary>The application id clients must present; empty accepts any.</summary>
    public string AppId { get; set; } = "murnavi";

    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>A session that sends nothing (not even a ping) for this long is dropped.</summary>
    public TimeSpan ClientSilenceTimeout { get; set; } = TimeSpan.FromSeconds(5);
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public int MaxSessions { get; set; } = 20_000;
    /// <summary>Open files kept free of connections, for the database, the log files and the listener.</summary>
    public int OpenFileReserve { get; set; } = 256;
    /// <summary>New connections are refused while the process's memory load is at or above this share of what it may use.</summary>
    public int MemoryLoadRefusePercent { get; set; } = 90;
    /// <summary>The call each player sends with its own final score when its game ends; the room records it as a finish report.</summary>
    public string FinishCall { get; set; } = "RPC_PlayerFinished";
    /// <summary>Reports within this time of a game's first report belong to that game.</summary>
    public TimeSpan GameFinishWindow { get; set; } = TimeSpan.FromMinutes(2);
    /// <summary>Highest final score a finish report may carry (the leaderboard takes scores below 400).</summary>
    public int MaxFinishScore { get; set; } = 399;
    public int MaxFrameBytes { get; set; } = 64 * 1024;
    /// <summary>Frames waiting to be written to one client; a client that falls this far behind is disconnected.</summary>
    public int OutgoingQueueCapacity { get; set; } = 512;
    /// <summary>
    /// Bytes waiting to be written to one client, at most; above them it is disconnected. Room enough
    /// for a joiner's replay of a full room's stored calls (<see cref="MaxBufferedBytesPerRoom"/>) and more.
    /// </summary>
    public int OutgoingQueueBytes { get; set; } = 1024 * 1024 + 256 * 1024;
    /// <summary>A write to a client that has not gone out in this time (the peer is not reading) disconnects it.</summary>
    public TimeSpan OutgoingStallTimeout { get; set; } = TimeSpan.FromSeconds(2);
    /// <summary>
    /// On the rooms' own port: connections that have not yet sent anything (their whole upgrade
    /// request or their hello), at most; a new one beyond them cuts the oldest, once that has had a
    /// second. A player says hello
    /// within a round trip of connecting, so only a storm of idle or slow connections meets this.
    /// </summary>
    public int MaxSilentConnections { get; set; } = 1000;
    /// <summary>Sustained messages per second a client may send, and the burst above it.</summary>
    public double MessagesPerSecond { get; set; } = 30;
    public int MessageBurst { get; set; } = 90;
    /// <summary>Messages beyond the rate within <see cref="FloodWindow"/> after which a client is cut (bye code 5).</summary>
    public int FloodCutAfter { get; set; } = 600;
    public TimeSpan FloodWindow { get; set; } = TimeSpan.FromSeconds(10);

    public int MaxRooms { get; set; } = 10_000;
    /// <summary>Rooms one connection may create per minute, so nobody fills the server with empty rooms.</summary>
    public int RoomCreatesPerMinute { get; set; } = 20;
    public int RoomInboxCapacity { get; set; } = 1024;
    /// <summary>Joins by a room's name that find no room, per account and per address.</summary>
    public JoinLimitOptions JoinLimit { get; set; } = new();
    public int MaxPlayersPerRoom { get; set; } = 255;
    public int MaxPlayerTtlMs { get; set; } = 5 * 60_000;
    public int MaxEmptyRoomTtlMs { get; set; } = 5 * 60_000;
    public int MaxBufferedCallsPerRoom { get; set; } = 512;
    public int MaxBufferedBytesPerRoom { get; set; } = 1024 * 1024;
    public int MaxObjectsPerActor { get; set; } = 16;
    public int MaxPropertiesPerTable { get; set; } = 32;
    public int MaxTextLength { get; set; } = 8 * 1024;
    public int MaxArrayLength { get; set; } = 256;
    public int MaxCallArguments { get; set; } = 16;
    public int MaxNameLength { get; set; } = 64;
    /// <summary>How often inactive members and empty rooms are checked for expiry.</summary>
    public TimeSpan RoomTickInterval { get; set; } = TimeSpan.FromMilliseconds(250);
    /// <summary>Room-list changes are gathered and sent to lobby members at most this often.</summary>
    public TimeSpan LobbyUpdateInterval { get; set; } = TimeSpan.FromMilliseconds(250);
    /// <summary>Several room servers as one; off unless a membership store is set.</summary>
    public Cluster.RoomClusterOptions Cluster { get; set; } = new();

    public void Validate()
    {
        static void Check(bool ok, string what)
        {
            if (!ok) throw new InvalidOperationException($"Realtime setting out of range: {what}");
        }
        Check(Path.StartsWith('/'), nameof(Path));
        Check(HeartbeatInterval > TimeSpan.Zero, nameof(HeartbeatInterval));
        Check(ClientSilenceTimeout > HeartbeatInterval, nameof(ClientSilenceTimeout));
        Check(HandshakeTimeout > TimeSpan.Zero, nameof(HandshakeTimeout));
        Check(Port is null or (>= 0 and <= 65535), nameof(Port));
        Check(UpgradeTimeout > TimeSpan.Zero, nameof(UpgradeTimeout));
        Check(MaxUpgradeBytes is >= 512 and <= 65536, nameof(MaxUpgradeBytes));
        AddressLimit.Validate();
        Check(MaxSessions > 0, nameof(MaxSessions));
        Check(MaxFrameBytes >= 1024, nameof(MaxFrameBytes));
        Check(OutgoingQueueCapacity >= 16, nameof(OutgoingQueueCapacity));
        Check(OutgoingQueueBytes >= MaxFrameBytes && OutgoingQueueBytes > MaxBufferedBytesPerRoom, nameof(OutgoingQueueBytes));
        Check(OutgoingStallTimeout > TimeSpan.Zero, nameof(OutgoingStallTimeout));
        Check(MaxSilentConnections > 0, nameof(MaxSilentConnections));
        Check(MessagesPerSecond > 0 && MessageBurst >= 1, nameof(MessagesPerSecond));
        Check(MaxRooms > 0 && RoomInboxCapacity >= 16, nameof(MaxRooms));
        Check(RoomCreatesPerMinute > 0, nameof(RoomCreatesPerMinute));
        Check(MaxPlayersPerRoom is > 0 and <= 255, nameof(MaxPlayersPerRoom));
        Check(MaxPlayerTtlMs >= 0 && MaxEmptyRoomTtlMs >= 0, nameof(MaxPlayerTtlMs));
        Check(MaxBufferedCallsPerRoom > 0 && MaxBufferedBytesPerRoom > 0, nameof(MaxBufferedCallsPerRoom));
        Check(MaxObjectsPerActor is > 0 and < 1000, nameof(MaxObjectsPerActor));
        Check(RoomTickInterval > TimeSpan.Zero && LobbyUpdateInterval > TimeSpan.Zero, nameof(RoomTickInterval));
        Cluster.Validate();
    }
}
