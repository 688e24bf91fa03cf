using System.Text.Json;
using System.Text.Json.Serialization;

namespace Murnavi.Protocol.Realtime;

public static class RtJson
{
    public static readonly JsonSerializerOptions Options = Create();

    static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            MaxDepth = 8,
        };
        o.Converters.Add(new RtValueConverter());
        o.Converters.Add(new OrderedPropsConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static byte[] Serialize(RtMessage message) => JsonSerializer.SerializeToUtf8Bytes(message, Options);

    /// <summary>Parses one frame ("t" must be its first member, which keeps reading streaming); throws <see cref="JsonException"/> when it is not a known, well-formed message.</summary>
    public static RtMessage Parse(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize<RtMessage>(utf8, Options) ?? throw new JsonException("null message");

    /// <summary>The "t" member of a frame, when it has one, to tell an unknown type from a malformed frame.</summary>
    public static string? PeekType(ReadOnlySpan<byte> utf8)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isType = reader.ValueTextEquals("t");
                if (!reader.Read()) return null;
                if (isType) return reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                reader.Skip();
            }
        }
        catch (JsonException) { }
        return null;
    }

    public static bool IsKnownType(string type) => KnownTypes.Contains(type);

    static readonly HashSet<string> KnownTypes = typeof(RtMessage)
        .GetCustomAttributes(typeof(JsonDerivedTypeAttribute), false)
        .Cast<JsonDerivedTypeAttribute>()
        .Select(a => (string)a.TypeDiscriminator!)
        .ToHashSet();
}
