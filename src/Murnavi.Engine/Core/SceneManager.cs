namespace Murnavi.Engine.Core;

/// <summary>
/// Scenes are built in code and registered by name. Loading one destroys every node of the
/// current scene (persistent nodes stay) and builds the new one; the switch happens at the start
/// of the next frame so the frame that asked for it finishes undisturbed.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Node>> _builders = new(StringComparer.Ordinal);
    private readonly EngineRuntime _runtime;
    private string? _pending;

    internal SceneManager(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Name of the scene now shown, or null before the first load.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>Root of the current scene's nodes.</summary>
    public Node Root { get; private set; } = null!;

    public bool IsLoadPending => _pending != null;

    /// <summary>The scene that loads at the start of the next frame, or null.</summary>
    public string? PendingScene => _pending;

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
    }

    internal void InitRoot()
    {
        Root = new Node("Scene");
        _runtime.AttachRoot(Root, 0);
    }

    internal void ApplyPending()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        var old = ActiveScene;

        _runtime.DetachRoot(Root);
        Root.DestroyRoot();
        if (old != null) SceneUnloaded?.Invoke(old);

        // Built detached so every node of the scene exists before the first one is created.
        var root = new Node(name);
        try { _builders[name](root); }
        catch (Exception e) { Log.Exception(e, $"building scene {name}"); }
        Root = root;
        ActiveScene = name;
        _runtime.AttachRoot(root, 0);
        Log.Info($"scene loaded: {name}");
        SceneLoaded?.Invoke(name);
    }
}
