namespace Murnavi.Protocol.Backend;

/// <summary>Cloud functions of the weekly share reward and the paid rename.</summary>
public static class ProfileFunctions
{
    /// <summary>Marks that the player opened the share of the weekly position; answers <see cref="WeeklyShareStatus"/>.</summary>
    public const string StartWeeklyShare = "StartWeeklyShare";

    /// <summary>Grants this week's share reward once; answers <see cref="WeeklyShareClaim"/>.</summary>
    public const string ClaimWeeklyShare = "ClaimWeeklyShare";

    /// <summary>Changes the display name for its ticket price; payload {"NewUsername": …}; answers <see cref="PaidRenameResult"/>.</summary>
    public const string PaidRename = "PaidRename";
}

/// <summary>Whether this week's share reward is still open.</summary>
public sealed record WeeklyShareStatus(bool RewardOpen);

/// <summary>The answer to a claim: the tickets granted (0 when refused), why, and the ticket balance after it.</summary>
public sealed record WeeklyShareClaim(bool Granted, int Tickets, int Balance, string Reason);

public sealed record PaidRenameResult(string DisplayName, int Tickets, int Balance);

public static class WeeklyShareReasons
{
    public const string Granted = "granted";
    public const string AlreadyClaimed = "already-claimed";
    public const string NotStarted = "not-started";
    public const string TooSoon = "too-soon";
}
