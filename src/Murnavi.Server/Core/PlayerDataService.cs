/*
 * Keeps each account's documents as key and text rows, and turns JSON payloads into checked input
 * for itself and other callers. An update is parsed and checked in full before the database is
 * touched; then one write transaction passes each text through the guards and upserts it. Reads
 * return an account's rows as a dictionary, and the public read narrows that to a fixed list of
 * keys after checking the account's status. Bad input surfaces as a BackendException, so callers
 * need not handle JSON errors themselves.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Hosting;
using Murnavi.Server.Storage;
using System.Data.Common;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Murnavi.Server.Core;

/// <summary>
/// Checks a user-data document before it is stored, inside the write's transaction; answers the
/// text to store. A document the server keeps a record of (the owned avatar parts) is held to it.
/// </summary>
public interface IUserDataGuard
{
    /// <summary>
    /// Runs before this key's row is written, so a query through c and tx still sees the old
    /// document, but also any keys of the same payload stored earlier in the loop. Throwing
    /// abandons the whole update.
    /// </summary>
    Task<string> CheckAsync(DbConnection c, DbTransaction tx, string accountId, string key, string value);
}

/// <summary>The player's user-data documents: one text per key, written whole, last write wins.</summary>
public sealed partial class PlayerDataService(IDatabase db, ServerOptions options, TimeProvider clock, IEnumerable<IUserDataGuard> guards)
{
    /// <summary>The documents another player may read: the avatar and the experience.</summary>
    public static readonly IReadOnlyList<string> PublicKeys = ["Parts", "PlayerData"];

    /// <summary>
    /// Keys are matched case-sensitively, so "Parts" and "parts" are two separate documents.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex KeyPattern();

    public Task<Dictionary<string, UserDataRecord>> GetAsync(string accountId, CancellationToken ct = default) =>
        db.ReadAsync(c => GetAsync(c, accountId), ct);

    /// <summary>
    /// Takes an open connection so that a caller already inside a read, such as GetPublicAsync, can
    /// reuse it. The upsert's conflict target allows one row per account and key, so ToDictionary
    /// meets no duplicates; an account without rows gives an empty dictionary.
    /// </summary>
    public static async Task<Dictionary<string, UserDataRecord>> GetAsync(DbConnection c, string accountId) =>
        (await c.QueryAsync(null, "SELECT data_key, value, updated_at FROM user_data WHERE account_id = @a",
            r => (Key: r.GetString(0), Record: new UserDataRecord(r.GetString(1), Sql.FromUnixMs(r.Long(2)))), ("@a", accountId)))
        .ToDictionary(x => x.Key, x => x.Record);

    /// <summary>Parses the payload {key: text, …} and stores every key, or none when one is invalid.</summary>
    public async Task<IReadOnlyList<string>> UpdateAsync(string accountId, string payload, CancellationToken ct = default)
    {
        var values = ParseUpdate(payload);
        // Read once, so that all keys of one update carry the same updated_at.
        var now = clock.GetUtcNow().ToUnixMs();
        await db.WriteAsync(async (c, tx) =>
        {
            foreach (var (key, written) in values)
            {
                // A foreach variable cannot be assigned, hence the copy. Guards form a chain: each
                // receives the text the previous one returned, and the last result is what gets
                // stored.
                var value = written;
                foreach (var guard in guards) value = await guard.CheckAsync(c, tx, accountId, key, value);
                await c.ExecAsync(tx, """
                    INSERT INTO user_data (account_id, data_key, value, updated_at) VALUES (@a, @k, @v, @t)
                    ON CONFLICT (account_id, data_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
                    """, ("@a", accountId), ("@k", key), ("@v", value), ("@t", now));
            }
            return 0;
        }, ct);
        // Only key names go back; a caller that needs the text as a guard left it has to read it
        // again.
        return values.Keys.ToList();
    }

    /// <summary>The public documents of another active player, key → text.</summary>
    public async Task<Dictionary<string, string>> GetPublicAsync(string payload, CancellationToken ct = default)
    {
        var userId = ReadUserId(payload);
        return await db.ReadAsync(async c =>
        {
            // A missing account and an inactive one get the same answer, so the caller cannot tell
            // them apart.
            var status = await c.QueryAsync(null, "SELECT status FROM accounts WHERE id = @id", r => r.Long(0), ("@id", userId));
            if (status.Count == 0 || status[0] != (long)AccountStatus.Active)
                throw new BackendException(BackendErrorCode.AccountNotFound, "No such player.");
            var all = await GetAsync(c, userId);
            // Public keys the player never stored are left out, so the result may hold fewer
            // entries than PublicKeys, or none.
            return PublicKeys.Where(all.ContainsKey).ToDictionary(k => k, k => all[k].Value);
        }, ct);
    }

    private Dictionary<string, string> ParseUpdate(string payload)
    {
        var root = Payload.ParseObject(payload);
        var values = new Dictionary<string, string>();
        foreach (var property in root.EnumerateObject())
        {
            // The name is clipped here because it failed the pattern and may be of any length; the
            // later messages can quote it whole.
            if (!KeyPattern().IsMatch(property.Name))
                throw BackendException.Invalid($"User data key '{Payload.Clip(property.Name)}' must be 1 to 64 letters, digits, '_', '-' or '.'.");
            if (property.Value.ValueKind != JsonValueKind.String)
                throw BackendException.Invalid($"User data '{property.Name}' must be a JSON string holding the document's text.");
            var text = property.Value.GetString()!;
            // Length counts UTF-16 units, not bytes: an emoji outside the basic plane counts as
            // two.
            if (text.Length > options.Limits.MaxUserDataValueChars)
                throw BackendException.Invalid($"User data '{property.Name}' is longer than {options.Limits.MaxUserDataValueChars} characters.");
            // JSON may repeat a member; the indexer lets the last one win, and the limit below
            // counts distinct keys.
            values[property.Name] = text;
        }
        if (values.Count == 0) throw BackendException.Invalid("The payload names no user data key.");
        if (values.Count > options.Limits.MaxUserDataKeysPerCall)
            throw BackendException.Invalid($"At most {options.Limits.MaxUserDataKeysPerCall} keys may be written at once.");
        return values;
    }

    private static string ReadUserId(string payload)
    {
        var root = Payload.ParseObject(payload);
        // A missing member, a non-string, an empty text and one over 64 characters all end in the
        // same error.
        return root.TryGetProperty("userId", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 and <= 64 } s
            ? s
            : throw BackendException.Invalid("'userId' is required and must be an account id.");
    }
}

/// <summary>Parsing helpers for opened cloud-function payloads.</summary>
public static class Payload
{
    public static JsonElement ParseObject(string payload)
    {
        try
        {
            using var doc = JsonDocument.Parse(payload);
            // The clone outlives the document, which is disposed on return; handing out
            // RootElement itself would fail on first use.
            return doc.RootElement.ValueKind == JsonValueKind.Object
                ? doc.RootElement.Clone()
                : throw BackendException.Invalid("The payload must be a JSON object.");
        }
        catch (JsonException)
        {
            throw BackendException.Invalid("The payload is not valid JSON.");
        }
    }

    public static T Deserialize<T>(string payload) where T : class
    {
        // Called only for its checks. Once the text is known to be a JSON object, a JsonException
        // below points to a member that does not fit T, which is what its message says.
        ParseObject(payload);
        try
        {
            return JsonSerializer.Deserialize<T>(payload) ?? throw BackendException.Invalid("The payload is empty.");
        }
        catch (JsonException ex)
        {
            throw BackendException.Invalid("The payload has a member of the wrong type: " + (ex.Path ?? "?") + ".");
        }
    }

    /// <summary>
    /// A text of 40 characters stays whole; one of 41 becomes its first 40 plus the ellipsis.
    /// </summary>
    public static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
