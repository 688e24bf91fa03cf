using Murnavi.Game.Round.Screens;
using SkiaSharp;

namespace Murnavi.Game.App;

/// <summary>
/// A full-screen window that pops in over a dim it draws itself. The dim is the window's own
/// drawing, not a child, so the window's first child is the panel that pops (with the dim as its
/// first child the dim scaled, and the panel was drawn afresh at every passing size).
/// </summary>
public abstract class DimmedWindow : Window
{
    readonly SKPaint? _dim;

    /// <param name="dim">The dim's colour; the game's usual dim when null.</param>
    protected DimmedWindow(string name, SKColor? dim = null) : base(name, isRoot: true, tween: new UITween_Window(UiTweenType.Popup))
    {
        if (dim is { } colour) _dim = new SKPaint { Color = colour };
    }

    // The dim never changes.
    protected override void AddPaintState(ref HashCode state) { }

    protected override void OnDraw(SKCanvas canvas)
    {
        if (_dim is null) GameStyle.DrawDim(canvas, Rect.Width, Rect.Height);
        else canvas.DrawRect(0, 0, Rect.Width, Rect.Height, _dim);
    }
}
