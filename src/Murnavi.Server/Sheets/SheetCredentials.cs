/*
 * Issues service-account keys and checks the bearer tokens made from them. CreateAsync stores the
 * hash of a new secret and returns the secret itself, Token joins id and secret with a dot, and
 * ValidateAsync splits at the first dot, looks up the hash by id and compares it with the hash of
 * what was sent.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Storage;
using System.Text.Json;

namespace Murnavi.Server.Sheets;

/// <summary>
/// Service-account keys for the sheet API. The key file holds a key id and a random secret; the
/// caller sends "Authorization: Bearer keyId.secret". Only a hash of the secret is stored.
/// </summary>
public sealed class SheetCredentials(IDatabase db, TimeProvider clock)
{
    public const string KeyType = "service_account";

    public async Task<ServiceAccountKey> CreateAsync(string clientEmail, CancellationToken ct = default)
    {
        // The plain secret leaves only in the returned key; the table gets its hash, so a lost
        // secret cannot be read back.
        var key = new ServiceAccountKey(KeyType, Validation.Required(clientEmail, "clientEmail"), Ids.NewNewsId().ToLowerInvariant(), Ids.NewTicket(), "");
        await db.WriteAsync((c, tx) => c.ExecAsync(tx,
            "INSERT INTO sheet_credentials (key_id, client_email, secret_hash, created_at) VALUES (@k, @e, @h, @t)",
            ("@k", key.KeyId), ("@e", key.ClientEmail), ("@h", Ids.HashTicket(key.Secret)), ("@t", clock.GetUtcNow().ToUnixMs())), ct);
        return key;
    }

    public static string Token(ServiceAccountKey key) => key.KeyId + "." + key.Secret;

    public static string ToFileText(ServiceAccountKey key) =>
        JsonSerializer.Serialize(key, new JsonSerializerOptions(JsonSerializerDefaults.Web) { WriteIndented = true });

    public async Task<bool> ValidateAsync(string token, CancellationToken ct = default)
    {
        var dot = token.IndexOf('.');
        // Rejects a token with no dot (-1) or nothing before it (0) without asking the database.
        if (dot <= 0) return false;
        var keyId = token[..dot];
        var hashes = await db.ReadAsync(c => c.QueryAsync(null, "SELECT secret_hash FROM sheet_credentials WHERE key_id = @k",
            r => r.GetString(0), ("@k", keyId)), ct);
        // The count is tested first because an unknown id yields an empty list, on which hashes[0]
        // would throw.
        return hashes.Count == 1 && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(hashes[0]), System.Text.Encoding.ASCII.GetBytes(Ids.HashTicket(token[(dot + 1)..])));
    }
}
