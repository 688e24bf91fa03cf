using Murnavi.Engine.Core;
using SkiaSharp;

namespace Murnavi.Engine.Hosting;

/// <summary>The part of a frame every host shares: logic, layout, drawing, end of frame.</summary>
public static class FrameRenderer
{
    public static readonly SKColor ClearColor = SKColors.Black;

    /// <summary>
    /// Runs one frame. The surface keeps its pixels from frame to frame and only what changed is
    /// drawn again; returns the device rectangle that changed (empty when none, or no surface).
    /// </summary>
    public static SKRectI RunFrame(EngineRuntime runtime, float deltaSeconds, SKSurface? surface)
    {
        runtime.Frame(deltaSeconds);
        runtime.Ui.Layout();
        var changed = SKRectI.Empty;
        if (surface != null)
        {
            changed = runtime.Ui.DrawChanged(surface, ClearColor);
            surface.Canvas.Flush();
        }
        runtime.EndFrame();
        return changed;
    }
}
