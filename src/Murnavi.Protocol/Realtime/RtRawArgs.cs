using System.Buffers;
using System.Text.Json;

namespace Murnavi.Protocol.Realtime;

/// <summary>
/// A call's arguments as the sender wrote them: their JSON array, copied once out of the received
/// frame into a pooled buffer, with what the server's limits need to know about them. They were
/// checked while reading by the value rules <see cref="RtValueConverter"/> reads with, so the server
/// can write them on unchanged, and every receiver decodes the same values the sender meant.
/// </summary>
public readonly struct RtRawArgs
{
    readonly byte[]? _bytes;
    readonly int _length;

    RtRawArgs(byte[] bytes, int length, RtValueMeasure measure)
    {
        _bytes = bytes;
        _length = length;
        Measure = measure;
    }

    public bool IsPresent => _bytes is not null;

    /// <summary>The JSON array, brackets included.</summary>
    public ReadOnlySpan<byte> Json => _bytes is null ? default : _bytes.AsSpan(0, _length);

    /// <summary>How many arguments the array holds, its longest text and its longest array.</summary>
    public RtValueMeasure Measure { get; }

    internal object?[]? Decode()
    {
        if (_bytes is null) return null;
        var r = new Utf8JsonReader(Json);
        r.Read();
        var values = new object?[Measure.Count];
        for (var i = 0; i < values.Length && r.Read(); i++)
            values[i] = r.TokenType == JsonTokenType.Null ? null : RtJson.Values.Read(ref r, typeof(object), RtJson.Options);
        return values;
    }

    internal void Return()
    {
        if (_bytes is not null) ArrayPool<byte>.Shared.Return(_bytes);
    }

    /// <summary>
    /// Reads the array the reader stands on (its start) through to its end, each value checked and
    /// measured by the value rules; false, with the reader anywhere, for anything they refuse (the
    /// caller then reads the frame the general way, which gives the refusal); a text that is not
    /// one throws, as it does there.
    /// </summary>
    internal static bool TryRead(ref Utf8JsonReader r, ReadOnlySpan<byte> frame, out RtRawArgs args)
    {
        args = default;
        var start = (int)r.TokenStartIndex;
        var measure = new RtValueMeasure();
        var count = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (RtValueConverter.Take(ref r, build: false, ref measure, out _) is not null) return false;
            count++;
        }
        if (r.TokenType != JsonTokenType.EndArray) return false;
        measure.Count = count;
        var length = (int)r.BytesConsumed - start;
        var bytes = ArrayPool<byte>.Shared.Rent(length);
        frame.Slice(start, length).CopyTo(bytes);
        args = new RtRawArgs(bytes, length, measure);
        return true;
    }
}
