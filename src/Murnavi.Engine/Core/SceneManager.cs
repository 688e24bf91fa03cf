namespace Murnavi.Engine.Core;

/// <summary>
/// Scenes are built in code and registered by name. Loading one destroys every node of the
/// current scene (persistent nodes stay) and builds the new one; the switch happens at the start
/// of the next frame so the frame that asked for it finishes undisturbed. A scene loaded ahead
/// (<see cref="LoadAhead"/>) is built at the start of the next frame but laid out and drawn once
/// off screen on a worker while the current scene goes on; the switch comes at the start of the
/// first frame after that drawing finished.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Node>> _builders = new(StringComparer.Ordinal);
    private readonly EngineRuntime _runtime;
    private string? _pending;
    private bool _pendingAhead;
    // The scene being built ahead: its detached root and the worker drawing it.
    private (string Name, Node Root, Task Drawn)? _building;

    internal SceneManager(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Name of the scene now shown, or null before the first load.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>Root of the current scene's nodes.</summary>
    public Node Root { get; private set; } = null!;

    /// <summary>Whether a scene was asked for and is not shown yet (also while one is built ahead).</summary>
    public bool IsLoadPending => _pending != null || _building != null;

    /// <summary>The scene that loads next (at the start of the next frame, or once built ahead), or null.</summary>
    public string? PendingScene => _pending ?? _building?.Name;

    /// <summary>Raised after a scene has been built and enabled.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised after the old scene's nodes have been destroyed.</summary>
    public event Action<string>? SceneUnloaded;

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Registers a scene. <paramref name="build"/> receives the new scene's root and adds its nodes.</summary>
    public void Register(string name, Action<Node> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for <paramref name="name"/>; it replaces the current scene at the start of the next frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
        _pending = name;
        _pendingAhead = false;
    }

    /// <summary>
    /// Asks for <paramref name="name"/>, built ahead: at the start of the next frame its nodes
    /// are made (detached: none of them is created, enabled or started yet), then laid out and
    /// drawn once off screen on a worker, which leaves their pictures, text and shapes ready for
    /// the frame that shows them; the current scene is kept, updated and drawn meanwhile. The
    /// switch, the same as <see cref="Load"/>'s, comes at the start of the first frame after that.
    /// A load asked for meanwhile replaces the one being built. Until the switch nothing but the
    /// engine may touch the new scene's nodes (they are drawn on another thread).
    /// </summary>
    public void LoadAhead(string name)
    {
        Load(name);
        _pendingAhead = true;
    }

    internal void InitRoot()
    {
        Root = new Node("Scene");
        _runtime.AttachRoot(Root, 0);
    }

    internal void ApplyPending()
    {
        if (_pending == null)
        {
            if (_building is { Drawn.IsCompleted: true } built)
            {
                _building = null;
                Switch(built.Name, built.Root);
            }
            return;
        }
        var name = _pending;
        var ahead = _pendingAhead;
        _pending = null;
        _pendingAhead = false;
        if (_building is { } dropped)
        {
            // Replaced before it was shown: none of its nodes was created, so it goes without
            // hooks, once the worker no longer draws it.
            _building = null;
            dropped.Drawn.ContinueWith(_ => _runtime.MainThread.Post(dropped.Root.DestroyRoot), TaskScheduler.Default);
        }

        if (!ahead)
        {
            Unload();
            Show(name, Build(name));
            return;
        }
        var root = Build(name);
        // A builder may ask for another scene instead (a screen that needs start-up first).
        if (_pending != null)
        {
            Switch(name, root);
            return;
        }
        _building = (name, root, _runtime.Ui.DrawAhead(root));
    }

    // Built detached so every node of the scene exists before the first one is created.
    private Node Build(string name)
    {
        var root = new Node(name);
        try { _builders[name](root); }
        catch (Exception e) { Log.Exception(e, $"building scene {name}"); }
        return root;
    }

    private void Switch(string name, Node root)
    {
        Unload();
        Show(name, root);
    }

    private void Unload()
    {
        var old = ActiveScene;
        _runtime.DetachRoot(Root);
        Root.DestroyRoot();
        if (old != null) SceneUnloaded?.Invoke(old);
    }

    private void Show(string name, Node root)
    {
        Root = root;
        ActiveScene = name;
        _runtime.AttachRoot(root, 0);
        Log.Info($"scene loaded: {name}");
        SceneLoaded?.Invoke(name);
    }
}
