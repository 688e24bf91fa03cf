namespace Murnavi.Engine.Core;

/// <summary>
/// One running engine: the node tree, the clock, scenes, timed sequences and the main-thread
/// queue. A host owns it and calls <see cref="Frame"/>, draws, then <see cref="EndFrame"/>.
/// Everything here runs on the host's thread, the main thread.
/// </summary>
public sealed partial class EngineRuntime
{
    // The current runtime follows the flow of work, not the thread: it survives an await in a test
    // and is never seen by a test running beside it in the same process.
    private static readonly AsyncLocal<EngineRuntime?> _current = new();

    private readonly List<Node> _roots = [];
    private readonly List<Node> _pendingStarts = [];
    private float _fixedAccumulator;

    public EngineRuntime()
    {
        Time = new Time();
        MainThread = new MainThreadQueue();
        Scenes = new SceneManager(this);
        Scenes.InitRoot();
        PersistentRoot = new Node("Persistent");
        AttachRoot(PersistentRoot, 1);
        OverlayRoot = new Node("Overlay");
        AttachRoot(OverlayRoot, 2);
        MakeCurrent();
    }

    /// <summary>
    /// The runtime of the calling flow of work: the one whose frame is running, else the one made
    /// current last in this flow (by its host, or by a test between frames). Null where none was.
    /// Code that only ever runs inside nodes should prefer <see cref="Node.Runtime"/>.
    /// </summary>
    public static EngineRuntime? Current => _current.Value;

    public Time Time { get; }
    public SceneManager Scenes { get; }
    public MainThreadQueue MainThread { get; }

    /// <summary>Parent of the nodes that survive scene loads; drawn above the scene.</summary>
    public Node PersistentRoot { get; }

    /// <summary>Engine-owned overlays (the on-screen keyboard), drawn above everything.</summary>
    public Node OverlayRoot { get; }

    /// <summary>Scene root, persistent root, overlay root, in drawing order.</summary>
    public IReadOnlyList<Node> Roots => _roots;

    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public bool InFrame { get; private set; }

    public event Action<bool>? PauseChanged;
    public event Action<bool>? FocusChanged;

    internal List<Sequence> Sequences { get; } = [];

    /// <summary>The values of every <see cref="RuntimeLocal{T}"/> for this runtime.</summary>
    internal Dictionary<object, object?> Locals { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Makes this runtime the current one of the calling flow of work and binds its main-thread
    /// queue to the calling thread.
    /// </summary>
    public void MakeCurrent()
    {
        _current.Value = this;
        MainThread.BindToCurrentThread();
    }

    /// <summary>
    /// Runs the logic of one frame: queued callbacks, a pending scene load, the clock, fixed steps,
    /// starts, updates, timed sequences, late updates.
    /// </summary>
    public void Frame(float realDeltaSeconds)
    {
        // Several runtimes may share a thread (two players in one test): whichever runs a frame
        // is the one static game state resolves to.
        if (_current.Value != this || !MainThread.IsMainThread) MakeCurrent();
        InFrame = true;
        MainThread.Drain();
        Scenes.ApplyPending();
        Time.Advance(realDeltaSeconds);

        _fixedAccumulator += Time.DeltaTime;
        var fixedDelta = Math.Max(1e-4f, Time.FixedDeltaTime);
        while (_fixedAccumulator >= fixedDelta - 1e-6f)
        {
            _fixedAccumulator -= fixedDelta;
            Time.FixedStepCount++;
            Time.InFixedStep = true;
            RunPass(Node.Pass.FixedUpdate);
            RunSequences(SequencePhase.Fixed);
            Time.InFixedStep = false;
        }

        RunStarts();
        BeforeUpdates();
        RunPass(Node.Pass.Update);
        RunSequences(SequencePhase.Frame);
        RunPass(Node.Pass.LateUpdate);
    }

    /// <summary>Called by the host after drawing: resumes sequences waiting for the end of the frame.</summary>
    public void EndFrame()
    {
        RunSequences(SequencePhase.EndOfFrame);
        InFrame = false;
    }

    /// <summary>
    /// Runs <paramref name="act"/> <paramref name="frames"/> frames from now, at the start of that
    /// frame with the main-thread queue's work, when called inside the current runtime's running
    /// frame; otherwise (between frames, with no engine, or for no frames) at once. For work spread
    /// over the frames of a running game that code called directly (a test, a tool) gets whole.
    /// </summary>
    public static void AfterFrames(int frames, Action act)
    {
        ArgumentNullException.ThrowIfNull(act);
        if (frames > 0 && Current is { InFrame: true } running) running.MainThread.PostAfterFrames(frames, act);
        else act();
    }

    /// <summary>The host reports that the application went to the background or came back.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        RunPass(paused ? Node.Pass.Pause : Node.Pass.Resume);
        PauseChanged?.Invoke(paused);
    }

    /// <summary>The host reports that the application is ending: every active node hears it once.</summary>
    public void NotifyQuit()
    {
        if (HasQuit) return;
        HasQuit = true;
        RunPass(Node.Pass.Quit);
    }

    public bool HasQuit { get; private set; }

    public void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        RunPass(focused ? Node.Pass.Focus : Node.Pass.Blur);
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Input handling of the other engine parts, after starts and before updates.</summary>
    partial void BeforeUpdates();

    internal void QueueStart(Node node) => _pendingStarts.Add(node);

    internal void AttachRoot(Node root, int index)
    {
        if (index >= _roots.Count) _roots.Add(root);
        else _roots.Insert(index, root);
        root.Rect.Stretch();
        root.MarkRuntimeRoot(this);
    }

    internal void DetachRoot(Node root) => _roots.Remove(root);

    private void RunStarts()
    {
        if (_pendingStarts.Count == 0) return;
        var batch = _pendingStarts.ToArray();
        _pendingStarts.Clear();
        foreach (var n in batch) n.RunStart();
    }

    private void RunPass(Node.Pass pass)
    {
        for (var i = 0; i < _roots.Count; i++) _roots[i].RunPass(pass);
    }

    private void RunSequences(SequencePhase phase)
    {
        if (Sequences.Count == 0) return;
        var count = Sequences.Count;
        for (var i = 0; i < count && i < Sequences.Count; i++)
        {
            var s = Sequences[i];
            if (s.Ready(this, phase)) s.Resume(this, phase);
        }
        Sequences.RemoveAll(static s => !s.IsRunning);
    }
}
