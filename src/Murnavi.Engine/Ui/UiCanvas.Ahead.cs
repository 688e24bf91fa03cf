using Murnavi.Engine.Core;
using SkiaSharp;

namespace Murnavi.Engine.Ui;

// A scene built ahead is laid out and drawn once off screen, on a worker, before it is shown:
// what its first frame would make on the main thread (each picture's raster at its size, each
// text's lines and glyphs, each gradient and shadow) is made there and kept in the caches the
// drawing uses. The nodes are detached meanwhile, so nothing else touches them; the caches they
// draw through are the ones games drawing side by side on their own threads share already.
public sealed partial class UiCanvas
{
    /// <summary>
    /// Lays out and draws the detached subtree under <paramref name="root"/> (a scene's root,
    /// filling the canvas) once, off screen, on a worker; the task ends when it is drawn. A node
    /// whose drawing fails is left out, since its frame on screen draws it again anyway.
    /// </summary>
    internal Task DrawAhead(Node root)
    {
        var size = Size;
        var scale = ScaleFactor;
        var pixels = new SKSizeI((int)PixelSize.X, (int)PixelSize.Y);
        // As a root fills the canvas once attached.
        root.Rect.Stretch();
        // Without the engine's flow of work: code on the worker finds no current runtime rather
        // than one whose state belongs to the main thread.
        using (ExecutionContext.SuppressFlow())
            return Task.Run(() =>
            {
                LayoutNode(root, size, SKMatrix.Identity, detached: true);
                using var surface = SKSurface.Create(new SKImageInfo(pixels.Width, pixels.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
                if (surface is null) return;
                surface.Canvas.Clear(SKColors.Transparent);
                DrawDetached(surface.Canvas, root, SKMatrix.CreateScale(scale, scale));
                surface.Canvas.Flush();
            });
    }

    // Each shown node's own drawing in its place; group opacity, clips and the drawing's order
    // tricks do not change what is made ahead, only how it is put together on screen.
    private static void DrawDetached(SKCanvas canvas, Node n, in SKMatrix baseMatrix)
    {
        if (!ShownDetached(n) || !n.Visible || n.Opacity <= 0) return;
        canvas.SetMatrix(baseMatrix.PreConcat(n.Rect.ToCanvas));
        try { n.OnDraw(canvas); }
        catch (Exception e) { Log.Info($"{n.Name} not drawn ahead: {e.Message}"); }
        var children = n.Children;
        for (var i = 0; i < children.Count; i++) DrawDetached(canvas, children[i], baseMatrix);
    }

    // What will be active once the detached tree is attached (its root is).
    private static bool ShownDetached(Node n) => n.ActiveSelf && !n.IsDestroyed;
}
