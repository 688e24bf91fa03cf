using System.Collections.Concurrent;

namespace Murnavi.Server.Realtime;

/// <summary>
/// The buffers that connections past their hello read their frames into: equal slices of large
/// blocks allocated once on the pinned heap, handed out and given back for the next connection.
/// A buffer of its own per connection from the shared array pool was a fresh 1 KB array for each of
/// them, which the collections while thousands connect copied on twice (10 MB at 10,000); a slice
/// of a block on the pinned heap is never moved and never scanned. A block stays once allocated:
/// the pool holds as many slices as the most connections it has served at once, which the
/// connection cap bounds.
/// </summary>
sealed class ReceiveBuffers(int sliceBytes, int slicesPerBlock)
{
    /// <summary>The one the sessions use: 1 KB slices (a player's frames are a few hundred bytes), 64 to a block.</summary>
    public static readonly ReceiveBuffers Shared = new(1024, 64);

    readonly ConcurrentQueue<Memory<byte>> _free = new();
    int _blocks;

    /// <summary>How many blocks were allocated so far.</summary>
    public int Blocks => Volatile.Read(ref _blocks);

    public Memory<byte> Rent()
    {
        if (_free.TryDequeue(out var slice)) return slice;
        var block = GC.AllocateUninitializedArray<byte>(sliceBytes * slicesPerBlock, pinned: true);
        Interlocked.Increment(ref _blocks);
        for (var i = 1; i < slicesPerBlock; i++) _free.Enqueue(block.AsMemory(i * sliceBytes, sliceBytes));
        return block.AsMemory(0, sliceBytes);
    }

    /// <summary>Gives a slice back; its bytes are left as they were (a reader only ever sees what it read into it).</summary>
    public void Return(Memory<byte> slice) => _free.Enqueue(slice);
}
