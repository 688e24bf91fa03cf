using Murnavi.Protocol.Backend;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Murnavi.Server.Core;

/// <summary>
/// The reserved members every sealed payload carries: the account it was made for and the
/// client's request id. They are taken out before a function reads its payload.
/// </summary>
public sealed partial record SealedRequest(string AccountId, string RequestId, string Payload)
{
    public const string AccountMember = "$accountId";
    public const string RequestMember = "$requestId";

    [GeneratedRegex("^[A-Za-z0-9_-]{8,64}$")]
    private static partial Regex RequestIdPattern();

    public static bool IsRequestId(string? id) => id is not null && RequestIdPattern().IsMatch(id);

    public static string RequireRequestId(string? id) => IsRequestId(id)
        ? id!
        : throw BackendException.Invalid($"A request id of 8 to 64 letters, digits, '_' or '-' is required ('{RequestMember}' in the sealed payload, or the Request-Id header).");

    /// <summary>Splits an opened payload into its reserved members and the function's own payload text.</summary>
    public static SealedRequest Read(string payload)
    {
        var root = Core.Payload.ParseObject(payload);
        string? account = null, request = null;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var property in root.EnumerateObject())
            {
                if (property.NameEquals(AccountMember)) account = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : "";
                else if (property.NameEquals(RequestMember)) request = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : "";
                else property.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        if (account is null)
            throw BackendException.Invalid($"The sealed payload must name the session's account in '{AccountMember}'.");
        return new SealedRequest(account, RequireRequestId(request), Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>What a repeat must match to count as the same request: the call and its payload.</summary>
    public static string Fingerprint(string call, string payload) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(call + "\n" + payload)));
}

/// <summary>The request id of one call, for the service that records it with its change.</summary>
public sealed record RequestKey(string AccountId, string RequestId, string Call, string Fingerprint);

public static class RequestErrors
{
    public static BackendException Conflict(string requestId) => new(BackendErrorCode.RequestIdConflict,
        $"The request id '{requestId}' was used before for a different call; choose a new id for every action.");
}
