using System.Security.Cryptography;
using System.Text;

namespace Murnavi.Server.Realtime.Transport;

/// <summary>
/// The HTTP/1.1 request that opens a WebSocket (RFC 6455, section 4.2): read from raw bytes and
/// answered with 101 or with a short refusal. Only what a WebSocket handshake needs is understood;
/// anything else is refused rather than guessed at.
/// </summary>
static class UpgradeRequest
{
    const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>What the request asked for: the accept key to answer 101 with, or the refusal to send.</summary>
    /// <param name="ForwardedFor">The last address of X-Forwarded-For: the client, as a proxy in front of the rooms saw it.</param>
    public readonly record struct Verdict(string? AcceptKey, int Status, string Body, string? ForwardedFor = null)
    {
        public bool Upgrade => AcceptKey is not null;
    }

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
        var text = Encoding.ASCII.GetString(head);
        var lines = text.Split("\r\n");
        var request = lines[0].Split(' ');
        if (request.Length != 3 || !request[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return Refuse(400, "malformed request");
        if (request[0] != "GET") return Refuse(400, "WebSocket requests only");
        var target = request[1];
        var query = target.IndexOf('?', StringComparison.Ordinal);
        if ((query < 0 ? target : target[..query]) != path) return Refuse(404, "not found");

        string? upgrade = null, connection = null, key = null, version = null, forwarded = null;
        var host = false;
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || line[colon - 1] is ' ' or '\t') return Refuse(400, "malformed request");
            var name = line[..colon];
            var value = line[(colon + 1)..].Trim(' ', '\t');
            if (name.Equals("Host", StringComparison.OrdinalIgnoreCase)) host = true;
            else if (name.Equals("Upgrade", StringComparison.OrdinalIgnoreCase)) upgrade = value;
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) connection = connection is null ? value : connection + "," + value;
            else if (name.Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase)) key = key is null ? value : "";
            else if (name.Equals("Sec-WebSocket-Version", StringComparison.OrdinalIgnoreCase)) version = value;
            else if (name.Equals("X-Forwarded-For", StringComparison.OrdinalIgnoreCase)) forwarded = value;
        }
        if (!host || upgrade is null || !upgrade.Equals("websocket", StringComparison.OrdinalIgnoreCase)
            || connection is null || !HasToken(connection, "upgrade"))
            return Refuse(400, "WebSocket requests only");
        if (version != "13") return Refuse(426, "WebSocket version 13 only");
        if (!ValidKey(key)) return Refuse(400, "invalid Sec-WebSocket-Key");
        // A proxy appends the address it took the connection from: the last entry is the one it vouches for.
        var client = forwarded?.Split(',')[^1].Trim(' ', '\t');
        return new Verdict(AcceptKeyOf(key!), 101, "", string.IsNullOrEmpty(client) ? null : client);
    }

    /// <summary>The Sec-WebSocket-Accept value for a client's key.</summary>
    public static string AcceptKeyOf(string key) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));

    /// <summary>The bytes of the answer: 101 with the accept key, or the refusal with its body and a close.</summary>
    public static byte[] Answer(Verdict v)
    {
        if (v.Upgrade)
            return Encoding.ASCII.GetBytes(
                "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: " + v.AcceptKey + "\r\n\r\n");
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
            $"HTTP/1.1 {v.Status} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {v.Body.Length}\r\n{extra}Connection: close\r\n\r\n{v.Body}");
    }

    public static Verdict Refuse(int status, string body) => new(null, status, body);

    static bool HasToken(string list, string token)
    {
        foreach (var part in list.Split(','))
            if (part.Trim(' ', '\t').Equals(token, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>A key is the base64 of 16 bytes: 24 characters ending in "==".</summary>
    static bool ValidKey(string? key)
    {
        if (key is not { Length: 24 }) return false;
        Span<byte> bytes = stackalloc byte[18];
        return Convert.TryFromBase64String(key, bytes, out var n) && n == 16;
    }
}
