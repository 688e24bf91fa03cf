using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Murnavi.Game.Storage;

/// <summary>
/// The on-disk form of the document: compact JSON, each UTF-16 code unit XORed with the key's unit
/// at the same position modulo its length, then UTF-8 without a byte-order mark.
/// </summary>
public static class GameDataFile
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Names and other texts stay readable characters in the JSON rather than \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DropDerivedMembers } },
    };

    // The avatar's id array is a convenience view; the file holds the ten slots only.
    static void DropDerivedMembers(JsonTypeInfo info)
    {
        if (info.Type != typeof(ChosenParts)) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].Name == nameof(ChosenParts.Array)) info.Properties.RemoveAt(i);
    }

    public static string ToJson(GameData data) => JsonSerializer.Serialize(data, Options);

    /// <summary>Throws <see cref="JsonException"/> when the text is not a document.</summary>
    public static GameData FromJson(string json)
    {
        var data = JsonSerializer.Deserialize<GameData>(json, Options)
            ?? throw new JsonException("The document is null.");
        data.FillNulls();
        // A level written as 1e39 reads as infinity, which no document can hold: it would make the
        // next save fail. Such a level goes back to the first-start one; the rest of the document stays.
        var initial = GameData.CreateInitial();
        if (!float.IsFinite(data.musicLevel)) data.musicLevel = initial.musicLevel;
        if (!float.IsFinite(data.sfxLevel)) data.sfxLevel = initial.sfxLevel;
        return data;
    }

    /// <summary>Scrambling and unscrambling are the same operation.</summary>
    public static string Scramble(string text, string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("The scrambling key is empty.", nameof(key));
        return string.Create(text.Length, (text, key), static (span, state) =>
        {
            var (t, k) = state;
            for (var i = 0; i < span.Length; i++) span[i] = (char)(t[i] ^ k[i % k.Length]);
        });
    }

    public static byte[] Encode(string json, string key) => Utf8.GetBytes(Scramble(json, key));

    /// <summary>The unscrambled JSON text; throws <see cref="DecoderFallbackException"/> on invalid UTF-8.</summary>
    public static string Decode(byte[] bytes, string key)
    {
        var offset = bytes.AsSpan().StartsWith(Utf8.Preamble) ? Utf8.Preamble.Length : 0;
        return Scramble(Utf8.GetString(bytes, offset, bytes.Length - offset), key);
    }
}
