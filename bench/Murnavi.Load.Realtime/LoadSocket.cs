using Murnavi.Server.Realtime.Transport;
using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Murnavi.Load.Realtime;

/// <summary>
/// The client side of a WebSocket (RFC 6455) on a bare socket, as lean as a load client needs:
/// text frames out (masked, as a client's must be), whole text messages in. A receive waits for
/// data without a buffer and then reads into one from the shared pool, so an idle connection
/// holds none, and one read takes every frame that has arrived.
/// </summary>
sealed class LoadSocket : IDisposable
{
    /// <summary>The longest frame header a client writes: 2 bytes, 8 of length, 4 of mask.</summary>
    public const int MaxHeader = 14;
    const int ReadSize = 4096;

    readonly Socket _socket;
    byte[]? _carry;
    int _carried;
    uint _mask = (uint)Random.Shared.Next() | 1;

    LoadSocket(Socket socket) => _socket = socket;

    /// <summary>Connects and opens the WebSocket; throws <see cref="IOException"/> when refused, <see cref="SocketException"/> when unreachable.</summary>
    /// <param name="source">The local address to come from, or none.</param>
    public static async Task<LoadSocket> ConnectAsync(Uri uri, IPAddress? source, CancellationToken ct)
    {
        if (uri.Scheme != "ws") throw new IOException($"only ws:// addresses: {uri}");
        var socket = source is null
            ? new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true }
            : new Socket(source.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        if (source is not null) socket.Bind(new IPEndPoint(source, 0));
        var ws = new LoadSocket(socket);
        try
        {
            await socket.ConnectAsync(new DnsEndPoint(uri.Host, uri.Port), ct);
            await ws.HandshakeAsync(uri, ct);
            return ws;
        }
        catch
        {
            ws.Dispose();
            throw;
        }
    }

    async Task HandshakeAsync(Uri uri, CancellationToken ct)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var request = Encoding.ASCII.GetBytes(
            $"GET {uri.PathAndQuery} HTTP/1.1\r\nHost: {uri.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n");
        await _socket.SendAsync(request, SocketFlags.None, ct);
        var buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
        try
        {
            var count = 0;
            int end;
            while ((end = UpgradeRequest.HeaderEnd(buffer.AsSpan(0, count))) < 0)
            {
                if (count == buffer.Length) throw new IOException("answer to the upgrade too long");
                var n = await _socket.ReceiveAsync(buffer.AsMemory(count), SocketFlags.None, ct);
                if (n == 0) throw new IOException("closed during the upgrade");
                count += n;
            }
            var head = Encoding.ASCII.GetString(buffer, 0, end);
            if (!head.StartsWith("HTTP/1.1 101", StringComparison.Ordinal))
                throw new IOException("upgrade refused: " + head.Split("\r\n")[0]);
            if (!head.Contains("\r\nSec-WebSocket-Accept: " + AcceptKeyFor(key) + "\r\n", StringComparison.OrdinalIgnoreCase))
                throw new IOException("upgrade answered with a wrong accept key");
            // Frames that came with the answer are the receive loop's to read first.
            _carried = count - end;
            if (_carried > 0)
            {
                buffer.AsSpan(end, _carried).CopyTo(buffer);
                _carry = buffer;
            }
        }
        finally
        {
            if (_carry != buffer) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The accept key a server must answer <paramref name="key"/> with, as the room server computes it.</summary>
    static string AcceptKeyFor(string key)
    {
        Span<byte> accept = stackalloc byte[28];
        var n = UpgradeRequest.WriteAcceptKey(Encoding.ASCII.GetBytes(key), accept);
        return Encoding.ASCII.GetString(accept[..n]);
    }

    /// <summary>Writes a masked text frame of <paramref name="payloadLength"/> bytes, already at <see cref="MaxHeader"/> in <paramref name="buffer"/>; the frame's bytes.</summary>
    public Memory<byte> Frame(byte[] buffer, int payloadLength)
    {
        var header = payloadLength < 126 ? 6 : payloadLength <= ushort.MaxValue ? 8 : 14;
        var at = MaxHeader - header;
        buffer[at] = 0x81;
        if (header == 6) buffer[at + 1] = (byte)(0x80 | payloadLength);
        else if (header == 8)
        {
            buffer[at + 1] = 0x80 | 126;
            BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(at + 2), (ushort)payloadLength);
        }
        else
        {
            buffer[at + 1] = 0x80 | 127;
            BinaryPrimitives.WriteUInt64BigEndian(buffer.AsSpan(at + 2), (ulong)payloadLength);
        }
        // A fresh mask per frame (xorshift: the mask only has to vary, not to be secret here).
        var m = _mask;
        m ^= m << 13;
        m ^= m >> 17;
        m ^= m << 5;
        _mask = m;
        Span<byte> mask = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(mask, m);
        mask.CopyTo(buffer.AsSpan(MaxHeader - 4));
        var payload = buffer.AsSpan(MaxHeader, payloadLength);
        for (var i = 0; i < payload.Length; i++) payload[i] ^= mask[i & 3];
        return buffer.AsMemory(at, header + payloadLength);
    }

