namespace Murnavi.Server.Realtime;

public enum RealtimeTicketCheck
{
    Valid,
    Invalid,
    Expired,
}

/// <summary>
/// Checks that a session ticket issued by the backend belongs to the user id a client claims,
/// so one player cannot enter rooms under another's id.
/// </summary>
public interface IRealtimeTicketValidator
{
    Task<RealtimeTicketCheck> ValidateAsync(string userId, string ticket, CancellationToken ct);
}

/// <summary>Adapts a yes/no session check (the backend's) to the realtime validator.</summary>
public sealed class DelegateTicketValidator(Func<string, string, CancellationToken, Task<bool>> check) : IRealtimeTicketValidator
{
    public async Task<RealtimeTicketCheck> ValidateAsync(string userId, string ticket, CancellationToken ct) =>
        await check(userId, ticket, ct).ConfigureAwait(false) ? RealtimeTicketCheck.Valid : RealtimeTicketCheck.Invalid;
}
