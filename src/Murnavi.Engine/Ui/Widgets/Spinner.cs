using Murnavi.Engine.Core;
using SkiaSharp;

namespace Murnavi.Engine.Ui.Widgets;

/// <summary>A spinning arc shown while something loads.</summary>
public class Spinner : Node
{
    public Spinner(string? name = null) : base(name ?? "Spinner") { }

    public Theme Theme { get; set; } = Theme.Default;
    /// <summary>Turns per second.</summary>
    public float Speed { get; set; } = 1.1f;
    public float Angle { get; private set; }

    protected override void OnUpdate() => Angle = (Angle + 360 * Speed * Time.UnscaledDeltaTime) % 360;

    protected internal override void AddPaintState(ref HashCode state)
    {
        state.Add(Angle);
        state.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Theme));
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        var size = Math.Min(Rect.Width, Rect.Height);
        if (size <= 0) return;
        var stroke = size * 0.12f;
        var oval = SKRect.Create((Rect.Width - size) / 2 + stroke / 2, (Rect.Height - size) / 2 + stroke / 2, size - stroke, size - stroke);
        WidgetDraw.Arc(canvas, oval, 0, 360, SKColors.White.WithAlpha(40), stroke);
        // The arc breathes between a short and a long sweep as it turns, which reads as motion
        // even in a still snapshot.
        var sweep = 90 + 150 * (0.5f + 0.5f * MathF.Sin(Angle * MathF.PI / 180 * 2));
        WidgetDraw.Arc(canvas, oval, Angle - 90, sweep, Theme.Gold, stroke);
    }
}
