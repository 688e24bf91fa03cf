using Murnavi.Engine.Core;
using System.Numerics;

namespace Murnavi.Engine.Ui;

public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public static Padding Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

public enum Alignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public enum FitMode { Unconstrained, Preferred }

/// <summary>Content-size fitting: size the node to its preferred size on each axis.</summary>
public readonly record struct ContentFit(FitMode Horizontal, FitMode Vertical)
{
    public static readonly ContentFit Both = new(FitMode.Preferred, FitMode.Preferred);
    public static readonly ContentFit Height = new(FitMode.Unconstrained, FitMode.Preferred);
    public static readonly ContentFit Width = new(FitMode.Preferred, FitMode.Unconstrained);
}

/// <summary>What a layout group reads from a child, when the child's own values should not be used.</summary>
public sealed record LayoutElement
{
    public bool IgnoreLayout { get; init; }
    public float? PreferredWidth { get; init; }
    public float? PreferredHeight { get; init; }
    /// <summary>Share of the leftover space along the group's axis (0: none).</summary>
    public float FlexibleWidth { get; init; }
    public float FlexibleHeight { get; init; }
}

public static class AlignmentExtensions
{
    /// <summary>The alignment as fractions of the free space (0 = left/top, 1 = right/bottom).</summary>
    public static Vector2 Fraction(this Alignment a) => a switch
    {
        Alignment.TopLeft => new(0, 0),
        Alignment.Top => new(0.5f, 0),
        Alignment.TopRight => new(1, 0),
        Alignment.Left => new(0, 0.5f),
        Alignment.Center => new(0.5f, 0.5f),
        Alignment.Right => new(1, 0.5f),
        Alignment.BottomLeft => new(0, 1),
        Alignment.Bottom => new(0.5f, 1),
        _ => new(1, 1),
    };
}

/// <summary>Preferred sizes as layout groups and fitters see them.</summary>
public static class LayoutSizes
{
    public static float PreferredWidth(Node n)
    {
        if (n.LayoutElement?.PreferredWidth is { } w) return w;
        if (n.Layout != null) return n.Layout.PreferredWidth(n);
        return n.ContentPreferredWidth();
    }

    public static float PreferredHeight(Node n, float width)
    {
        if (n.LayoutElement?.PreferredHeight is { } h) return h;
        if (n.Layout != null) return n.Layout.PreferredHeight(n, width);
        return n.ContentPreferredHeight(width);
    }

    internal static bool Participates(Node child) =>
        child.ActiveSelf && !child.IsDestroyed && child.LayoutElement is not { IgnoreLayout: true };

    /// <summary>Places a child by its top-left corner and size inside its parent, keeping its pivot.</summary>
    public static void Place(Node child, float x, float y, float width, float height)
    {
        var r = child.Rect;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Size = new Vector2(width, height);
        r.Position = new Vector2(x + width * r.Pivot.X, y + height * r.Pivot.Y);
    }
}

/// <summary>Arranges a node's children. Runs in the layout pass before the children are laid out.</summary>
public abstract class LayoutGroup
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public Alignment ChildAlignment { get; set; } = Alignment.TopLeft;

    public abstract float PreferredWidth(Node owner);
    public abstract float PreferredHeight(Node owner, float width);
    public abstract void Arrange(Node owner, Vector2 size);

    protected static List<Node> Items(Node owner)
    {
        var list = new List<Node>(owner.Children.Count);
        foreach (var c in owner.Children)
            if (LayoutSizes.Participates(c)) list.Add(c);
        return list;
    }
}
