using Murnavi.Engine.Core;
using SkiaSharp;

namespace Murnavi.Engine.Hosting;

/// <summary>The part of a frame every host shares: logic, layout, drawing, end of frame.</summary>
public static class FrameRenderer
{
    public static readonly SKColor ClearColor = SKColors.Black;

    public static void RunFrame(EngineRuntime runtime, float deltaSeconds, SKCanvas? canvas)
    {
        runtime.Frame(deltaSeconds);
        runtime.Ui.Layout();
        if (canvas != null)
        {
            canvas.ResetMatrix();
            canvas.Clear(ClearColor);
            runtime.Ui.Draw(canvas);
            canvas.Flush();
        }
        runtime.EndFrame();
    }
}
