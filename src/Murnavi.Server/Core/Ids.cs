using System.Security.Cryptography;

namespace Murnavi.Server.Core;

public static class Ids
{
    /// <summary>Sixteen upper-case hex digits, random: short enough to show, too many to guess.</summary>
    public static string NewAccountId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    public static string NewNewsId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>256 random bits, URL-safe: the only copy of a session ticket goes to the client.</summary>
    public static string NewTicket() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashTicket(string ticket) =>
        Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ticket)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
