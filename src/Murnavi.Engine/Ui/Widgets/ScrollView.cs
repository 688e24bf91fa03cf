using Murnavi.Engine.Core;
using System.Numerics;

namespace Murnavi.Engine.Ui.Widgets;

/// <summary>
/// A clipped vertical or horizontal viewport over <see cref="Content"/>. Dragging moves the
/// content (with a rubber-band give past either edge that springs back on release), a flick
/// keeps it gliding, the wheel steps it, and an optional snap interval settles it on a grid.
/// Add items to <see cref="Content"/>; give it a layout group and a fitter so it grows with them.
/// </summary>
public class ScrollView : Node, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float _offset;
    private float _velocity;
    private bool _dragging;
    private float? _target;
    private double _lastDragAt;

    public ScrollView(bool horizontal = false, string? name = null) : base(name ?? "ScrollView")
    {
        Horizontal = horizontal;
        ClipChildren = true;
        HitTarget = true;
        Content = Add(new Node("Content"));
        if (horizontal)
        {
            // Right to left: the content starts at the right edge and scrolls towards the left.
            Content.Rect.AnchorMin = new Vector2(1, 0);
            Content.Rect.AnchorMax = new Vector2(1, 1);
            Content.Rect.Pivot = new Vector2(1, 0.5f);
            Content.Fit = ContentFit.Width;
        }
        else
        {
            Content.Rect.AnchorMin = new Vector2(0, 0);
            Content.Rect.AnchorMax = new Vector2(1, 0);
            Content.Rect.Pivot = new Vector2(0.5f, 0);
            Content.Fit = ContentFit.Height;
        }
        Content.Rect.Size = Vector2.Zero;
    }

    public Node Content { get; }
    public bool Horizontal { get; }
    /// <summary>Layout units per wheel step.</summary>
    public float WheelStep { get; set; } = 120;
    /// <summary>When above 0, a release settles on the nearest multiple of this offset (pages, cards).</summary>
    public float SnapInterval { get; set; }
    /// <summary>Fraction of a drag past the edge that moves the content.</summary>
    public float Elasticity { get; set; } = 0.35f;
    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float Deceleration { get; set; } = 0.05f;

    /// <summary>How far the content has scrolled from its start, in layout units.</summary>
    public float Offset => _offset;

    public float MaxOffset
    {
        get
        {
            var content = Horizontal ? Content.Rect.Width : Content.Rect.Height;
            var view = Horizontal ? Rect.Width : Rect.Height;
            return Math.Max(0, content - view);
        }
    }

    public bool IsSettled => !_dragging && _target == null && Math.Abs(_velocity) < 1 && _offset >= 0 && _offset <= MaxOffset;

    public void ScrollTo(float offset, bool animate = true)
    {
        offset = Math.Clamp(offset, 0, MaxOffset);
        _velocity = 0;
        if (animate) _target = offset;
        else { _target = null; SetOffset(offset); }
    }

    /// <summary>Scrolls so the child of <see cref="Content"/> at <paramref name="index"/> is at the start of the view.</summary>
    public void SnapTo(int index, bool animate = true)
    {
        if (index < 0 || index >= Content.Children.Count) return;
        var child = Content.Children[index].Rect;
        var start = Horizontal ? Content.Rect.Width - (child.ComputedOffset.X + child.Width) : child.ComputedOffset.Y;
        ScrollTo(start, animate);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        _dragging = true;
        _target = null;
        _velocity = 0;
    }

    public void OnDrag(PointerEvent e)
    {
        var delta = Horizontal ? e.Delta.X : -e.Delta.Y;
        // Past an edge the content gives only part of the way, like a rubber band.
        var next = _offset + delta;
        if (next < 0 || next > MaxOffset) delta *= Elasticity;
        SetOffset(_offset + delta);
        var dt = Math.Max(Runtime?.Time.UnscaledDeltaTime ?? 1f / 60, 1e-3f);
        _velocity = 0.6f * _velocity + 0.4f * (delta / dt);
        _lastDragAt = Runtime?.Time.RealTimeSinceStartup ?? 0;
    }

    public void OnEndDrag(PointerEvent e)
    {
        _dragging = false;
        // A finger that stopped before lifting throws nothing.
        if ((Runtime?.Time.RealTimeSinceStartup ?? 0) - _lastDragAt > 0.06) _velocity = 0;
        if (SnapInterval > 0)
        {
            // Project the glide and settle on the nearest stop along it.
            var projected = _offset + _velocity * 0.25f;
            _velocity = 0;
            _target = Math.Clamp(MathF.Round(projected / SnapInterval) * SnapInterval, 0, MaxOffset);
        }
    }

    public void OnScroll(PointerEvent e)
    {
        var steps = Horizontal ? (e.Scroll.X != 0 ? e.Scroll.X : e.Scroll.Y) : e.Scroll.Y;
        var baseOffset = _target ?? _offset;
        _velocity = 0;
        _target = Math.Clamp(baseOffset - steps * WheelStep, 0, MaxOffset);
    }

    protected override void OnUpdate()
    {
        if (_dragging) return;
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var max = MaxOffset;
        if (_target is { } target)
        {
            var next = Approach(_offset, target, dt, 0.08f);
            if (Math.Abs(next - target) < 0.5f) { next = target; _target = null; }
            SetOffset(next);
            return;
        }
        if (_offset < 0 || _offset > max)
        {
            // Spring back from the rubber band.
            var edge = _offset < 0 ? 0 : max;
            _velocity = 0;
            var back = Approach(_offset, edge, dt, 0.1f);
            SetOffset(Math.Abs(back - edge) < 0.5f ? edge : back);
            return;
        }
        if (Math.Abs(_velocity) > 1)
        {
            _velocity *= MathF.Pow(Deceleration, dt);
            SetOffset(_offset + _velocity * dt);
            if (_offset < 0 || _offset > max) _velocity *= 0.3f;
        }
        else _velocity = 0;
    }

    private static float Approach(float from, float to, float dt, float timeConstant) =>
        to + (from - to) * MathF.Exp(-dt / timeConstant);

    private void SetOffset(float offset)
    {
        _offset = offset;
        Content.Rect.Position = Horizontal ? new Vector2(offset, 0) : new Vector2(0, -offset);
    }
}