    /// <summary>
    /// Starts sending a frame. Sends are issued in order under a lock, so a frame that does not go
    /// out at once is queued by the socket before any later one; true when it went out at once
    /// (the buffer is free again), else the send owns the buffer and gives it back to the pool.
    /// A send that fails at once throws.
    /// </summary>
    public bool Send(Memory<byte> frame, byte[] buffer)
    {
        ValueTask<int> sending;
        lock (_socket) sending = _socket.SendAsync(frame, SocketFlags.None);
        if (sending.IsCompleted)
        {
            // Taken, so that a failure is thrown here and the socket's own send state is free again.
            sending.GetAwaiter().GetResult();
            return true;
        }
        _ = Finish(sending, buffer);
        return false;

        static async Task Finish(ValueTask<int> sending, byte[] buffer)
        {
            try { await sending; }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
        }
    }

    /// <summary>Sends one text message and waits until it is out; throws when the socket fails.</summary>
    public async Task SendAsync(ReadOnlyMemory<byte> payload)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(MaxHeader + payload.Length);
        payload.Span.CopyTo(buffer.AsSpan(MaxHeader));
        var frame = Frame(buffer, payload.Length);
        ValueTask<int> sending;
        lock (_socket) sending = _socket.SendAsync(frame, SocketFlags.None);
        try { await sending; }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>
    /// Reads messages until the server closes the connection (a close frame or the end of the
    /// stream), handing each text message to <paramref name="onMessage"/> while its bytes are in
    /// the read buffer. A ping is answered with its pong.
    /// </summary>
    public async Task ReceiveAsync(Action<ReadOnlySpan<byte>> onMessage)
    {
        var buffer = _carry;
        var count = _carried;
        _carry = null;
        byte[]? message = null;
        var messageLength = 0;
        try
        {
            while (true)
            {
                if (count > 0)
                {
                    var used = Consume(buffer.AsSpan(0, count), onMessage, ref message, ref messageLength);
                    if (used < 0) return;
                    count -= used;
                    if (count > 0)
                    {
                        // Part of a frame: keep it at the front, in a bigger buffer when it must grow.
                        if (used == 0 && count == buffer!.Length)
                        {
                            var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                            buffer.AsSpan(0, count).CopyTo(bigger);
                            ArrayPool<byte>.Shared.Return(buffer);
                            buffer = bigger;
                        }
                        else if (used > 0) buffer.AsSpan(used, count).CopyTo(buffer);
                    }
                }
                if (count == 0)
                {
                    if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
                    buffer = null;
                    await _socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None);
                    buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
                }
                var n = await _socket.ReceiveAsync(buffer.AsMemory(count), SocketFlags.None);
                if (n == 0) return;
                count += n;
            }
        }
        finally
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
            if (message is not null) ArrayPool<byte>.Shared.Return(message);
        }
    }

    /// <summary>Handles the whole frames at the start of <paramref name="data"/>: the bytes they took, or -1 at a close.</summary>
    int Consume(ReadOnlySpan<byte> data, Action<ReadOnlySpan<byte>> onMessage, ref byte[]? message, ref int messageLength)
    {
        var at = 0;
        while (data.Length - at >= 2)
        {
            var b0 = data[at];
            var b1 = data[at + 1];
            if ((b1 & 0x80) != 0) throw new IOException("the server masked a frame");
            long length = b1 & 0x7F;
            var header = 2;
            if (length == 126)
            {
                if (data.Length - at < 4) break;
                length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
                header = 4;
            }
            else if (length == 127)
            {
                if (data.Length - at < 10) break;
                length = (long)BinaryPrimitives.ReadUInt64BigEndian(data[(at + 2)..]);
                header = 10;
                if (length > 64 << 20) throw new IOException("frame too long");
            }
            if (data.Length - at - header < length) break;
            var payload = data.Slice(at + header, (int)length);
            at += header + (int)length;
            var fin = (b0 & 0x80) != 0;
            switch (b0 & 0x0F)
            {
                case 0x1 when fin && message is null:
                    onMessage(payload);
                    break;
                case 0x1 or 0x0:
                    // A message in several frames: gathered, then handed on whole.
                    if (message is null || messageLength + payload.Length > message.Length)
                    {
                        var grown = ArrayPool<byte>.Shared.Rent(Math.Max(ReadSize, (messageLength + payload.Length) * 2));
                        if (message is not null)
                        {
                            message.AsSpan(0, messageLength).CopyTo(grown);
                            ArrayPool<byte>.Shared.Return(message);
                        }
                        message = grown;
                    }
                    payload.CopyTo(message.AsSpan(messageLength));
                    messageLength += payload.Length;
                    if (fin)
                    {
                        onMessage(message.AsSpan(0, messageLength));
                        ArrayPool<byte>.Shared.Return(message);
                        message = null;
                        messageLength = 0;
                    }
                    break;
                case 0x8:
                    return -1;
                case 0x9:
                    var pong = ArrayPool<byte>.Shared.Rent(MaxHeader + payload.Length);
                    payload.CopyTo(pong.AsSpan(MaxHeader));
                    var frame = Frame(pong, payload.Length);
                    frame.Span[0] = 0x8A;
                    if (Send(frame, pong)) ArrayPool<byte>.Shared.Return(pong);
                    break;
            }
        }
        return at;
    }

    /// <summary>Says goodbye with a close frame (status 1000), without waiting for the answer.</summary>
    public void Close()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(MaxHeader + 2);
        BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(MaxHeader), 1000);
        var frame = Frame(buffer, 2);
        frame.Span[0] = 0x88;
        try
        {
            if (Send(frame, buffer)) ArrayPool<byte>.Shared.Return(buffer);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose() => _socket.Dispose();
}
