using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using SkiaSharp;

namespace Murnavi.Engine.Ui;

/// <summary>
/// A picture made of stacked layers that share one frame (a character from its parts). It draws
/// the stack flattened by <see cref="LayeredPictureCache"/>, so each distinct stack is composed
/// once per size however many views show it.
/// </summary>
public class LayeredImage : Node
{
    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);
    private readonly SKPaint _paint = new();
    private LayerStack _stack;

    public LayeredImage(string? name = null) : base(name ?? "LayeredImage") { }

    /// <summary>Clip the picture to the circle inside its rectangle.</summary>
    public bool Circle { get; set; }

    /// <summary>The cache the view draws from; the process-wide one unless a test gives its own.</summary>
    public LayeredPictureCache Cache { get; set; } = LayeredPictureCache.Shared;

    public LayerStack Stack => _stack;

    /// <summary>Replaces the layers, back first; null entries are empty layers.</summary>
    public void SetLayers(IReadOnlyList<ISprite?> layers) => _stack = new LayerStack(layers);

    protected internal override void AddPaintState(ref HashCode state)
    {
        state.Add(_stack);
        state.Add(Circle);
        state.Add(Cache);
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        var w = Rect.Width;
        var h = Rect.Height;
        if (w <= 0 || h <= 0 || _stack.IsEmpty) return;
        var side = Math.Min(w, h);
        var dest = SKRect.Create((w - side) / 2, (h - side) / 2, side, side);
        var m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.ScaleX <= 0 || m.ScaleY <= 0)
        {
            // Rotated or mirrored: draw the layers themselves rather than a raster at the wrong scale.
            canvas.Save();
            if (Circle)
            {
                using var round = new SKRoundRect(dest, dest.Width / 2, dest.Height / 2);
                canvas.ClipRoundRect(round, antialias: true);
            }
            foreach (var layer in _stack.Layers) layer?.Draw(canvas, dest);
            canvas.Restore();
            return;
        }
        var pw = (int)Math.Ceiling(side * m.ScaleX);
        var ph = (int)Math.Ceiling(side * m.ScaleY);
        if (pw > 2048 || ph > 2048) (pw, ph) = (2048, 2048);
        var image = Cache.Get(_stack, pw, ph, Circle);
        canvas.DrawImage(image, dest, Sampling, _paint);
    }
}
