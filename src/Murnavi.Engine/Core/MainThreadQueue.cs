using System.Collections.Concurrent;

namespace Murnavi.Engine.Core;

/// <summary>
/// Work posted from any thread (network, disk, timers) and run on the main thread between frames,
/// in the order posted. This is the only door into the node tree from other threads.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int Pending => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>
    /// Posts the action to run <paramref name="frames"/> frames on: each frame's callbacks run what
    /// was queued before them, so it is passed on once a frame (at least once).
    /// </summary>
    public void PostAfterFrames(int frames, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(frames <= 1 ? action : () => PostAfterFrames(frames - 1, action));
    }

    /// <summary>Runs the action at once when already on the main thread, else posts it.</summary>
    public void Run(Action action)
    {
        if (IsMainThread) action();
        else Post(action);
    }

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Runs what was queued before the call; work posted meanwhile waits for the next frame so one
    /// busy producer cannot starve the frame.
    /// </summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "main-thread callback failed"); }
        }
    }
}

/// <summary>Makes <c>await</c> continuations on the main thread come back through the queue.</summary>
public sealed class MainThreadSynchronizationContext(MainThreadQueue queue) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => queue.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (queue.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        queue.Post(() => { try { d(state); } finally { done.Set(); } });
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;
}
