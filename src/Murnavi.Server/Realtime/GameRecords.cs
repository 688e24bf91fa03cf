namespace Murnavi.Server.Realtime;

/// <summary>
/// One player's finish report of a game, as the room saw it: the room's current game, the
/// reporting member and its own final score, and how many members the room had then.
/// </summary>
public sealed record GameFinish(string GameId, string Room, string AppVersion, string UserId, int Actor, int Score, int Players, DateTimeOffset At);

/// <summary>
/// Where rooms hand finished games, so the backend can check game rewards against them. Called on
/// the room's own thread: implementations must not block (queue the write).
/// </summary>
public interface IGameRecorder
{
    void Record(GameFinish finish);
}

/// <summary>For a room server without a backend: finished games are not kept.</summary>
public sealed class NoGameRecorder : IGameRecorder
{
    public static readonly NoGameRecorder Instance = new();
    public void Record(GameFinish finish) { }
}
