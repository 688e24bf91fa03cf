using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Murnavi.Protocol.Sealing;

/// <summary>
/// The text form of an RSA public key that travels inside envelopes and as request parameters:
/// a JSON object with the members "Exponent" and "Modulus", big-endian unsigned bytes.
/// We always write base64 members; we read base64 or JSON arrays of byte values, because other
/// serializers of the same object write byte arrays that way.
/// </summary>
public static class PublicKeyText
{
    internal static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>Writes only the public half of the key; private members never leave the process.</summary>
    public static string Write(RSAParameters key)
    {
        if (key.Exponent is null || key.Modulus is null)
            throw new ArgumentException("The key has no public exponent or modulus.", nameof(key));
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Encoder }))
        {
            writer.WriteStartObject();
            writer.WriteString("Exponent", Convert.ToBase64String(key.Exponent));
            writer.WriteString("Modulus", Convert.ToBase64String(key.Modulus));
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static string Write(RSA key) => Write(key.ExportParameters(false));

    /// <summary>Parses a public-key text; throws <see cref="FormatException"/> when it is not one.</summary>
    public static RSAParameters Read(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new FormatException("The public key text is empty.");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new FormatException("The public key text is not JSON: " + e.Message, e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("The public key text is not a JSON object.");
            var exponent = TrimLeadingZeros(ReadBytes(doc.RootElement, "Exponent"));
            var modulus = TrimLeadingZeros(ReadBytes(doc.RootElement, "Modulus"));
            if (exponent.Length == 0 || modulus.Length == 0)
                throw new FormatException("The public key has an empty exponent or modulus.");
            return new RSAParameters { Exponent = exponent, Modulus = modulus };
        }
    }

    public static bool TryRead(string? text, out RSAParameters key, out string error)
    {
        try
        {
            key = Read(text ?? "");
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            key = default;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Imports a public-key text into a usable RSA object.</summary>
    public static RSA Import(string text)
    {
        var rsa = RSA.Create();
        try
        {
            rsa.ImportParameters(Read(text));
            return rsa;
        }
        catch (CryptographicException e)
        {
            rsa.Dispose();
            throw new FormatException("The public key cannot be imported: " + e.Message, e);
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
    }

    /// <summary>True when both texts name the same public key, whatever their byte-array form.</summary>
    public static bool SameKey(string a, string b)
    {
        if (!TryRead(a, out var ka, out _) || !TryRead(b, out var kb, out _)) return false;
        return ka.Exponent.AsSpan().SequenceEqual(kb.Exponent) && ka.Modulus.AsSpan().SequenceEqual(kb.Modulus);
    }

    static byte[] ReadBytes(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var member))
            throw new FormatException($"The public key has no \"{name}\" member.");
        switch (member.ValueKind)
        {
            case JsonValueKind.String:
                try { return Convert.FromBase64String(member.GetString()!); }
                catch (FormatException e) { throw new FormatException($"\"{name}\" is not base64: " + e.Message, e); }
            case JsonValueKind.Array:
                var bytes = new byte[member.GetArrayLength()];
                var i = 0;
                foreach (var item in member.EnumerateArray())
                {
                    // Signed byte serializers (Java and friends) write -128..-1 for the high half.
                    if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var v) || v < -128 || v > 255)
                        throw new FormatException($"\"{name}\" holds a value that is not a byte.");
                    bytes[i++] = unchecked((byte)v);
                }
                return bytes;
            default:
                throw new FormatException($"\"{name}\" is neither base64 text nor a byte array.");
        }
    }

    // Sign-carrying serializers prefix a zero byte; the key itself does not include it.
    static byte[] TrimLeadingZeros(byte[] value)
    {
        var start = 0;
        while (start < value.Length - 1 && value[start] == 0) start++;
        return start == 0 ? value : value[start..];
    }
}
