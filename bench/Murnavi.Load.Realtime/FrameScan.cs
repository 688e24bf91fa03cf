using System.Buffers.Text;
using System.Text.Json;

namespace Murnavi.Load.Realtime;

/// <summary>The frames a load client acts on; every other kind the server sends is only counted as read.</summary>
public enum FrameKind { Other, Call, Pong, Welcome, Joined, JoinFailed, Redirect, Bye, Error }

/// <summary>
/// Reads what a load client needs from a server frame without building the message: its kind and,
/// for a call, the send time the caller put first in its arguments. The server writes "t" first
/// and no whitespace, so the bytes are walked directly; a frame in any other form (whitespace,
/// escaped member names) is read with <see cref="Utf8JsonReader"/> instead, with the same answer.
/// </summary>
static class FrameScan
{
    /// <param name="sentUs">The call's first argument when it is a whole number that fits an int, else -1.</param>
    public static FrameKind Read(ReadOnlySpan<byte> frame, out int sentUs)
    {
        sentUs = -1;
        if (!frame.StartsWith("{\"t\":\""u8)) return Slow(frame, out sentUs);
        var rest = frame[6..];
        var end = rest.IndexOfAny((byte)'"', (byte)'\\');
        if (end < 0 || rest[end] == '\\') return Slow(frame, out sentUs);
        var kind = KindOf(rest[..end]);
        if (kind != FrameKind.Call) return kind;
        return Args(rest[(end + 1)..], out sentUs) ?? Slow(frame, out sentUs);
    }

    static FrameKind KindOf(ReadOnlySpan<byte> t) => t switch
    {
        _ when t.SequenceEqual("call"u8) => FrameKind.Call,
        _ when t.SequenceEqual("pong"u8) => FrameKind.Pong,
        _ when t.SequenceEqual("welcome"u8) => FrameKind.Welcome,
        _ when t.SequenceEqual("joined"u8) => FrameKind.Joined,
        _ when t.SequenceEqual("joinFailed"u8) => FrameKind.JoinFailed,
        _ when t.SequenceEqual("redirect"u8) => FrameKind.Redirect,
        _ when t.SequenceEqual("bye"u8) => FrameKind.Bye,
        _ when t.SequenceEqual("error"u8) => FrameKind.Error,
        _ => FrameKind.Other,
    };

    /// <summary>
    /// Walks the members after "t" up to "args" and reads its first element. Null when the frame is
    /// not in the compact form this walk knows, so the reader decides.
    /// </summary>
    static FrameKind? Args(ReadOnlySpan<byte> s, out int sentUs)
    {
        sentUs = -1;
        var i = 0;
        while (true)
        {
            if (i >= s.Length) return null;
            if (s[i] == '}') return FrameKind.Call;
            if (s[i] != ',' || i + 1 >= s.Length || s[i + 1] != '"') return null;
            var name = s[(i + 2)..];
            var close = name.IndexOfAny((byte)'"', (byte)'\\');
            if (close < 0 || name[close] == '\\' || close + 1 >= name.Length || name[close + 1] != ':') return null;
            var value = name[(close + 2)..];
            i += 2 + close + 2;
            if (name[..close].SequenceEqual("args"u8))
            {
                if (value.Length < 2 || value[0] != '[') return null;
                // A whole number that fits, followed by the end of the element: anything else is no send time.
                if (Utf8Parser.TryParse(value[1..], out int n, out var used) && 1 + used < value.Length && value[1 + used] is (byte)',' or (byte)']')
                    sentUs = n;
                else if (value[1] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') return null;
                return FrameKind.Call;
            }
            var skipped = SkipValue(value);
            if (skipped < 0) return null;
            i += skipped;
        }
    }

    /// <summary>The length of the value at the start of <paramref name="s"/> (strings with escapes, nested objects and arrays), or -1.</summary>
    static int SkipValue(ReadOnlySpan<byte> s)
    {
        var depth = 0;
        for (var i = 0; i < s.Length; i++)
        {
            switch (s[i])
            {
                case (byte)'"':
                    for (i++; i < s.Length && s[i] != '"'; i++)
                        if (s[i] == '\\') i++;
                    if (i >= s.Length) return -1;
                    if (depth == 0) return i + 1;
                    break;
                case (byte)'{' or (byte)'[':
                    depth++;
                    break;
                case (byte)'}' or (byte)']':
                    if (depth == 0) return i;
                    if (--depth == 0) return i + 1;
                    break;
                case (byte)',':
                    if (depth == 0) return i;
                    break;
                case (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n':
                    if (depth == 0) return -1;
                    break;
            }
        }
        return -1;
    }

    /// <summary>The same answers for a frame in any well-formed layout; a frame that is not JSON is <see cref="FrameKind.Other"/>.</summary>
    static FrameKind Slow(ReadOnlySpan<byte> frame, out int sentUs)
    {
        sentUs = -1;
        try
        {
            var r = new Utf8JsonReader(frame);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return FrameKind.Other;
            if (!r.Read() || r.TokenType != JsonTokenType.PropertyName || !r.ValueTextEquals("t"u8)) return FrameKind.Other;
            if (!r.Read() || r.TokenType != JsonTokenType.String) return FrameKind.Other;
            // Kind names are short: an escaped one longer than this is no kind this tool knows.
            Span<byte> unescaped = stackalloc byte[32];
            scoped ReadOnlySpan<byte> name = r.ValueSpan;
            if (r.ValueIsEscaped)
            {
                if (name.Length > unescaped.Length) return FrameKind.Other;
                name = unescaped[..r.CopyString(unescaped)];
            }
            var kind = KindOf(name);
            if (kind != FrameKind.Call) return kind;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var isArgs = r.ValueTextEquals("args"u8);
                if (!r.Read()) break;
                if (!isArgs)
                {
                    r.Skip();
                    continue;
                }
                if (r.TokenType == JsonTokenType.StartArray && r.Read() && r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var n)) sentUs = n;
                break;
            }
            return kind;
        }
        catch (JsonException)
        {
            return FrameKind.Other;
        }
    }
}
