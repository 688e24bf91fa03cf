namespace Murnavi.Server.Realtime;

/// <summary>
/// A check of remote calls before they reach a room (for example: only owned reactions pass).
/// A refused call is answered with an error to its sender and goes to nobody.
/// </summary>
public interface IRealtimeCallGuard
{
    ValueTask<bool> AllowAsync(string userId, string method, IReadOnlyList<object?> args, CancellationToken ct);
}
