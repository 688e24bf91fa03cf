/*
 * Turns a password into one self-describing string and checks passwords against such strings. Hash
 * joins scheme, iterations, salt and hash with '$'; Verify splits them and derives again with the
 * stored values, never the current options.
 */
using Murnavi.Server.Hosting;
using System.Security.Cryptography;
using System.Text;

namespace Murnavi.Server.Security;

/// <summary>
/// PBKDF2-SHA256 with a random salt per account. The iteration count is stored with each hash,
/// so raising the setting later leaves existing passwords verifiable.
/// </summary>
public sealed class PasswordHasher(ServerOptions options)
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public string Hash(string password)
    {
        var iterations = options.Security.Pbkdf2Iterations;
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        // Base64 contains no '$', so a string made by Hash always splits into four parts. Another
        // scheme or a count below 1 is a failed match.
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations) || iterations < 1)
            return false;
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        // Compares without stopping at the first differing byte, so timing does not show how much
        // matched.
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
