namespace Murnavi.Engine.Core;

public partial class Node
{
    private bool _created;
    private bool _started;
    private bool _startQueued;

    /// <summary>Whether <see cref="OnStart"/> has run.</summary>
    public bool IsStarted => _started;

    /// <summary>Once, the first time the node becomes active in a live tree, before its first enable.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Each time the node becomes active in hierarchy. Subscribe to notifications here.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Once, at the start of the first frame in which the node is active.</summary>
    protected virtual void OnStart() { }

    /// <summary>Every frame while active, after the fixed steps.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Every fixed step (<see cref="Time.FixedDeltaTime"/>) while active.</summary>
    protected virtual void OnFixedUpdate() { }

    /// <summary>Every frame while active, after all updates and timed sequences.</summary>
    protected virtual void OnLateUpdate() { }

    /// <summary>Each time the node stops being active in hierarchy. Unsubscribe here.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Once, when destroyed (directly, with an ancestor, or by a scene load), if it was ever created.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application's window gained (true) or lost (false) the focus.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }

    /// <summary>The application is about to end (its window closed); the last chance to keep or schedule anything.</summary>
    protected virtual void OnApplicationQuit() { }

    private void InvokeEnable()
    {
        if (!_created)
        {
            _created = true;
            try { OnCreate(); }
            catch (Exception e) { Log.Exception(e, $"{Name}.OnCreate"); }
            if (!ActiveInHierarchy || IsDestroyed) return;
        }
        try { OnEnable(); }
        catch (Exception e) { Log.Exception(e, $"{Name}.OnEnable"); }
        if (!_started && !_startQueued && ActiveInHierarchy && Runtime != null)
        {
            _startQueued = true;
            Runtime.QueueStart(this);
        }
    }

    private void InvokeDisable()
    {
        StopAllSequences();
        try { OnDisable(); }
        catch (Exception e) { Log.Exception(e, $"{Name}.OnDisable"); }
    }

    private void InvokeDestroy()
    {
        if (!_created) return;
        try { OnDestroy(); }
        catch (Exception e) { Log.Exception(e, $"{Name}.OnDestroy"); }
    }

    internal void RunStart()
    {
        _startQueued = false;
        if (_started || IsDestroyed) return;
        if (!ActiveInHierarchy) return; // queued again when next enabled
        _started = true;
        try { OnStart(); }
        catch (Exception e) { Log.Exception(e, $"{Name}.OnStart"); }
    }

    internal enum Pass { Update, FixedUpdate, LateUpdate, Pause, Resume, Focus, Blur, Quit }

    /// <summary>Runs one pass over this active subtree, parents before children.</summary>
    internal void RunPass(Pass pass)
    {
        if (!ActiveInHierarchy) return;
        try
        {
            switch (pass)
            {
                case Pass.Update: if (_started) OnUpdate(); break;
                case Pass.FixedUpdate: if (_started) OnFixedUpdate(); break;
                case Pass.LateUpdate: if (_started) OnLateUpdate(); break;
                case Pass.Pause: OnApplicationPause(true); break;
                case Pass.Resume: OnApplicationPause(false); break;
                case Pass.Focus: OnApplicationFocus(true); break;
                case Pass.Blur: OnApplicationFocus(false); break;
                case Pass.Quit: OnApplicationQuit(); break;
            }
        }
        catch (Exception e) { Log.Exception(e, $"{Name}.{pass}"); }
        if (_children.Count == 0) return;
        var snapshot = RentChildren(out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (ReferenceEquals(c.Parent, this)) c.RunPass(pass);
            }
        }
        finally { System.Buffers.ArrayPool<Node>.Shared.Return(snapshot, clearArray: true); }
    }
}
