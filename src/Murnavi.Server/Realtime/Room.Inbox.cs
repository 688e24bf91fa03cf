using Murnavi.Protocol.Realtime;

namespace Murnavi.Server.Realtime;

sealed partial class Room
{
    const int InlineBudget = 8;
    const int PooledBudget = 256;
    // The commands waiting, oldest first: a small ring under a lock, grown when needed (a room
    // rarely has more than a few waiting). A concurrent queue's first segment took 1.25 KB and two
    // objects a room for as long as it lived.
    readonly Lock _inboxLock = new();
    Ring<RoomCommand> _inbox = new();
    int _queued;
    int _draining;

    void Enqueue(RoomCommand c)
    {
        lock (_inboxLock) _inbox.Add(c);
    }

    bool TryDequeue(out RoomCommand c)
    {
        lock (_inboxLock) return _inbox.TryTake(out c);
    }

    bool InboxEmpty => Volatile.Read(ref _inbox.Count) == 0;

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
        Enqueue(c);
        Schedule();
        return true;
    }

    /// <summary>Leaves and drops must arrive, so they pass the capacity check (there is one per member at most).</summary>
    public void Post(RoomOp op, RtSession s, RtMessage? m)
    {
        Interlocked.Increment(ref _queued);
        Enqueue(new RoomCommand(op, s, m));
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
            while (TryDequeue(out var cmd))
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
            // A full fence, so the look at the inbox cannot be made before the drainer is seen as gone.
            Interlocked.Exchange(ref _draining, 0);
            if (InboxEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0) return;
        }
    }
}
