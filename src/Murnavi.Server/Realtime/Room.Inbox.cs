using Murnavi.Protocol.Realtime;
using System.Collections.Concurrent;

namespace Murnavi.Server.Realtime;

sealed partial class Room
{
    const int InlineBudget = 8;
    const int PooledBudget = 256;
    readonly ConcurrentQueue<RoomCommand> _inbox = new();
    int _queued;
    int _draining;

    /// <summary>Client requests: false when the inbox is full or the room has closed.</summary>
    public bool TryPost(RoomOp op, RtSession s, RtMessage? m) => TryPost(new RoomCommand(op, s, m));

    bool TryPost(RoomCommand c)
    {
        if (_closed) return false;
        if (Interlocked.Increment(ref _queued) > _ctx.Options.RoomInboxCapacity)
        {
            Interlocked.Decrement(ref _queued);
            return false;
        }
        _inbox.Enqueue(c);
        Schedule();
        return true;
    }

    /// <summary>Leaves and drops must arrive, so they pass the capacity check (there is one per member at most).</summary>
    public void Post(RoomOp op, RtSession s, RtMessage? m)
    {
        Interlocked.Increment(ref _queued);
        _inbox.Enqueue(new RoomCommand(op, s, m));
        Schedule();
    }

    void Schedule()
    {
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) Drain(InlineBudget);
    }

    void Drain(int budget)
    {
        while (true)
        {
            while (_inbox.TryDequeue(out var cmd))
            {
                Interlocked.Decrement(ref _queued);
                try
                {
                    Handle(cmd);
                }
                catch (Exception e)
                {
                    // One bad command must not take the room down with it.
                    cmd.Session?.SendError(RtErrors.InvalidArgument, "request could not be processed", cmd.Message);
                    _ctx.OnFault(Name, e);
                }
                if (--budget == 0)
                {
                    // Still draining: the pool carries on, so no posting thread is held for long.
                    ThreadPool.UnsafeQueueUserWorkItem(static r => r.Drain(PooledBudget), this, preferLocal: false);
                    return;
                }
            }
            Volatile.Write(ref _draining, 0);
            if (_inbox.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0) return;
        }
    }
}
