using Murnavi.Engine.Ui;
using System.Buffers;

namespace Murnavi.Engine.Core;

/// <summary>
/// An object of the scene tree: a name, a parent, ordered children, an active flag and a
/// rectangle in layout units. Subclasses override the lifecycle hooks; the runtime calls them on
/// the main thread only.
/// </summary>
public partial class Node
{
    private readonly List<Node> _children = [];
    private bool _activeSelf = true;
    private bool _isRuntimeRoot;

    public Node(string? name = null)
    {
        Name = name ?? GetType().Name;
        Rect = new RectTransform();
    }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public RectTransform Rect { get; }

    /// <summary>The runtime this node lives in; null until it is attached to a live tree.</summary>
    public EngineRuntime? Runtime { get; private set; }

    /// <summary>The owning runtime's clock. Valid only while the node is live.</summary>
    protected Time Time => (Runtime ?? throw new InvalidOperationException($"{Name} is not in a live tree")).Time;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, all its ancestors active, and part of a live tree.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the node sits under the runtime's persistent root and so survives scene loads.</summary>
    public bool IsPersistent
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
                if (Runtime != null && ReferenceEquals(n, Runtime.PersistentRoot)) return true;
            return false;
        }
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Appends <paramref name="child"/> (moving it from any old parent) and returns it.</summary>
    public T Add<T>(T child) where T : Node
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves the node under <paramref name="parent"/> at <paramref name="index"/> (−1: last); null detaches it.</summary>
    public void SetParent(Node? parent, int index = -1)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed");
        if (_isRuntimeRoot) throw new InvalidOperationException("a runtime root cannot be moved");
        for (var p = parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("a node cannot become its own descendant");
        if (parent is { IsDestroyed: true }) throw new InvalidOperationException($"{parent.Name} is destroyed");

        if (ReferenceEquals(parent, Parent))
        {
            if (parent != null) SetSiblingIndex(index < 0 ? parent._children.Count - 1 : index);
            return;
        }
        Parent?._children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
        }
        var runtime = parent?.Runtime;
        if (!ReferenceEquals(runtime, Runtime)) SetRuntime(runtime);
        Reconcile();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        Reconcile();
    }

    /// <summary>
    /// Moves this node under the runtime's persistent root so scene loads leave it alone
    /// (the game's long-lived root and what it owns).
    /// </summary>
    public void MakePersistent(EngineRuntime? runtime = null)
    {
        runtime ??= Runtime ?? EngineRuntime.Current ?? throw new InvalidOperationException("no engine runtime");
        SetParent(runtime.PersistentRoot);
    }

    /// <summary>Disables and destroys this node and its subtree at once, and detaches it.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (_isRuntimeRoot) throw new InvalidOperationException("a runtime root cannot be destroyed");
        DestroyTree();
        Parent?._children.Remove(this);
        Parent = null;
        Runtime = null;
    }

    /// <summary>Destroys every child.</summary>
    public void DestroyChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
            if (i < _children.Count) _children[i].Destroy();
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Depth-first, parent before children, excluding this node.</summary>
    public IEnumerable<Node> Descendants()
    {
        foreach (var c in _children.ToArray())
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    /// <summary>The first descendant of type <typeparamref name="T"/> (matching, when given), in the order of <see cref="Descendants"/>.</summary>
    public T? FindDescendant<T>(Func<T, bool>? match = null) where T : Node
    {
        // A plain walk: the nested iterators of Descendants cost a copy of each child list and a
        // step through every level for each node, milliseconds on a screen of a few hundred nodes.
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c is T t && (match == null || match(t))) return t;
            if (c.FindDescendant(match) is { } found) return found;
        }
        return null;
    }

    public override string ToString() => Name;

    internal void MarkRuntimeRoot(EngineRuntime runtime)
    {
        _isRuntimeRoot = true;
        SetRuntime(runtime);
        Reconcile();
    }

    internal void DestroyRoot()
    {
        if (IsDestroyed) return;
        DestroyTree();
        _isRuntimeRoot = false;
    }

    private void SetRuntime(EngineRuntime? runtime)
    {
        Runtime = runtime;
        foreach (var c in _children) c.SetRuntime(runtime);
    }

    private bool ShouldBeActive() =>
        _activeSelf && !IsDestroyed && Runtime != null && (_isRuntimeRoot || Parent is { ActiveInHierarchy: true });

    /// <summary>Brings the activation of this subtree in line with the flags after a change.</summary>
    private void Reconcile()
    {
        var should = ShouldBeActive();
        if (should && !ActiveInHierarchy) ActivateTree();
        else if (!should && ActiveInHierarchy) DeactivateTree();
    }

    private void ActivateTree()
    {
        if (!ShouldBeActive() || ActiveInHierarchy) return;
        ActiveInHierarchy = true;
        InvokeEnable();
        if (!ActiveInHierarchy) return; // a hook switched it off again
        var snapshot = RentChildren(out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (ReferenceEquals(c.Parent, this)) c.ActivateTree();
                if (!ActiveInHierarchy) break;
            }
        }
        finally { ArrayPool<Node>.Shared.Return(snapshot, clearArray: true); }
    }

    private void DeactivateTree()
    {
        if (!ActiveInHierarchy) return;
        var snapshot = RentChildren(out var count);
        try
        {
            for (var i = 0; i < count; i++)
                if (ReferenceEquals(snapshot[i].Parent, this)) snapshot[i].DeactivateTree();
        }
        finally { ArrayPool<Node>.Shared.Return(snapshot, clearArray: true); }
        ActiveInHierarchy = false;
        InvokeDisable();
    }

    private void DestroyTree()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
            if (i < _children.Count) _children[i].DestroyTree();
        if (ActiveInHierarchy)
        {
            ActiveInHierarchy = false;
            InvokeDisable();
        }
        IsDestroyed = true;
        InvokeDestroy();
        _children.Clear();
        Runtime = null;
    }

    /// <summary>A stable copy of the children for walks whose hooks may change the tree.</summary>
    internal Node[] RentChildren(out int count)
    {
        count = _children.Count;
        var array = ArrayPool<Node>.Shared.Rent(Math.Max(1, count));
        _children.CopyTo(array);
        return array;
    }
}
