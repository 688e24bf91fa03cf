/*
 * Computes where a node's children go, either along one axis (rows and columns share a single
 * algorithm, switched by an abstract axis flag) or in a grid of equal cells. The preferred-size
 * methods only measure, while Arrange takes the final size and writes each child's rectangle
 * through LayoutSizes.Place. Each of these calls collects the participating children afresh, so
 * inactive, destroyed or ignored ones take neither space nor spacing. Nothing is kept between
 * calls except the settings.
 */
using Murnavi.Engine.Core;
using System.Numerics;

namespace Murnavi.Engine.Ui;

/// <summary>
/// Children in a row or a column, with padding, spacing and alignment. With the size controls on,
/// children get their preferred size (or the full cross size when expanded); otherwise they keep
/// their own. Leftover space along the axis goes to children with flexible sizes.
/// </summary>
public abstract class LinearLayout : LayoutGroup
{
    /// <summary>
    /// The one thing a concrete layout decides. Being private protected and abstract, it also keeps
    /// classes outside this assembly from deriving.
    /// </summary>
    private protected abstract bool Horizontal { get; }

    /// <summary>Set the children's size along the group's axis from their preferred sizes.</summary>
    public bool ControlMainSize { get; set; } = true;
    /// <summary>Set the children's size across the axis.</summary>
    public bool ControlCrossSize { get; set; } = true;
    /// <summary>Cross size fills the group (with <see cref="ControlCrossSize"/>).</summary>
    public bool ExpandCross { get; set; } = true;
    /// <summary>Lay children out from the end of the axis: right to left for rows, bottom to top for columns.</summary>
    public bool Reverse { get; set; }

    /// <summary>
    /// Returns sizes by axis role, not as width and height, so the column branch swaps them on
    /// return. Width is settled first in both branches because a preferred height depends on it, as
    /// with wrapped text.
    /// </summary>
    private (float main, float cross) ChildSize(Node c, float crossAvailable)
    {
        float w, h;
        if (Horizontal)
        {
            w = ControlMainSize ? LayoutSizes.PreferredWidth(c) : c.Rect.Size.X;
            h = ControlCrossSize ? (ExpandCross ? crossAvailable : LayoutSizes.PreferredHeight(c, w)) : c.Rect.Size.Y;
            return (w, h);
        }
        w = ControlCrossSize ? (ExpandCross ? crossAvailable : LayoutSizes.PreferredWidth(c)) : c.Rect.Size.X;
        h = ControlMainSize ? LayoutSizes.PreferredHeight(c, w) : c.Rect.Size.Y;
        return (h, w);
    }

    public override float PreferredWidth(Node owner)
    {
        var items = Items(owner);
        float total = 0, max = 0;
        foreach (var c in items)
        {
            // Width is the main size in a row and the cross size in a column, so a different
            // switch governs it in each.
            var control = Horizontal ? ControlMainSize : ControlCrossSize;
            var w = control ? LayoutSizes.PreferredWidth(c) : c.Rect.Size.X;
            total += w;
            max = Math.Max(max, w);
        }
        // Widths add up in a row; a column is as wide as its widest child. The clamp keeps an
        // empty group from subtracting a spacing.
        return Padding.Horizontal + (Horizontal ? total + Spacing * Math.Max(0, items.Count - 1) : max);
    }

    public override float PreferredHeight(Node owner, float width)
    {
        var items = Items(owner);
        var inner = width - Padding.Horizontal;
        float total = 0, max = 0;
        foreach (var c in items)
        {
            float h;
            if (Horizontal)
            {
                // ChildSize is not used for rows: with ExpandCross on it would return the
                // available height, which is the very value being worked out here.
                var w = ControlMainSize ? LayoutSizes.PreferredWidth(c) : c.Rect.Size.X;
                h = ControlCrossSize ? LayoutSizes.PreferredHeight(c, w) : c.Rect.Size.Y;
            }
            else h = ChildSize(c, inner).main;
            total += h;
            max = Math.Max(max, h);
        }
        return Padding.Vertical + (Horizontal ? max : total + Spacing * Math.Max(0, items.Count - 1));
    }

