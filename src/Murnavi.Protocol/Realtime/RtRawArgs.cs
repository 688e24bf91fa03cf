using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Murnavi.Protocol.Realtime;

/// <summary>
/// A call's arguments as the sender wrote them: their JSON array, copied once out of the received
/// frame into a pooled buffer, with what the server's limits need to know about them. They were
/// checked while reading to hold only values <see cref="RtValueConverter"/> reads, so the server
/// can write them on unchanged, and every receiver decodes the same values the sender meant.
/// </summary>
public readonly struct RtRawArgs
{
    readonly byte[]? _bytes;
    readonly int _length;

    RtRawArgs(byte[] bytes, int length, int count, int longestText, int longestArray)
    {
        _bytes = bytes;
        _length = length;
        Count = count;
        LongestText = longestText;
        LongestArray = longestArray;
    }

    public bool IsPresent => _bytes is not null;

    /// <summary>The JSON array, brackets included.</summary>
    public ReadOnlySpan<byte> Json => _bytes is null ? default : _bytes.AsSpan(0, _length);

    /// <summary>How many arguments the array holds.</summary>
    public int Count { get; }

    /// <summary>The longest text among the arguments and inside their arrays, in UTF-16 units (as a string's length counts).</summary>
    public int LongestText { get; }

    /// <summary>The most elements of any argument that is an array.</summary>
    public int LongestArray { get; }

    internal object?[]? Decode()
    {
        if (_bytes is null) return null;
        var r = new Utf8JsonReader(Json);
        r.Read();
        var values = new object?[Count];
        for (var i = 0; i < values.Length && r.Read(); i++)
            values[i] = r.TokenType == JsonTokenType.Null ? null : RtJson.ValueWriter.Read(ref r, typeof(object), RtJson.Options);
        return values;
    }

    internal void Return()
    {
        if (_bytes is not null) ArrayPool<byte>.Shared.Return(_bytes);
    }

    /// <summary>
    /// Reads the array the reader stands on (its start) through to its end, checking each value as
    /// <see cref="RtValueConverter"/> would read it; false, with the reader anywhere, for anything it
    /// would refuse (the caller then reads the frame the general way, which gives the refusal); a
    /// text that is not one throws, as it does there.
    /// </summary>
    internal static bool TryRead(ref Utf8JsonReader r, ReadOnlySpan<byte> frame, out RtRawArgs args)
    {
        args = default;
        var start = (int)r.TokenStartIndex;
        int count = 0, longestText = 0, longestArray = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            switch (r.TokenType)
            {
                case JsonTokenType.Null or JsonTokenType.True or JsonTokenType.False:
                    break;
                case JsonTokenType.Number when r.TryGetInt32(out _):
                    break;
                case JsonTokenType.String when TextLength(ref r) is var n:
                    longestText = Math.Max(longestText, n);
                    break;
                case JsonTokenType.StartArray:
                    // Only integers or only texts, as the converter reads arrays.
                    var elements = 0;
                    var kind = JsonTokenType.None;
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    {
                        if (r.TokenType == JsonTokenType.Number && kind != JsonTokenType.String && r.TryGetInt32(out _))
                            kind = JsonTokenType.Number;
                        else if (r.TokenType == JsonTokenType.String && kind != JsonTokenType.Number && TextLength(ref r) is var t)
                        {
                            kind = JsonTokenType.String;
                            longestText = Math.Max(longestText, t);
                        }
                        else return false;
                        elements++;
                    }
                    if (r.TokenType != JsonTokenType.EndArray) return false;
                    longestArray = Math.Max(longestArray, elements);
                    break;
                default:
                    return false;
            }
            count++;
        }
        if (r.TokenType != JsonTokenType.EndArray) return false;
        var length = (int)r.BytesConsumed - start;
        var bytes = ArrayPool<byte>.Shared.Rent(length);
        frame.Slice(start, length).CopyTo(bytes);
        args = new RtRawArgs(bytes, length, count, longestText, longestArray);
        return true;
    }

    /// <summary>
    /// The length a string of this text would have; a text that cannot be one (broken UTF-8, half
    /// a surrogate pair) throws as reading it into a string does.
    /// </summary>
    static int TextLength(ref Utf8JsonReader r)
    {
        var raw = r.ValueSpan;
        if (!r.ValueIsEscaped) return Utf8.IsValid(raw) ? Encoding.UTF8.GetCharCount(raw) : r.GetString()!.Length;
        // Unescaping never lengthens a text, and UTF-16 needs no more units than UTF-8 has bytes.
        char[]? rented = null;
        var chars = raw.Length <= 256 ? stackalloc char[256] : (rented = ArrayPool<char>.Shared.Rent(raw.Length));
        try
        {
            return r.CopyString(chars);
        }
        finally
        {
            if (rented is not null) ArrayPool<char>.Shared.Return(rented);
        }
    }
}
