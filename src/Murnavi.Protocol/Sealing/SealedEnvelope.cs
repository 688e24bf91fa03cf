using System.Text;
using System.Text.Json;

namespace Murnavi.Protocol.Sealing;

/// <summary>
/// The sealed envelope as it travels: a JSON object of five string members in a fixed order.
/// The member names are part of the wire format (including the historical spelling
/// "transmiter_public_key") and must not change.
/// </summary>
public sealed record SealedEnvelope(
    string Message,
    string Iv,
    string TransmitterPublicKey,
    string EncryptionDataLength,
    string SignedDataLength)
{
    public const string MessageMember = "message";
    public const string IvMember = "iv";
    public const string TransmitterKeyMember = "transmiter_public_key";
    public const string EncryptionLengthMember = "encryption_data_length";
    public const string SignedLengthMember = "signed_data_length";

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = PublicKeyText.Encoder }))
        {
            writer.WriteStartObject();
            writer.WriteString(MessageMember, Message);
            writer.WriteString(IvMember, Iv);
            writer.WriteString(TransmitterKeyMember, TransmitterPublicKey);
            writer.WriteString(EncryptionLengthMember, EncryptionDataLength);
            writer.WriteString(SignedLengthMember, SignedDataLength);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Parses an envelope text; throws <see cref="FormatException"/> when it is not one.</summary>
    public static SealedEnvelope Parse(string text)
    {
        if (string.IsNullOrEmpty(text)) throw new FormatException("The envelope is empty.");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new FormatException("The envelope is not JSON: " + e.Message, e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("The envelope is not a JSON object.");
            return new SealedEnvelope(
                Member(root, MessageMember),
                Member(root, IvMember),
                Member(root, TransmitterKeyMember),
                Member(root, EncryptionLengthMember),
                Member(root, SignedLengthMember));
        }
    }

    public static bool TryParse(string? text, out SealedEnvelope envelope, out string error)
    {
        try
        {
            envelope = Parse(text ?? "");
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            envelope = null!;
            error = e.Message;
            return false;
        }
        catch (InvalidOperationException)
        {
            // A text holding half of a surrogate pair cannot be read.
            envelope = null!;
            error = "The envelope holds a text that is not valid UTF-16.";
            return false;
        }
    }

    // Lengths arrive as decimal text from the writer, but a lenient peer may send numbers.
    static string Member(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v)) throw new FormatException($"The envelope has no \"{name}\" member.");
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Number => v.GetRawText(),
            _ => throw new FormatException($"The envelope member \"{name}\" is not text."),
        };
    }
}
