using System.Text.Json;

namespace Murnavi.Protocol.Backend;

public sealed record RemoteConfigResponse(DateTimeOffset FetchTime, IReadOnlyDictionary<string, string> Values);

/// <summary>One analytics event. Kind is "flagged" (one integer parameter of value 1), "plain" or "text".</summary>
/// <summary>One event; <paramref name="Id"/> is chosen by the sender and makes a repeated send harmless.</summary>
public sealed record AnalyticsEvent(string? Name, string? Kind, IReadOnlyDictionary<string, JsonElement>? Parameters, DateTimeOffset? Timestamp = null, string? Id = null);

/// <summary>
/// The installation id and user properties are given once and apply to the batch, not to a single
/// event.
/// </summary>
public sealed record AnalyticsBatch(string? InstallationId, IReadOnlyList<AnalyticsEvent>? Events, IReadOnlyDictionary<string, string>? UserProperties = null);

public sealed record AnalyticsBatchResponse(int Accepted);

public sealed record CrashReport(string? InstallationId, string? Text);

public sealed record PushDeviceRequest(string? Token, string? ConfirmationMessage = null, bool SendConfirmation = false);

public sealed record PushLoginRequest(string? ExternalId);

public sealed record PushEmailRequest(string? Email);

public sealed record PushAliasRequest(string? Key, string? Value);

/// <summary>
/// Not nullable, so an omitted choice cannot be told from false.
/// </summary>
public sealed record PushSubscriptionRequest(bool OptedIn);

/// <summary>A message the push service sends to one account, or to every opted-in account when none is named.</summary>
public sealed record PushSendRequest(string? AccountId, string? Title, string? Text);

public sealed record PushSendResponse(int Delivered);

/// <summary>One message on the push stream.</summary>
public sealed record PushMessage(string Title, string Text);

public sealed record PushStateResponse(string AccountId, string? ExternalId, bool OptedIn, IReadOnlyList<string> Emails, IReadOnlyDictionary<string, string> Aliases, int Devices);