    public override void Arrange(Node owner, Vector2 size)
    {
        var items = Items(owner);
        if (items.Count == 0) return;
        var innerMain = Horizontal ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        var innerCross = Horizontal ? size.Y - Padding.Vertical : size.X - Padding.Horizontal;

        // Up to 64 children the sizes live on the stack, 256 bytes per span at most; larger groups
        // use the heap.
        Span<float> mains = items.Count <= 64 ? stackalloc float[items.Count] : new float[items.Count];
        Span<float> crosses = items.Count <= 64 ? stackalloc float[items.Count] : new float[items.Count];
        float used = 0, flexTotal = 0;
        for (var i = 0; i < items.Count; i++)
        {
            (mains[i], crosses[i]) = ChildSize(items[i], innerCross);
            used += mains[i];
            var le = items[i].LayoutElement;
            flexTotal += le == null ? 0 : Horizontal ? le.FlexibleWidth : le.FlexibleHeight;
        }
        used += Spacing * (items.Count - 1);
        var free = innerMain - used;
        // Leftover space is split in proportion to the flexible shares: 90 units over shares 1 and
        // 2 add 30 and 60. The group is then full, so free becomes zero and main-axis alignment
        // has no effect.
        if (free > 0 && flexTotal > 0 && ControlMainSize)
        {
            for (var i = 0; i < items.Count; i++)
            {
                var le = items[i].LayoutElement;
                var flex = le == null ? 0 : Horizontal ? le.FlexibleWidth : le.FlexibleHeight;
                mains[i] += free * flex / flexTotal;
            }
            free = 0;
        }

        var align = ChildAlignment.Fraction();
        var mainAlign = Horizontal ? align.X : align.Y;
        var crossAlign = Horizontal ? align.Y : align.X;
        // The cursor runs from the far end when reversed, so the fraction is flipped to keep the
        // block on the side ChildAlignment names. With 100 units, two children of 20, no spacing
        // and TopLeft in a row, the cursor starts at 60 and the children land at 20 and 0.
        if (Reverse) mainAlign = 1 - mainAlign;
        // When the children overflow, free is negative and is clamped, so they start flush at the
        // edge the cursor runs from and spill past the other.
        var cursor = Math.Max(0, free) * mainAlign;
        for (var k = 0; k < items.Count; k++)
        {
            var i = k;
            var mainStart = Reverse ? innerMain - cursor - mains[i] : cursor;
            var crossStart = (innerCross - crosses[i]) * crossAlign;
            if (Horizontal)
                LayoutSizes.Place(items[i], Padding.Left + mainStart, Padding.Top + crossStart, mains[i], crosses[i]);
            else
                LayoutSizes.Place(items[i], Padding.Left + crossStart, Padding.Top + mainStart, crosses[i], mains[i]);
            cursor += mains[i] + Spacing;
        }
    }
}

public sealed class HorizontalLayout : LinearLayout
{
    private protected override bool Horizontal => true;
}

public sealed class VerticalLayout : LinearLayout
{
    private protected override bool Horizontal => false;
}

/// <summary>
/// Children in cells of a fixed size, filled row by row from the start corner, with a fixed
/// column count (0: as many as fit the width).
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }
    public int Columns { get; set; }
    /// <summary>Fill each row from the right, as Arabic lists read.</summary>
    public bool StartFromRight { get; set; }

    private int ColumnCount(float width, int count)
    {
        if (Columns > 0) return Columns;
        // N columns need only N - 1 gaps, so one gap is added to the width before dividing: 320
        // units with cells of 100 and gaps of 10 give 330 / 110 = 3.
        var fit = (int)Math.Floor((width - Padding.Horizontal + CellSpacing.X) / (CellSize.X + CellSpacing.X));
        // At least one column, even with no children or a narrow width, because callers divide by
        // the result.
        return Math.Max(1, Math.Min(fit, Math.Max(1, count)));
    }

    public override float PreferredWidth(Node owner)
    {
        var n = Items(owner).Count;
        // No width is known here, so an automatic column count is measured as one row holding all
        // the children.
        var cols = Columns > 0 ? Columns : Math.Max(1, n);
        return Padding.Horizontal + cols * CellSize.X + (cols - 1) * CellSpacing.X;
    }

    public override float PreferredHeight(Node owner, float width)
    {
        var n = Items(owner).Count;
        var rows = (int)Math.Ceiling(n / (double)ColumnCount(width, n));
        return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
    }

    public override void Arrange(Node owner, Vector2 size)
    {
        var items = Items(owner);
        if (items.Count == 0) return;
        var cols = ColumnCount(size.X, items.Count);
        var rows = (int)Math.Ceiling(items.Count / (double)cols);
        // Alignment works on the columns actually filled: two children in a four-column grid are
        // centred as a block two cells wide.
        var usedCols = Math.Min(cols, items.Count);
        var blockW = usedCols * CellSize.X + (usedCols - 1) * CellSpacing.X;
        var blockH = rows * CellSize.Y + (rows - 1) * CellSpacing.Y;
        var align = ChildAlignment.Fraction();
        var x0 = Padding.Left + (size.X - Padding.Horizontal - blockW) * align.X;
        var y0 = Padding.Top + (size.Y - Padding.Vertical - blockH) * align.Y;
        for (var i = 0; i < items.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            // Mirrors within the filled columns, so a short last row hugs the right: with five
            // children in three columns, the last two take columns 2 and 1.
            if (StartFromRight) col = usedCols - 1 - col;
            LayoutSizes.Place(items[i], x0 + col * (CellSize.X + CellSpacing.X), y0 + row * (CellSize.Y + CellSpacing.Y),
                CellSize.X, CellSize.Y);
        }
    }
}
