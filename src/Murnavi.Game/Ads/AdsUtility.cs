using System.Security.Cryptography;
using System.Text;

namespace Murnavi.Game.Ads;

/// <summary>The device's identifier in the form advertising SDKs list test devices by.</summary>
public static class AdsUtility
{
    /// <summary>Upper-case MD5 of the device's platform identifier (on a desktop, the installation's id).</summary>
    public static string GetTestDeviceId(string platformId) => CalculateMD5Hash(platformId).ToUpperInvariant();

    /// <summary>
    /// MD5 of the text with every UTF-16 unit as one byte (63, "?", for units from 128 up), in
    /// lower-case hexadecimal, digest order.
    /// </summary>
    public static string CalculateMD5Hash(string input)
    {
        var bytes = new byte[input.Length];
        for (int i = 0; i < input.Length; i++) bytes[i] = input[i] < 128 ? (byte)input[i] : (byte)63;
        var digest = MD5.HashData(bytes);
        var text = new StringBuilder(32);
        foreach (var b in digest) text.Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        return text.ToString();
    }
}
