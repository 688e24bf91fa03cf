/*
 * Serves reads from an in-memory prefix until it is used up, then hands them to the inner stream,
 * while writes and flushes go straight to the inner stream throughout. The synchronous and
 * asynchronous reads advance one shared position without locking, so reads must come one at a
 * time.
 */
namespace Murnavi.Server.Realtime.Transport;

/// <summary>A socket's stream that first gives back bytes already read past the upgrade request.</summary>
sealed class PrefixedStream(byte[] prefix, Stream inner) : Stream
{
    /// <summary>
    /// Count of prefix bytes already handed out; it only grows, and once it reaches the prefix
    /// length the prefix is spent.
    /// </summary>
    int _offset;

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_offset >= prefix.Length) return inner.ReadAsync(buffer, cancellationToken);
        // A read never spans both sources, so buffered bytes are returned without waiting on the
        // inner stream. With a 10-byte prefix and a 4-byte buffer, reads give 4, 4 and 2, and the
        // next goes to the inner stream.
        var n = Math.Min(buffer.Length, prefix.Length - _offset);
        prefix.AsSpan(_offset, n).CopyTo(buffer.Span);
        _offset += n;
        return ValueTask.FromResult(n);
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (_offset >= prefix.Length) return inner.Read(buffer, offset, count);
        var n = Math.Min(count, prefix.Length - _offset);
        prefix.AsSpan(_offset, n).CopyTo(buffer.AsSpan(offset));
        _offset += n;
        return n;
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        inner.WriteAsync(buffer, cancellationToken);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.WriteAsync(buffer, offset, count, cancellationToken);

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // Disposing this wrapper also ends the inner stream, which RoomListener creates as owner
        // of the client socket.
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
