using SkiaSharp;

namespace Murnavi.Engine.Graphics;

/// <summary>
/// The layers of one stacked picture, back first. Two stacks are the same picture when they hold
/// the same sprites in the same order, so the stack itself is the cache key.
/// </summary>
public readonly struct LayerStack : IEquatable<LayerStack>
{
    private readonly ISprite?[] _layers;
    private readonly int _hash;

    public LayerStack(IReadOnlyList<ISprite?> layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        _layers = [.. layers];
        var hash = new HashCode();
        foreach (var layer in _layers) hash.Add(layer is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(layer));
        _hash = hash.ToHashCode();
    }

    public IReadOnlyList<ISprite?> Layers => _layers ?? [];

    public bool IsEmpty => _layers is null || Array.TrueForAll(_layers, l => l is null);

    public bool Equals(LayerStack other)
    {
        var a = _layers ?? [];
        var b = other._layers ?? [];
        if (_hash != other._hash || a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is LayerStack other && Equals(other);
    public override int GetHashCode() => _hash;
    public static bool operator ==(LayerStack a, LayerStack b) => a.Equals(b);
    public static bool operator !=(LayerStack a, LayerStack b) => !a.Equals(b);
}

/// <summary>
/// Stacked pictures flattened once per pixel size and kept, least recently used first out, so a
/// list of a hundred avatars costs a hundred image blits a frame rather than a thousand layer
/// draws. Shared by every runtime of the process: its entries are pure functions of their keys.
/// </summary>
public sealed class LayeredPictureCache(int capacity = 512)
{
    public static LayeredPictureCache Shared { get; } = new();

    private readonly record struct Key(LayerStack Stack, int Width, int Height, bool Circle);

    private readonly Dictionary<Key, LinkedListNode<(Key Key, SKImage Image)>> _entries = [];
    private readonly LinkedList<(Key Key, SKImage Image)> _order = new();
    private readonly object _gate = new();

    public int Capacity { get; } = Math.Max(1, capacity);

    /// <summary>Pictures flattened so far (cache misses); tests and benchmarks read it.</summary>
    public long Composed { get; private set; }

    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    /// <summary>The stack flattened at this pixel size, clipped to the inscribed circle when asked.</summary>
    public SKImage Get(LayerStack stack, int pixelWidth, int pixelHeight, bool circle = false)
    {
        var key = new Key(stack, Math.Max(1, pixelWidth), Math.Max(1, pixelHeight), circle);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var node))
            {
                _order.Remove(node);
                _order.AddFirst(node);
                return node.Value.Image;
            }
        }
        var image = Compose(key);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var raced)) return raced.Value.Image;
            Composed++;
            _entries[key] = _order.AddFirst((key, image));
            // Evicted images are left to the collector: a frame of another runtime may still be drawing one.
            while (_entries.Count > Capacity && _order.Last is { } last)
            {
                _order.RemoveLast();
                _entries.Remove(last.Value.Key);
            }
        }
        return image;
    }

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
            _order.Clear();
        }
    }

    private static SKImage Compose(Key key)
    {
        using var surface = SKSurface.Create(new SKImageInfo(key.Width, key.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        var rect = new SKRect(0, 0, key.Width, key.Height);
        if (key.Circle)
        {
            using var round = new SKRoundRect(rect, rect.Width / 2, rect.Height / 2);
            canvas.ClipRoundRect(round, antialias: true);
        }
        foreach (var layer in key.Stack.Layers) layer?.Draw(canvas, rect);
        return surface.Snapshot();
    }
}
