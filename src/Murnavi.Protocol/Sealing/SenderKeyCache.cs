using System.Security.Cryptography;

namespace Murnavi.Protocol.Sealing;

/// <summary>
/// Imported sender keys, kept per thread. Importing a public key costs far more than checking a
/// signature with it, and a server sees the same few thousand player keys again and again, so
/// re-importing on every envelope would make the import the bottleneck of every sealed call.
/// One cache per thread keeps the shared RSA objects away from concurrent use.
/// </summary>
internal static class SenderKeyCache
{
    private const int MaxKeysPerThread = 256;

    [ThreadStatic] private static Dictionary<string, RSA>? _keys;

    /// <summary>The imported key for a public-key text; throws FormatException when it cannot be read.</summary>
    public static RSA Get(string publicKeyText)
    {
        var keys = _keys ??= new Dictionary<string, RSA>(StringComparer.Ordinal);
        if (keys.TryGetValue(publicKeyText, out var cached)) return cached;
        if (keys.Count >= MaxKeysPerThread)
        {
            foreach (var key in keys.Values) key.Dispose();
            keys.Clear();
        }
        var imported = PublicKeyText.Import(publicKeyText);
        keys[publicKeyText] = imported;
        return imported;
    }
}
