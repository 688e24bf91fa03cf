using System.Text.Json;

namespace Murnavi.Protocol.Backend;

/// <summary>
/// A cloud-function call. "Data" is a sealed envelope for the server's key; "PublicKey" is the
/// caller's receiving key, given only where the answer comes back sealed.
/// </summary>
public sealed record FunctionRequest(string? AccountId, string? Data, string? PublicKey = null, EntityKey? Entity = null);

/// <summary>The function's result object; its JSON text is what the game hands to its callback.</summary>
public sealed record FunctionResponse(string FunctionName, JsonElement FunctionResult);

/// <summary>Payload of the currency functions.</summary>
public sealed record CurrencyChange(string? CurrencyCode, int? Amount);

public sealed record CurrencyBalance(string CurrencyCode, int Balance);

public sealed record ScriptResponse(string FunctionName, JsonElement? FunctionResult);

public sealed record CurrentTimeResult(string currentTime);
