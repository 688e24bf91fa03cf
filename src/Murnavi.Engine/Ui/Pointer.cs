using Murnavi.Engine.Core;
using System.Numerics;

namespace Murnavi.Engine.Ui;

public enum PointerButton { Left, Right, Middle }

/// <summary>One pointer event. Positions are in reference-canvas units.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public PointerButton Button { get; internal set; }
    /// <summary>Wheel steps; positive is away from the user (scroll up).</summary>
    public Vector2 Scroll { get; internal set; }
    /// <summary>The node that caught the pointer (the handler may be one of its ancestors).</summary>
    public Node? Hit { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>
/// Turns raw pointer input into events for the node tree. Each event goes to the nearest node,
/// from the hit node up, that handles it; a handler inside a non-interactable group gets nothing,
/// and the hit still stops the pointer there. A press that moves past <see cref="DragThreshold"/>
/// becomes a drag and no longer clicks. Input is queued by the host and handled at the start
/// of the frame's updates, after the last layout.
/// </summary>
public sealed class PointerDispatcher
{
    private readonly UiCanvas _canvas;
    private readonly Queue<(int kind, Vector2 pos, PointerButton button, Vector2 scroll)> _queue = new();
    private readonly PointerEvent _event = new();
    private Node? _pressTarget;   // receives up; click if released over it
    private Node? _clickTarget;
    private Node? _dragTarget;
    private Node? _hovered;
    private bool _pressed;
    private bool _dragging;

    internal PointerDispatcher(UiCanvas canvas) => _canvas = canvas;

    /// <summary>Layout units the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    public Vector2 Position { get; private set; } = new(-1, -1);
    public bool IsPressed => _pressed;
    public bool IsDragging => _dragging;

    /// <summary>The node the pointer is over now (the hit node), updated as input is handled.</summary>
    public Node? Over { get; private set; }

    public void Move(Vector2 position) => _queue.Enqueue((0, position, PointerButton.Left, default));
    public void Down(Vector2 position, PointerButton button = PointerButton.Left) => _queue.Enqueue((1, position, button, default));
    public void Up(Vector2 position, PointerButton button = PointerButton.Left) => _queue.Enqueue((2, position, button, default));
    public void Wheel(Vector2 position, Vector2 steps) => _queue.Enqueue((3, position, PointerButton.Left, steps));

    internal void Process()
    {
        while (_queue.TryDequeue(out var item))
        {
            switch (item.kind)
            {
                case 0: HandleMove(item.pos); break;
                case 1: HandleMove(item.pos); HandleDown(item.pos, item.button); break;
                case 2: HandleMove(item.pos); HandleUp(item.pos, item.button); break;
                case 3: HandleMove(item.pos); HandleWheel(item.pos, item.scroll); break;
            }
        }
    }

    /// <summary>The nearest node from <paramref name="from"/> up that implements <typeparamref name="T"/>.</summary>
    public static Node? FindHandler<T>(Node? from) where T : class
    {
        for (var n = from; n != null; n = n.Parent)
            if (n is T) return n;
        return null;
    }

    private PointerEvent Prepare(Vector2 pos, PointerButton button)
    {
        _event.Delta = pos - Position;
        _event.Position = pos;
        _event.Button = button;
        _event.Scroll = default;
        _event.Hit = Over;
        return _event;
    }

    private static void Send<T>(Node? target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy || !target.EffectiveInteractable) return;
        try { call((target as T)!, e); }
        catch (Exception ex) { Log.Exception(ex, $"{target.Name} pointer handler"); }
    }

    private void HandleMove(Vector2 pos)
    {
        Over = _canvas.HitTest(pos);
        var e = Prepare(pos, PointerButton.Left);
        var hover = FindHandler<IPointerEnterHandler>(Over) ?? FindHandler<IPointerExitHandler>(Over);
        if (!ReferenceEquals(hover, _hovered))
        {
            if (_hovered is IPointerExitHandler) Send<IPointerExitHandler>(_hovered, e, (h, ev) => h.OnPointerExit(ev));
            _hovered = hover;
            if (hover is IPointerEnterHandler) Send<IPointerEnterHandler>(hover, e, (h, ev) => h.OnPointerEnter(ev));
        }
        if (_pressed)
        {
            if (!_dragging && _dragTarget != null && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
            {
                _dragging = true;
                _clickTarget = null;
                Send<IBeginDragHandler>(_dragTarget as IBeginDragHandler != null ? _dragTarget : null, e, (h, ev) => h.OnBeginDrag(ev));
            }
            if (_dragging && _dragTarget is IDragHandler && e.Delta != Vector2.Zero)
                Send<IDragHandler>(_dragTarget, e, (h, ev) => h.OnDrag(ev));
        }
        Position = pos;
    }

    private void HandleDown(Vector2 pos, PointerButton button)
    {
        if (_pressed) HandleUp(pos, button);
        var e = Prepare(pos, button);
        e.Delta = Vector2.Zero;
        e.PressPosition = pos;
        _pressed = true;
        _dragging = false;
        _pressTarget = FindHandler<IPointerDownHandler>(Over) ?? FindHandler<IPointerUpHandler>(Over);
        _clickTarget = FindHandler<IPointerClickHandler>(Over);
        _dragTarget = FindHandler<IDragHandler>(Over) ?? FindHandler<IBeginDragHandler>(Over);
        if (_pressTarget is IPointerDownHandler) Send<IPointerDownHandler>(_pressTarget, e, (h, ev) => h.OnPointerDown(ev));
    }

    private void HandleUp(Vector2 pos, PointerButton button)
    {
        if (!_pressed) return;
        var e = Prepare(pos, button);
        e.Delta = Vector2.Zero;
        _pressed = false;
        if (_pressTarget is IPointerUpHandler) Send<IPointerUpHandler>(_pressTarget, e, (h, ev) => h.OnPointerUp(ev));
        if (_dragging)
        {
            if (_dragTarget is IEndDragHandler) Send<IEndDragHandler>(_dragTarget, e, (h, ev) => h.OnEndDrag(ev));
        }
        else if (_clickTarget != null && ReferenceEquals(FindHandler<IPointerClickHandler>(Over), _clickTarget))
        {
            Send<IPointerClickHandler>(_clickTarget, e, (h, ev) => h.OnPointerClick(ev));
        }
        _dragging = false;
        _pressTarget = _clickTarget = _dragTarget = null;
    }

    private void HandleWheel(Vector2 pos, Vector2 steps)
    {
        var e = Prepare(pos, PointerButton.Left);
        e.Scroll = steps;
        Send<IScrollHandler>(FindHandler<IScrollHandler>(Over), e, (h, ev) => h.OnScroll(ev));
    }
}
