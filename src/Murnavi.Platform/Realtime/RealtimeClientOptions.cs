namespace Murnavi.Platform.Realtime;

public sealed class RealtimeClientOptions
{
    /// <summary>Puts an action on the game's main-thread queue; every callback of the client goes through it.</summary>
    public required Action<Action> PostToMainThread { get; init; }
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>Hearing nothing from the server for this long ends the connection with a client timeout.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public int MaxFrameBytes { get; init; } = 1024 * 1024;
    public int OutgoingQueueCapacity { get; init; } = 1024;
    /// <summary>Diagnostics (dropped calls for unknown views and the like).</summary>
    public Action<string>? Log { get; init; }
}
