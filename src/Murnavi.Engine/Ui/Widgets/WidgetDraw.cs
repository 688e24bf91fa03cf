using Murnavi.Engine.Text;
using SkiaSharp;

namespace Murnavi.Engine.Ui.Widgets;

/// <summary>Shared drawing steps of the widgets: soft shadows, rounded shapes and centred text.</summary>
internal static class WidgetDraw
{
    // Paints are changed for each shape, and games on other threads (tests run several side by
    // side) draw at the same time: each thread has its own.
    [ThreadStatic] private static SKPaint? _fill, _stroke, _shadowPaint, _layerPaint;
    [ThreadStatic] private static float _shadowBlur;
    private static SKPaint Fill => _fill ??= new() { IsAntialias = true };
    private static SKPaint Stroke => _stroke ??= new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    private static SKPaint ShadowPaint => _shadowPaint ??= new() { IsAntialias = true };
    private static SKPaint LayerPaint => _layerPaint ??= new();

    /// <summary>
    /// Draws what follows at an opacity, as one layer over <paramref name="bounds"/> (local units:
    /// all the widget may paint); end it by restoring the canvas. A layer without bounds covers the
    /// whole surface, which made each disabled button of a window cost a millisecond.
    /// </summary>
    public static void BeginFaded(SKCanvas canvas, float alpha, SKRect bounds)
    {
        LayerPaint.Color = SKColors.White.WithAlpha((byte)Math.Clamp(255 * alpha, 0, 255));
        canvas.SaveLayer(bounds, LayerPaint);
    }

    public static void RoundRect(SKCanvas canvas, SKRect rect, float radius, SKColor color)
    {
        if (color.Alpha == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        Fill.Shader = null;
        Fill.Color = color;
        radius = Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2);
        canvas.DrawRoundRect(rect, radius, radius, Fill);
    }

    public static void RoundRectGradient(SKCanvas canvas, SKRect rect, float radius, SKColor top, SKColor bottom)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom), [top, bottom], SKShaderTileMode.Clamp);
        Fill.Shader = shader;
        // Paint alpha multiplies the shader's colours, so a translucent colour left by an earlier
        // call would fade the gradient.
        Fill.Color = SKColors.White;
        radius = Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2);
        canvas.DrawRoundRect(rect, radius, radius, Fill);
        // Detached before the using declaration disposes the shader on return.
        Fill.Shader = null;
    }

    public static void Border(SKCanvas canvas, SKRect rect, float radius, SKColor color, float width)
    {
        if (color.Alpha == 0 || width <= 0) return;
        Stroke.Color = color;
        Stroke.StrokeWidth = width;
        // A stroke straddles its path, so insetting by half the width keeps it inside the box: a
        // width of 4 moves the path in by 2, and a radius of 12 becomes 10. The caller's rect, a
        // struct, is unchanged.
        rect.Inflate(-width / 2, -width / 2);
        radius = Math.Max(0, Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2) - width / 2);
        canvas.DrawRoundRect(rect, radius, radius, Stroke);
    }

    public static void Shadow(SKCanvas canvas, SKRect rect, float radius, Theme theme, float strength = 1)
    {
        if (theme.ShadowBlur != _shadowBlur)
        {
            _shadowBlur = theme.ShadowBlur;
            ShadowPaint.MaskFilter?.Dispose();
            ShadowPaint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, theme.ShadowBlur / 2);
        }
        var color = theme.Shadow.WithAlpha((byte)Math.Clamp(theme.Shadow.Alpha * strength, 0, 255));
        rect.Offset(0, theme.ShadowOffsetY * strength);
        radius = Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2);
        if (Graphics.ShadowPatch.Draw(canvas, rect, radius, theme.ShadowBlur / 2, color)) return;
        ShadowPaint.Color = color;
        canvas.DrawRoundRect(rect, radius, radius, ShadowPaint);
    }

    public static void Circle(SKCanvas canvas, float cx, float cy, float r, SKColor color)
    {
        Fill.Shader = null;
        Fill.Color = color;
        canvas.DrawCircle(cx, cy, r, Fill);
    }

    public static void Arc(SKCanvas canvas, SKRect oval, float startDegrees, float sweepDegrees, SKColor color, float width)
    {
        Stroke.Color = color;
        Stroke.StrokeWidth = width;
        Stroke.StrokeCap = SKStrokeCap.Round;
        canvas.DrawArc(oval, startDegrees, sweepDegrees, false, Stroke);
        Stroke.StrokeCap = SKStrokeCap.Butt;
    }

    /// <summary>Text centred in a box, both ways.</summary>
    public static void CenteredText(SKCanvas canvas, string text, TextStyle style, SKRect box)
    {
        if (string.IsNullOrEmpty(text) || box.Width <= 0) return;
        var layout = TextLayoutCache.Get(text, style with { Align = TextAlign.Center }, box.Width, box.Height);
        // A 16-high layout in a 40-high box starts 12 below its top.
        layout.Draw(canvas, box.Left, box.Top + (box.Height - layout.Height) / 2, box.Width);
    }

    /// <summary>
    /// Keep f within 0 to 1 so the channels fit a byte; alpha is kept.
    /// </summary>
    public static SKColor Darker(SKColor c, float f = 0.78f) =>
        new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    /// <summary>
    /// Moves each channel the fraction f of its way to 255: at 0.5, 155 becomes 205.
    /// </summary>
    public static SKColor Lighter(SKColor c, float f = 0.15f) =>
        new((byte)(c.Red + (255 - c.Red) * f), (byte)(c.Green + (255 - c.Green) * f), (byte)(c.Blue + (255 - c.Blue) * f), c.Alpha);
}
