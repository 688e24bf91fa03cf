using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Text;
using SkiaSharp;

namespace Murnavi.Engine.Ui;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// Rich text in the node's rectangle, laid out through the shared layout cache so an unchanged
/// label costs only its drawing.
/// </summary>
public class Label : Node
{
    public Label(string text = "", TextStyle? style = null, string? name = null) : base(name)
    {
        Text = text;
        Style = style ?? new TextStyle();
    }

    /// <summary>Icons for <c>&lt;sprite=N&gt;</c> tags of every label that names none.</summary>
    public static IInlineSpriteSource DefaultSprites { get; set; } = CurrencySprites.Instance;

    public string Text { get; set; }
    public TextStyle Style { get; set; }
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public IInlineSpriteSource? Sprites { get; set; }

    /// <summary>The layout for the current text, style and width.</summary>
    public TextLayout CurrentLayout() => TextLayoutCache.Get(Text, Style, Rect.Width, MaxHeight);

    private float MaxHeight => Style.Overflow is TextOverflow.Ellipsis or TextOverflow.ShrinkToFit
        ? Math.Max(1, Rect.Height) : float.PositiveInfinity;

    protected internal override float ContentPreferredWidth() =>
        Text.Length == 0 ? 0 : TextLayoutCache.Get(Text, Style, float.PositiveInfinity).Width;

    protected internal override float ContentPreferredHeight(float width) =>
        Text.Length == 0 ? 0 : TextLayoutCache.Get(Text, Style, Math.Max(1, width)).Height;

    protected internal override void AddPaintState(ref HashCode state)
    {
        state.Add(Text);
        state.Add(Style);
        state.Add(VerticalAlign);
        state.Add(Sprites ?? DefaultSprites);
    }

    // Text that does not fit spills past the rectangle: the spill is part of the drawing.
    protected internal override SKRect PaintArea()
    {
        var area = base.PaintArea();
        if (Text.Length == 0 || Rect.Width <= 0) return area;
        var layout = CurrentLayout();
        var spillX = Math.Max(0, layout.Width - Rect.Width);
        var spillY = Math.Max(0, layout.Height - Rect.Height);
        area.Inflate(spillX, spillY);
        return area;
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        if (Text.Length == 0 || Rect.Width <= 0) return;
        var layout = CurrentLayout();
        var free = Rect.Height - layout.Height;
        var y = VerticalAlign switch
        {
            VerticalAlign.Top => 0,
            VerticalAlign.Bottom => free,
            _ => free / 2,
        };
        layout.Draw(canvas, 0, y, Rect.Width, Sprites ?? DefaultSprites);
    }
}
