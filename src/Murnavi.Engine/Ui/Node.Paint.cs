using SkiaSharp;
using System.Collections.Concurrent;
using System.Reflection;

namespace Murnavi.Engine.Core;

// What the canvas needs to redraw only what changed: each drawing node states what its pixels
// depend on, and the canvas repaints the places where that changed since the last frame.
public partial class Node
{
    /// <summary>
    /// Adds to <paramref name="state"/> everything this node's own drawing depends on besides its
    /// place, size, group opacity and clipping (which the canvas adds itself): colours, text,
    /// sprites, animation values. A type that draws and does not override this is repainted in
    /// full every frame, which is always right and only slower.
    /// </summary>
    protected internal virtual void AddPaintState(ref HashCode state) { }

    /// <summary>
    /// The part of the node's local space its drawing may touch: by default its rectangle with
    /// room for soft shadows and strokes around it.
    /// </summary>
    protected internal virtual SKRect PaintArea()
    {
        var r = new SKRect(0, 0, Rect.Width, Rect.Height);
        r.Inflate(PaintMargin, PaintMargin);
        return r;
    }

    /// <summary>Layout units a drawing may reach past its rectangle (soft shadows, strokes, a pressed button's growth).</summary>
    public const float PaintMargin = 48;

    // Bookkeeping of the canvas that drew the node last.
    internal int PaintedHash;
    internal SKRectI PaintedBounds;
    internal int PaintedFrame = -1;
    // Its place in the drawing order of that frame, counting drawing nodes only.
    internal int PaintedOrder;
    // Where in that order the node's own subtree starts: the place of its first drawing node.
    internal int OrderAtEntry;
    internal object? PaintedBy;

    internal enum PaintKind { Nothing, Tracked, Untracked }

    private static readonly ConcurrentDictionary<Type, PaintKind> PaintKinds = new();

    /// <summary>
    /// Nothing: the type draws nothing itself. Tracked: its paint state is declared by the type
    /// that draws, or a descendant of it. Untracked: it draws with state nobody declared.
    /// </summary>
    internal PaintKind KindOfPaint => KindOf(GetType());

    /// <summary>Whether nodes of this type draw with state they do not declare, and so repaint in full every frame.</summary>
    public static bool DrawsUndeclared(Type nodeType) => KindOf(nodeType) == PaintKind.Untracked;

    private static PaintKind KindOf(Type type) => PaintKinds.GetOrAdd(type, static t =>
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var draws = t.GetMethod(nameof(OnDraw), Flags, [typeof(SKCanvas)])?.DeclaringType ?? typeof(Node);
        if (draws == typeof(Node)) return PaintKind.Nothing;
        var states = t.GetMethod(nameof(AddPaintState), Flags, [typeof(HashCode).MakeByRefType()])?.DeclaringType ?? typeof(Node);
        return states != typeof(Node) && draws.IsAssignableFrom(states) ? PaintKind.Tracked : PaintKind.Untracked;
    });
}
