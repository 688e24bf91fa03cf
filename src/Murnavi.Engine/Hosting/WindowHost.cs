using Murnavi.Engine.Core;
using Murnavi.Engine.Input;
using Murnavi.Engine.Ui;
using Raylib_cs;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Engine.Hosting;

/// <summary>Settings of the window host.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Murnavi";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int TargetFps { get; init; } = 60;
    /// <summary>Close by itself after this many frames (0: only when the player closes it).</summary>
    public int QuitAfterFrames { get; init; }
    /// <summary>With <see cref="QuitAfterFrames"/>: write what the window shows in its last frame to this PNG.</summary>
    public string? CapturePath { get; init; }
}

/// <summary>
/// The engine in a native window: resizable, high-DPI aware, paced at 60 frames per second.
/// Each frame is drawn by Skia on the CPU into one pixel buffer, uploaded to one texture and
/// shown. Runs on the calling thread, which becomes the main thread.
/// </summary>
public sealed unsafe class WindowHost
{
    private readonly EngineRuntime _runtime;
    private readonly WindowOptions _options;
    private SKSurface? _surface;
    private IntPtr _upload; // RGBA copy of the frame for the texture
    private SKImageInfo _uploadInfo;
    private Texture2D _texture;
    private int _pixelW, _pixelH;
    private Vector2 _lastMouse = new(float.NaN);
    private bool _quit;
    private bool _quitPending;

    public WindowHost(EngineRuntime runtime, WindowOptions? options = null)
    {
        _runtime = runtime;
        _options = options ?? new WindowOptions();
    }

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void Quit() => _quit = true;

    public void Run()
    {
        _runtime.MakeCurrent();
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext(_runtime.MainThread));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        try
        {
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (cancel, back)
            Raylib.SetTargetFPS(_options.TargetFps);
            Raylib.SetWindowMinSize(480, 270);
            _runtime.Input.Clipboard = new RaylibClipboard();
            EnsureSurface();
            Log.Info($"window opened {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} ({_pixelW}x{_pixelH} pixels)");

            long frames = 0;
            var first = true;
            while (!_quit && !Raylib.WindowShouldClose())
            {
                EnsureSurface();
                PollInput();
                _runtime.SetPaused(Raylib.IsWindowMinimized());
                _runtime.SetFocused(Raylib.IsWindowFocused());
                var dt = first ? 0f : Raylib.GetFrameTime();
                first = false;
                FrameRenderer.RunFrame(_runtime, dt, _surface!.Canvas);
                _quitPending = _options.QuitAfterFrames > 0 && ++frames >= _options.QuitAfterFrames;
                Present();
                if (_quitPending) _quit = true;
            }
            _runtime.NotifyQuit();
        }
        finally
        {
            if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
            _surface?.Dispose();
            if (_upload != IntPtr.Zero) System.Runtime.InteropServices.NativeMemory.Free((void*)_upload);
            _upload = IntPtr.Zero;
            Raylib.CloseWindow();
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void EnsureSurface()
    {
        var w = Math.Max(1, Raylib.GetRenderWidth());
        var h = Math.Max(1, Raylib.GetRenderHeight());
        if (_surface != null && w == _pixelW && h == _pixelH) return;
        _surface?.Dispose();
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _pixelW = w;
        _pixelH = h;
        // Skia draws fastest in the platform's own pixel order; the copy into the texture's RGBA
        // order costs a fraction of a millisecond.
        _surface = SKSurface.Create(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("could not create the drawing surface");
        if (_upload != IntPtr.Zero) System.Runtime.InteropServices.NativeMemory.Free((void*)_upload);
        _uploadInfo = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        _upload = (IntPtr)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(w * h * 4));
        var blank = Raylib.GenImageColor(w, h, Color.Black);
        _texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        _runtime.Ui.Resize(w, h);
    }

    private void Present()
    {
        if (_surface!.ReadPixels(_uploadInfo, _upload, _uploadInfo.RowBytes, 0, 0))
            Raylib.UpdateTexture(_texture, (void*)_upload);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var src = new Rectangle(0, 0, _pixelW, _pixelH);
        var dst = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(_texture, src, dst, Vector2.Zero, 0, Color.White);
        if (_quitPending && _options.CapturePath != null) Capture(_options.CapturePath);
        Raylib.EndDrawing();
    }

    private static void Capture(string path)
    {
        // Read back the frame as drawn, before the buffers swap; the batch must reach the GPU first.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path)) Log.Warning($"could not write the window capture {path}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    private void PollInput()
    {
        var input = _runtime.Input;
        foreach (var (rk, key) in RaylibKeys.Map)
        {
            if (Raylib.IsKeyPressed(rk) || Raylib.IsKeyPressedRepeat(rk)) input.InjectKeyDown(key);
            if (Raylib.IsKeyReleased(rk)) input.InjectKeyUp(key);
        }
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.InjectText(char.ConvertFromUtf32(cp));

        // Mouse positions come in window units; the canvas maps pixels, which differ on high-DPI screens.
        var screenW = Math.Max(1, Raylib.GetScreenWidth());
        var screenH = Math.Max(1, Raylib.GetScreenHeight());
        var mouse = Raylib.GetMousePosition() * new Vector2(_pixelW / (float)screenW, _pixelH / (float)screenH);
        var at = _runtime.Ui.PixelsToCanvas(mouse);
        var pointer = _runtime.Ui.Pointer;
        if (mouse != _lastMouse)
        {
            pointer.Move(at);
            _lastMouse = mouse;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) pointer.Down(at);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) pointer.Up(at);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) pointer.Wheel(at, wheel);
    }
}
