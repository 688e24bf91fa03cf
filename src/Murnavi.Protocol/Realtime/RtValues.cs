using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Murnavi.Protocol.Realtime;

/// <summary>
/// Property values and call arguments are limited to what both sides can round-trip without
/// guessing: null, a 32-bit integer, text, a bool, an array of integers or an array of texts.
/// Anything else (fractions, objects, mixed arrays) is refused while reading. The rules are
/// written once, in <see cref="Take"/>: reading values and checking a call's arguments that are
/// kept as text (<see cref="RtRawArgs"/>) both go through it.
/// </summary>
public sealed class RtValueConverter : JsonConverter<object>
{
    public override object? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var measure = default(RtValueMeasure);
        return Take(ref reader, build: true, ref measure, out var value) is { } refusal ? throw new JsonException(refusal) : value;
    }

    /// <summary>
    /// The value rules: checks the value the reader stands on, reading through to its end, and with
    /// <paramref name="build"/> makes it into its value; otherwise it only measures it (texts in
    /// UTF-16 units, as a string's length counts, and array lengths). Returns why the value is
    /// refused, or null. A text that cannot be one (broken UTF-8, half a surrogate pair) throws
    /// <see cref="InvalidOperationException"/> either way, as reading it into a string does.
    /// </summary>
    internal static string? Take(ref Utf8JsonReader reader, bool build, ref RtValueMeasure measure, out object? value)
    {
        value = null;
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                if (!reader.TryGetInt32(out var i)) return "numbers must be 32-bit integers";
                if (build) value = i;
                return null;
            case JsonTokenType.String:
                if (build) value = reader.GetString();
                else measure.Text(TextLength(ref reader));
                return null;
            case JsonTokenType.True:
            case JsonTokenType.False:
                if (build) value = reader.TokenType == JsonTokenType.True;
                return null;
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.StartArray:
                return TakeArray(ref reader, build, ref measure, out value);
            default:
                return "unsupported value";
        }
    }

    static string? TakeArray(ref Utf8JsonReader reader, bool build, ref RtValueMeasure measure, out object? value)
    {
        value = null;
        List<int>? ints = null;
        List<string>? texts = null;
        var kind = JsonTokenType.None;
        var count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.Number && kind != JsonTokenType.String && reader.TryGetInt32(out var n))
            {
                kind = JsonTokenType.Number;
                if (build) (ints ??= []).Add(n);
            }
            else if (reader.TokenType == JsonTokenType.String && kind != JsonTokenType.Number)
            {
                kind = JsonTokenType.String;
                if (build) (texts ??= []).Add(reader.GetString()!);
                else measure.Text(TextLength(ref reader));
            }
            else
                return "arrays hold only integers or only texts";
            count++;
        }
        if (reader.TokenType != JsonTokenType.EndArray) return "unsupported value";
        measure.Array(count);
        if (build) value = ints?.ToArray() ?? (object?)texts?.ToArray() ?? Array.Empty<string>();
        return null;
    }

    /// <summary>
    /// The length a string of this text would have; a text that cannot be one (broken UTF-8, half
    /// a surrogate pair) throws as reading it into a string does.
    /// </summary>
    static int TextLength(ref Utf8JsonReader r)
    {
        var raw = r.ValueSpan;
        if (!r.ValueIsEscaped && !r.HasValueSequence) return Utf8.IsValid(raw) ? Encoding.UTF8.GetCharCount(raw) : r.GetString()!.Length;
        // Unescaping never lengthens a text, and UTF-16 needs no more units than UTF-8 has bytes.
        var bytes = r.HasValueSequence ? (int)r.ValueSequence.Length : raw.Length;
        char[]? rented = null;
        var chars = bytes <= 256 ? stackalloc char[256] : (rented = ArrayPool<char>.Shared.Rent(bytes));
        try
        {
            return r.CopyString(chars);
        }
        finally
        {
            if (rented is not null) ArrayPool<char>.Shared.Return(rented);
        }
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

/// <summary>
/// What the limits on values need to know of some: how many there are, the longest text among
/// them and inside their arrays (in UTF-16 units, as a string's length counts), and the most
/// elements of any of them that is an array.
/// </summary>
public struct RtValueMeasure
{
    public int Count { get; internal set; }
    public int LongestText { get; private set; }
    public int LongestArray { get; private set; }

    internal void Text(int length) => LongestText = Math.Max(LongestText, length);

    internal void Array(int length) => LongestArray = Math.Max(LongestArray, length);

    /// <summary>The measure of values already read.</summary>
    public static RtValueMeasure Of(object?[]? values)
    {
        var m = new RtValueMeasure();
        if (values is null) return m;
        m.Count = values.Length;
        foreach (var v in values) m.Add(v);
        return m;
    }

    /// <summary>The measure of one value already read.</summary>
    public static RtValueMeasure Of(object? value)
    {
        var m = new RtValueMeasure { Count = 1 };
        m.Add(value);
        return m;
    }

    void Add(object? value)
    {
        switch (value)
        {
            case string s:
                Text(s.Length);
                break;
            case int[] a:
                Array(a.Length);
                break;
            case string[] a:
                Array(a.Length);
                foreach (var x in a) Text(x.Length);
                break;
        }
    }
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
