using Murnavi.Game.Backend.Encryption;

namespace Murnavi.Game.Backend;

/// <summary>The sealed envelope for this run, as the question pool is kept in memory.</summary>
public sealed class SecurityLocalSealing : ILocalSealing
{
    public static readonly SecurityLocalSealing Instance = new();
    public string EncryptLocal(string plainText) => SecurityUtils.EncryptLocal(plainText);
    public string Decrypt(string sealedText) => SecurityUtils.Decrypt(sealedText);
}
