using System.Security.Cryptography;
using System.Text;

namespace Murnavi.Server.Cluster;

/// <summary>
/// The pass a room server gives a player it sends to another: user id, application version and
/// expiry, signed with the cluster's shared secret. It proves that a room server of the cluster
/// has checked the player's ticket moments ago, so the next one need not ask the backend again.
/// </summary>
sealed class RoomPass(string secret, TimeProvider clock)
{
    readonly byte[] _key = SHA256.HashData(Encoding.UTF8.GetBytes("murnavi-room-pass\n" + secret));

    public string Issue(string userId, string appVersion, TimeSpan lifetime)
    {
        var expires = clock.GetUtcNow().Add(lifetime).ToUnixTimeMilliseconds();
        var body = Encoding.UTF8.GetBytes($"{expires}\n{appVersion}\n{userId}");
        return Base64Url(body) + "." + Base64Url(HMACSHA256.HashData(_key, body));
    }

    public bool Check(string token, string userId, string appVersion)
    {
        var dot = token.IndexOf('.');
        if (dot <= 0 || token.Length > 1024) return false;
        byte[] body, mac;
        try
        {
            body = FromBase64Url(token[..dot]);
            mac = FromBase64Url(token[(dot + 1)..]);
        }
        catch (FormatException) { return false; }
        if (!CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(_key, body))) return false;
        var parts = Encoding.UTF8.GetString(body).Split('\n', 3);
        return parts.Length == 3
            && long.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var expires)
            && expires > clock.GetUtcNow().ToUnixTimeMilliseconds()
            && parts[1] == appVersion && parts[2] == userId;
    }

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
