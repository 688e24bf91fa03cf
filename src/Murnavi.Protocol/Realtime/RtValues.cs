using System.Text.Json;
using System.Text.Json.Serialization;

namespace Murnavi.Protocol.Realtime;

/// <summary>
/// Property values and call arguments are limited to what both sides can round-trip without
/// guessing: null, a 32-bit integer, text, a bool, an array of integers or an array of texts.
/// Anything else (fractions, objects, mixed arrays) is refused while reading.
/// </summary>
public sealed class RtValueConverter : JsonConverter<object>
{
    public override object? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out var i)) return i;
                throw new JsonException("numbers must be 32-bit integers");
            case JsonTokenType.String: return reader.GetString();
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.Null: return null;
            case JsonTokenType.StartArray: return ReadArray(ref reader);
            default: throw new JsonException("unsupported value");
        }
    }

    static object ReadArray(ref Utf8JsonReader reader)
    {
        List<int>? ints = null;
        List<string>? texts = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.Number && texts is null && reader.TryGetInt32(out var n))
                (ints ??= []).Add(n);
            else if (reader.TokenType == JsonTokenType.String && ints is null)
                (texts ??= []).Add(reader.GetString()!);
            else
                throw new JsonException("arrays hold only integers or only texts");
        }
        if (ints is not null) return ints.ToArray();
        return texts?.ToArray() ?? Array.Empty<string>();
    }

    public override void Write(Utf8JsonWriter writer, object value, JsonSerializerOptions options)
    {
        switch (value)
        {
            case int i: writer.WriteNumberValue(i); break;
            case short s: writer.WriteNumberValue(s); break;
            case byte b: writer.WriteNumberValue(b); break;
            case string t: writer.WriteStringValue(t); break;
            case bool v: writer.WriteBooleanValue(v); break;
            case int[] a:
                writer.WriteStartArray();
                foreach (var x in a) writer.WriteNumberValue(x);
                writer.WriteEndArray();
                break;
            case string[] a:
                writer.WriteStartArray();
                foreach (var x in a) writer.WriteStringValue(x);
                writer.WriteEndArray();
                break;
            default: throw new JsonException($"unsupported value type {value.GetType().Name}");
        }
    }

    /// <summary>True when the value can travel as a property value or call argument.</summary>
    public static bool IsSupported(object? value) =>
        value is null or int or short or byte or string or bool or int[] or string[];
}

/// <summary>Properties whose order matters (the keys a room lists for the lobby).</summary>
public sealed class OrderedProps : List<KeyValuePair<string, object?>>
{
    public OrderedProps() { }
    public OrderedProps(IEnumerable<KeyValuePair<string, object?>> items) : base(items) { }
}

public sealed class OrderedPropsConverter : JsonConverter<OrderedProps>
{
    public override OrderedProps Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("object expected");
        var values = (JsonConverter<object>)options.GetConverter(typeof(object));
        var result = new OrderedProps();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            result.Add(new(key, reader.TokenType == JsonTokenType.Null ? null : values.Read(ref reader, typeof(object), options)));
        }
        return result;
    }

    public override void Write(Utf8JsonWriter writer, OrderedProps value, JsonSerializerOptions options)
    {
        var values = (JsonConverter<object>)options.GetConverter(typeof(object));
        writer.WriteStartObject();
        foreach (var (k, v) in value)
        {
            writer.WritePropertyName(k);
            if (v is null) writer.WriteNullValue(); else values.Write(writer, v, options);
        }
        writer.WriteEndObject();
    }
}

/// <summary>Server clock arithmetic on the 32-bit wrapping millisecond stamp.</summary>
public static class RtClock
{
    /// <summary>a - b, correct across the wrap as long as the two are less than 24 days apart.</summary>
    public static int Diff(int a, int b) => unchecked(a - b);
}
