namespace Murnavi.Server.Realtime;

/// <summary>
/// The answers given to short frames that were refused for what they hold, kept by the frame's
/// bytes. A client that sends the same broken frames over and over (a broken client, a fuzzer, a
/// flood of garbage) gets each answer again as a copy, with no parse, exception or text made for
/// it. Only refusals the bytes alone decide are kept: a frame that cannot be read, and after the
/// hello a message that fails the checks that need no room state. So the answer, "rid" and "of"
/// included, is the one the frame would get anyway. A few dozen slots, each frame in the one its
/// hash picks: frames that keep changing only take turns in them.
/// </summary>
sealed class RefusalMemo
{
    public const int MaxFrameBytes = 256;
    const int Slots = 64;

    sealed class Entry(byte[] frame, byte[] answer, bool afterHello)
    {
        public readonly byte[] Frame = frame;
        public readonly byte[] Answer = answer;
        public readonly bool AfterHello = afterHello;
    }

    readonly Entry?[] _slots = new Entry?[Slots];

    /// <summary>The answer this frame got before from a connection in the same state, or null.</summary>
    public byte[]? Find(ReadOnlySpan<byte> frame, bool afterHello)
    {
        if (frame.Length > MaxFrameBytes) return null;
        var e = Volatile.Read(ref _slots[SlotOf(frame)]);
        return e is not null && (afterHello || !e.AfterHello) && frame.SequenceEqual(e.Frame) ? e.Answer : null;
    }

    /// <param name="afterHello">The refusal holds only for a connection that has said hello.</param>
    public void Keep(ReadOnlySpan<byte> frame, ReadOnlySpan<byte> answer, bool afterHello)
    {
        if (frame.Length > MaxFrameBytes) return;
        Volatile.Write(ref _slots[SlotOf(frame)], new Entry(frame.ToArray(), answer.ToArray(), afterHello));
    }

    static int SlotOf(ReadOnlySpan<byte> frame)
    {
        var h = new HashCode();
        h.AddBytes(frame);
        return h.ToHashCode() & (Slots - 1);
    }
}
