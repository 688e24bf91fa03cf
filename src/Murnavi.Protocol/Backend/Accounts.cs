namespace Murnavi.Protocol.Backend;

public sealed record EmailSignInRequest(string? Email, string? Password);

public sealed record DeviceSignInRequest(string? DeviceId, string? TitleId, bool CreateAccount = true);

public sealed record RegisterRequest(string? Email, string? Password, string? DisplayName, string? Username = null, bool RequireBothUsernameAndEmail = false);

public sealed record BindAccountRequest(string? Username, string? Email, string? Password);

/// <summary>
/// The answer of every sign-in. The session ticket goes in the Authorization header as
/// "Bearer ticket" on later calls; the entity is what cloud functions run as.
/// </summary>
public sealed record SignInResponse(
    string AccountId,
    string SessionTicket,
    DateTimeOffset SessionExpiresAt,
    EntityKey Entity,
    bool NewlyCreated);

public sealed record EntityKey(string Id, string Type);

public sealed record RegisterResponse(string AccountId, string Username, string SessionTicket, DateTimeOffset SessionExpiresAt, EntityKey Entity);

public sealed record BindAccountResponse(string Username);
