using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui.Tweening;
using SkiaSharp;

namespace Murnavi.Engine.Ui.Widgets;

/// <summary>
/// A rounded bar that fills from the right (where Arabic reading starts) and eases towards its
/// value; an optional label is drawn centred on it (experience "120 / 300").
/// </summary>
public class ProgressBar : Node
{
    private FloatTween _shown = new(0, 0, 0);
    private float _value;

    public ProgressBar(string? name = null) : base(name ?? "ProgressBar") { }

    public Theme Theme { get; set; } = Theme.Default;
    public SKColor? FillFrom { get; set; }
    public SKColor? FillTo { get; set; }
    public string? Label { get; set; }
    public bool FillFromRight { get; set; } = true;
    /// <summary>Seconds the fill takes to reach a new value; 0 jumps.</summary>
    public float EaseTime { get; set; } = 0.35f;

    /// <summary>0..1.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            if (v == _value) return;
            _value = v;
            if (EaseTime <= 0 || Runtime == null) _shown = new FloatTween(v, v, 0);
            else _shown.Retarget(v, EaseTime);
        }
    }

    /// <summary>The fill as drawn this frame.</summary>
    public float ShownValue => _shown.Value;

    protected override void OnUpdate() => _shown.Step(Time.UnscaledDeltaTime);

    protected internal override void AddPaintState(ref HashCode state)
    {
        state.Add(_shown.Value);
        state.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Theme));
        state.Add(FillFrom);
        state.Add(FillTo);
        state.Add(Label);
        state.Add(FillFromRight);
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        var w = Rect.Width;
        var h = Rect.Height;
        if (w <= 0 || h <= 0) return;
        var track = new SKRect(0, 0, w, h);
        WidgetDraw.RoundRect(canvas, track, h / 2, Theme.Track);
        var fillW = Math.Max(0, w * _shown.Value);
        if (fillW > 0.5f)
        {
            // Keep a started bar at least round, so a small value reads as a dot, not a sliver.
            fillW = Math.Max(fillW, h);
            var fill = FillFromRight ? new SKRect(w - fillW, 0, w, h) : new SKRect(0, 0, fillW, h);
            var inset = fill;
            inset.Inflate(-3, -3);
            WidgetDraw.RoundRectGradient(canvas, inset, inset.Height / 2, FillFrom ?? WidgetDraw.Lighter(Theme.Gold, 0.25f), FillTo ?? Theme.Gold);
            var gloss = new SKRect(inset.Left + inset.Height / 2, inset.Top + 2, inset.Right - inset.Height / 2, inset.Top + inset.Height * 0.4f);
            WidgetDraw.RoundRect(canvas, gloss, gloss.Height / 2, SKColors.White.WithAlpha(60));
        }
        if (!string.IsNullOrEmpty(Label))
        {
            // Figures such as "120 / 300" read left to right even inside Arabic screens.
            var direction = Label.Any(c => c is >= '\u0590' and <= '\u08FF') ? TextDirection.Auto : TextDirection.LeftToRight;
            var style = new TextStyle { FontSize = Math.Min(Theme.SmallSize, h * 0.62f), Bold = true, Color = Theme.Text, Align = TextAlign.Center, Direction = direction };
            WidgetDraw.CenteredText(canvas, Label, style, track);
        }
    }
}

/// <summary>A progress bar with a knob the pointer drags; 0 at the right end, as the bar fills.</summary>
public class Slider : ProgressBar, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    public Slider(string? name = null) : base(name ?? "Slider")
    {
        HitTarget = true;
        EaseTime = 0;
    }

    public event Action<float>? ValueChanged;

    public void OnPointerDown(PointerEvent e) => SetFromPointer(e);
    public void OnBeginDrag(PointerEvent e) => SetFromPointer(e);
    public void OnDrag(PointerEvent e) => SetFromPointer(e);

    private void SetFromPointer(PointerEvent e)
    {
        var local = Rect.ToLocal(e.Position);
        if (float.IsNaN(local.X) || Rect.Width <= 0) return;
        var v = Math.Clamp(local.X / Rect.Width, 0, 1);
        if (FillFromRight) v = 1 - v;
        var old = Value;
        Value = v;
        if (Value != old) ValueChanged?.Invoke(Value);
    }

    // The knob follows the shown value, which the bar already hashes; it stands out of the bar.
    protected internal override void AddPaintState(ref HashCode state) => base.AddPaintState(ref state);

    protected internal override SKRect PaintArea()
    {
        var area = base.PaintArea();
        area.Inflate(0, Rect.Height);
        return area;
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        base.OnDraw(canvas);
        var w = Rect.Width;
        var h = Rect.Height;
        if (w <= 0 || h <= 0) return;
        var x = FillFromRight ? w - w * ShownValue : w * ShownValue;
        x = Math.Clamp(x, h / 2, w - h / 2);
        var r = h * 0.85f;
        WidgetDraw.Circle(canvas, x, h / 2 + 4, r, Theme.Shadow);
        WidgetDraw.Circle(canvas, x, h / 2, r, SKColors.White);
        WidgetDraw.Circle(canvas, x, h / 2, r * 0.45f, Theme.Gold);
    }
}
