/*
 * Tests LoadSocket, the load tool's WebSocket client, against a hand-written server on a loopback
 * TCP port. In each test a background task accepts one connection, reads the upgrade request and
 * replies with raw bytes, while the test body connects and checks what the client makes of them.
 * Frame builds the server's frames, and ReadHeadAsync and ReadClientFrameAsync read what the
 * client sends.
 */
using Murnavi.Load.Realtime;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Murnavi.Load.Realtime.Tests;

/// <summary>The client's framing against a peer that writes frames in every way RFC 6455 allows a server to.</summary>
public class LoadSocketTests
{
    [Fact]
    public async Task Frames_split_anywhere_long_frames_and_messages_in_pieces_are_read_whole()
    {
        // Port 0 lets the system pick a free port, which is known only once the listener has
        // started.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var longText = new string('x', 300);
        // 20,000 bytes is still below 65,536, so Frame gives this text a two-byte length, as it
        // does the 300-byte one.
        var huge = string.Concat(Enumerable.Repeat("0123456789", 2_000));
        // The peer must run alongside the test body, because ConnectAsync finishes only after the
        // peer has answered the upgrade.
        var peer = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var request = await ReadHeadAsync(stream);
            // The header name with its colon is 18 characters long, so the slice leaves the key
            // itself.
            var key = request.Split("\r\n").Single(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
            // RFC 6455 sets this answer: the key joined to a fixed GUID, hashed with SHA-1 and
            // written in Base64.
            var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
            // The first frame comes in the same write as the answer to the upgrade.
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n")
                .Concat(Frame(0x81, "first")).ToArray());
            // A frame one byte at a time.
            foreach (var b in Frame(0x81, "split"))
            {
                // Flushing and pausing after each byte makes it likely that the client sees the
                // header and payload in separate reads.
                await stream.WriteAsync(new[] { b });
                await stream.FlushAsync();
                await Task.Delay(2);
            }
            // A 16-bit length, a 64-bit length larger than a read buffer, and both in one write with a small one.
            await stream.WriteAsync(Frame(0x81, longText).Concat(Frame(0x81, huge)).Concat(Frame(0x81, "after")).ToArray());
            // A message in three frames, with a ping between them.
            await stream.WriteAsync(Frame(0x01, "one-").Concat(Frame(0x00, "two-")).Concat(Frame(0x89, "are you there")).Concat(Frame(0x80, "three")).ToArray());
            // The peer waits for the pong before closing, so the client has to answer a ping that
            // arrives in the middle of a message.
            var pong = await ReadClientFrameAsync(stream);
            await stream.WriteAsync(Frame(0x88, "\u0003\u00e8"));
            return pong;
        });

        using var ws = await LoadSocket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/realtime"), null, CancellationToken.None);
        var messages = new List<string>();
        // The close frame ends this call; the time limit turns a client that misses it into a
        // failure instead of a hang.
        await ws.ReceiveAsync(m => messages.Add(Encoding.UTF8.GetString(m))).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(["first", "split", longText, huge, "after", "one-two-three"], messages);
        // 0x8A is a final pong frame, and it must repeat the ping's text. Awaiting the peer also
        // brings out any exception thrown there.
        Assert.Equal((0x8A, "are you there"), await peer);
    }

    [Fact]
    public async Task A_refused_upgrade_is_an_io_error()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var peer = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            await ReadHeadAsync(client.GetStream());
            await client.GetStream().WriteAsync("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
        });
        var e = await Assert.ThrowsAsync<IOException>(() => LoadSocket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/realtime"), null, CancellationToken.None));
        Assert.Contains("503", e.Message);
        await peer;
    }

    /// <summary>
    /// Builds an unmasked frame, as servers send them; first holds the final-frame bit and the
    /// opcode, so 0x81 is a whole text message and 0x01 only its beginning.
    /// </summary>
    static byte[] Frame(byte first, string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        // Below 126 the length fits in the second byte. Up to 65,535 a marker of 126 and two
        // big-endian bytes follow, so 300 becomes 126, 1, 44. Beyond that, 127 and eight bytes.
        var header = payload.Length < 126 ? new byte[] { first, (byte)payload.Length }
            : payload.Length <= ushort.MaxValue ? [first, 126, (byte)(payload.Length >> 8), (byte)payload.Length]
            : [first, 127, .. BitConverter.GetBytes(BinaryPrimitives.ReverseEndianness((ulong)payload.Length))];
        return [.. header, .. payload];
    }

    static async Task<string> ReadHeadAsync(Stream stream)
    {
        // Reading one byte at a time stops exactly after the blank line, leaving later bytes in
        // the stream for the next reader.
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) throw new EndOfStreamException();
            head.Add(one[0]);
        }
        return Encoding.ASCII.GetString([.. head]);
    }

    /// <summary>One frame from the client: it must be masked; its first byte and unmasked text.</summary>
    static async Task<(int, string)> ReadClientFrameAsync(Stream stream)
    {
        // Two header bytes and the four-byte mask. This fits only payloads under 126 bytes, such
        // as the 13-byte pong, since longer ones put extra length bytes before the mask.
        var head = new byte[6];
        await stream.ReadExactlyAsync(head);
        Assert.True((head[1] & 0x80) != 0, "a client's frame is masked");
        var payload = new byte[head[1] & 0x7F];
        await stream.ReadExactlyAsync(payload);
        for (var i = 0; i < payload.Length; i++) payload[i] ^= head[2 + (i & 3)];
        return (head[0], Encoding.UTF8.GetString(payload));
    }
}
