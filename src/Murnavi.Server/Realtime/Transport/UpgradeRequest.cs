using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Murnavi.Server.Realtime.Transport;

/// <summary>
/// The HTTP/1.1 request that opens a WebSocket (RFC 6455, section 4.2): read from raw bytes and
/// answered with 101 or with a short refusal. Only what a WebSocket handshake needs is understood;
/// anything else is refused rather than guessed at. A request is read and answered in place, in
/// the connection's pooled buffers: a storm of connections costs no strings here.
/// </summary>
static class UpgradeRequest
{
    static ReadOnlySpan<byte> AcceptGuid => "258EAFA5-E914-47DA-95CA-C5AB0DC85B11"u8;
    static ReadOnlySpan<byte> Blanks => " \t"u8;

    /// <summary>The most an answer takes (<see cref="Answer"/> writes into a buffer this long).</summary>
    public const int MaxAnswerBytes = 512;

    /// <summary>What the request asked for: 101 with the key found at <paramref name="KeyStart"/> in the request, or the refusal to send.</summary>
    /// <param name="ForwardedFor">The last address of X-Forwarded-For: the client, as a proxy in front of the rooms saw it.</param>
    public readonly record struct Verdict(int Status, string Body, int KeyStart = 0, string? ForwardedFor = null)
    {
        public bool Upgrade => Status == 101;
    }

    const int KeyLength = 24;

    /// <summary>Where the request's header block ends (just after the blank line), or -1 while it has not.</summary>
    public static int HeaderEnd(ReadOnlySpan<byte> data)
    {
        var at = data.IndexOf("\r\n\r\n"u8);
        return at < 0 ? -1 : at + 4;
    }

    /// <param name="head">The request line and headers, up to and including the blank line.</param>
    /// <param name="path">The path the rooms are served at; a query string after it is allowed.</param>
    public static Verdict Check(ReadOnlySpan<byte> head, string path)
    {
        // Header bytes outside ASCII are refused: names and the values checked here are ASCII by definition.
        foreach (var b in head)
            if (b >= 0x80 || (b < 0x20 && b is not (byte)'\r' and not (byte)'\n' and not (byte)'\t'))
                return Refuse(400, "malformed request");
        var lineEnd = head.IndexOf("\r\n"u8);
        var request = lineEnd < 0 ? head : head[..lineEnd];
        // Method, target and version, one space apart.
        var first = request.IndexOf((byte)' ');
        var second = first < 0 ? -1 : request[(first + 1)..].IndexOf((byte)' ');
        if (second < 0) return Refuse(400, "malformed request");
        second += first + 1;
        var method = request[..first];
        var target = request[(first + 1)..second];
        var version = request[(second + 1)..];
        if (version.Contains((byte)' ') || !version.StartsWith("HTTP/1."u8)) return Refuse(400, "malformed request");
        if (!method.SequenceEqual("GET"u8)) return Refuse(400, "WebSocket requests only");
        var query = target.IndexOf((byte)'?');
        if (!Ascii.Equals(query < 0 ? target : target[..query], path)) return Refuse(404, "not found");

        bool host = false, upgrade = false, connection = false, seenConnection = false, version13 = false;
        int keyStart = -1, keys = 0, keyLength = 0;
        ReadOnlySpan<byte> forwarded = default;
        var seenForwarded = false;
        var offset = lineEnd < 0 ? head.Length : lineEnd + 2;
        while (offset < head.Length)
        {
            var rest = head[offset..];
            var end = rest.IndexOf("\r\n"u8);
            var line = end < 0 ? rest : rest[..end];
            var lineStart = offset;
            offset += end < 0 ? rest.Length : end + 2;
            if (line.IsEmpty) continue;
            var colon = line.IndexOf((byte)':');
            if (colon <= 0 || line[colon - 1] is (byte)' ' or (byte)'\t') return Refuse(400, "malformed request");
            var name = line[..colon];
            var valueAt = colon + 1;
            while (valueAt < line.Length && line[valueAt] is (byte)' ' or (byte)'\t') valueAt++;
            var value = line[valueAt..].TrimEnd(Blanks);
            if (Ascii.EqualsIgnoreCase(name, "Host"u8)) host = true;
            else if (Ascii.EqualsIgnoreCase(name, "Upgrade"u8)) upgrade = Ascii.EqualsIgnoreCase(value, "websocket"u8);
            else if (Ascii.EqualsIgnoreCase(name, "Connection"u8))
            {
                seenConnection = true;
                connection |= HasToken(value, "upgrade"u8);
            }
            else if (Ascii.EqualsIgnoreCase(name, "Sec-WebSocket-Key"u8))
            {
                keys++;
                keyStart = lineStart + valueAt;
                keyLength = value.Length;
            }
            else if (Ascii.EqualsIgnoreCase(name, "Sec-WebSocket-Version"u8)) version13 = value.SequenceEqual("13"u8);
            else if (Ascii.EqualsIgnoreCase(name, "X-Forwarded-For"u8))
            {
                seenForwarded = true;
                forwarded = value;
            }
        }
        if (!host || !upgrade || !seenConnection || !connection) return Refuse(400, "WebSocket requests only");
        if (!version13) return Refuse(426, "WebSocket version 13 only");
        if (keys != 1 || keyLength != KeyLength || !ValidKey(head.Slice(keyStart, KeyLength))) return Refuse(400, "invalid Sec-WebSocket-Key");
        // A proxy appends the address it took the connection from: the last entry is the one it vouches for.
        string? client = null;
        if (seenForwarded)
        {
            var comma = forwarded.LastIndexOf((byte)',');
            var last = (comma < 0 ? forwarded : forwarded[(comma + 1)..]).Trim(Blanks);
            if (!last.IsEmpty) client = Encoding.ASCII.GetString(last);
        }
        return new Verdict(101, "", keyStart, client);
    }

