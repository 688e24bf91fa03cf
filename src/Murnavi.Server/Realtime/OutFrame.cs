using Murnavi.Protocol.Realtime;
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Murnavi.Server.Realtime;

/// <summary>
/// One encoded frame on its way out: written once, shared by every connection it goes to, and
/// back in the pool when the last of them has sent it. Whoever keeps a frame (a connection's
/// queue, a room's stored calls, the code that encoded it) holds it; <see cref="Release"/> gives
/// a hold up. A frame that is never released is merely left to the collector, so a connection
/// that dies with frames queued costs nothing but the pool's reuse of them.
/// </summary>
sealed class OutFrame : IBufferWriter<byte>
{
    const int InitialBytes = 512;
    // Frames larger than this (a big room list, a long stored call) give their buffer back
    // instead of keeping it in the pool.
    const int KeptBytes = 16 * 1024;
    const int PoolLimit = 16 * 1024;

    static readonly ConcurrentQueue<OutFrame> Pool = new();
    static int s_pooled;

    byte[] _bytes = new byte[InitialBytes];
    int _length;
    int _holds;

    OutFrame() { }

    public int Length => _length;
    public ReadOnlyMemory<byte> Memory => _bytes.AsMemory(0, _length);

    /// <summary>The frame of <paramref name="message"/>, with one hold for the caller.</summary>
    public static OutFrame Of(RtMessage message)
    {
        var f = Rent();
        RtJson.Serialize(message, f);
        return f;
    }

    /// <summary>The delivery of <paramref name="call"/> from actor <paramref name="from"/>, its arguments written as they came; one hold for the caller.</summary>
    public static OutFrame OfCall(int from, int ts, RpcMsg call)
    {
        var f = Rent();
        RtJson.WriteCall(f, from, ts, call);
        return f;
    }

    /// <summary>A frame holding a copy of <paramref name="bytes"/> (an answer written before); one hold for the caller.</summary>
    public static OutFrame Copy(ReadOnlySpan<byte> bytes)
    {
        var f = Rent();
        var to = ((IBufferWriter<byte>)f).GetSpan(bytes.Length);
        bytes.CopyTo(to);
        f._length = bytes.Length;
        return f;
    }

    static OutFrame Rent()
    {
        if (Pool.TryDequeue(out var f)) Interlocked.Decrement(ref s_pooled);
        else f = new OutFrame();
        f._length = 0;
        f._holds = 1;
        return f;
    }

    public void Hold()
    {
        var n = Interlocked.Increment(ref _holds);
        Debug.Assert(n > 1, "a frame was held after its last release");
    }

    public void Release()
    {
        var n = Interlocked.Decrement(ref _holds);
        if (n > 0) return;
        Debug.Assert(n == 0, "a frame was released more often than held");
        if (n < 0) return;
        if (_bytes.Length > KeptBytes)
        {
            ArrayPool<byte>.Shared.Return(_bytes);
            _bytes = new byte[InitialBytes];
        }
        if (Interlocked.Increment(ref s_pooled) > PoolLimit)
        {
            Interlocked.Decrement(ref s_pooled);
            return;
        }
        Pool.Enqueue(this);
    }

    void IBufferWriter<byte>.Advance(int count) => _length += count;

    Memory<byte> IBufferWriter<byte>.GetMemory(int sizeHint)
    {
        Ensure(sizeHint);
        return _bytes.AsMemory(_length);
    }

    Span<byte> IBufferWriter<byte>.GetSpan(int sizeHint)
    {
        Ensure(sizeHint);
        return _bytes.AsSpan(_length);
    }

    void Ensure(int sizeHint)
    {
        var need = _length + Math.Max(sizeHint, 1);
        if (need > _bytes.Length)
        {
            var bigger = need <= KeptBytes ? new byte[Math.Min(Math.Max(need, _bytes.Length * 2), KeptBytes)] : ArrayPool<byte>.Shared.Rent(need);
            _bytes.AsSpan(0, _length).CopyTo(bigger);
            if (_bytes.Length > KeptBytes) ArrayPool<byte>.Shared.Return(_bytes);
            _bytes = bigger;
        }
    }
}
