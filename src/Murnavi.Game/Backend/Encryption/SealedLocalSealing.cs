namespace Murnavi.Game.Backend.Encryption;

/// <summary>The question pool's in-memory seal: an envelope addressed to this run's receiver key.</summary>
public sealed class SealedLocalSealing : ILocalSealing
{
    public static readonly SealedLocalSealing Instance = new();

    public string EncryptLocal(string plainText) => SecurityUtils.EncryptLocal(plainText);

    public string Decrypt(string sealedText) => SecurityUtils.Decrypt(sealedText);
}