    /// <summary>The Sec-WebSocket-Accept value for a client's key, written into <paramref name="output"/> (28 bytes).</summary>
    public static int WriteAcceptKey(ReadOnlySpan<byte> key, Span<byte> output)
    {
        Span<byte> joined = stackalloc byte[KeyLength + 36];
        key.CopyTo(joined);
        AcceptGuid.CopyTo(joined[key.Length..]);
        Span<byte> hash = stackalloc byte[20];
        SHA1.HashData(joined[..(key.Length + AcceptGuid.Length)], hash);
        Base64.EncodeToUtf8(hash, output, out _, out var written);
        return written;
    }

    /// <summary>
    /// Writes the answer into <paramref name="output"/> (at least <see cref="MaxAnswerBytes"/>) and
    /// returns its length: 101 with the accept key of the request <paramref name="head"/>, or the
    /// refusal with its body and a close.
    /// </summary>
    public static int Answer(Verdict v, ReadOnlySpan<byte> head, Span<byte> output)
    {
        if (v.Upgrade)
        {
            var n = Put(output, 0, "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: "u8);
            n += WriteAcceptKey(head.Slice(v.KeyStart, KeyLength), output[n..]);
            return Put(output, n, "\r\n\r\n"u8);
        }
        var reason = v.Status switch
        {
            404 => "Not Found",
            426 => "Upgrade Required",
            429 => "Too Many Requests",
            431 => "Request Header Fields Too Large",
            503 => "Service Unavailable",
            _ => "Bad Request",
        };
        var extra = v.Status == 426 ? "Sec-WebSocket-Version: 13\r\n" : "";
        return Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {v.Status} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {v.Body.Length}\r\n{extra}Connection: close\r\n\r\n{v.Body}", output);
    }

    static int Put(Span<byte> output, int at, ReadOnlySpan<byte> text)
    {
        text.CopyTo(output[at..]);
        return at + text.Length;
    }

    public static Verdict Refuse(int status, string body) => new(status, body);

    static bool HasToken(ReadOnlySpan<byte> list, ReadOnlySpan<byte> token)
    {
        foreach (var range in list.Split((byte)','))
            if (Ascii.EqualsIgnoreCase(list[range].Trim(Blanks), token)) return true;
        return false;
    }

    /// <summary>A key is the base64 of 16 bytes: 24 characters ending in "==".</summary>
    static bool ValidKey(ReadOnlySpan<byte> key)
    {
        Span<byte> bytes = stackalloc byte[18];
        return Base64.DecodeFromUtf8(key, bytes, out var consumed, out var n) == System.Buffers.OperationStatus.Done
            && consumed == KeyLength && n == 16;
    }
}
