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
    private volatile bool _quit;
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
            _input.ToCanvas = p => _runtime.Ui.PixelsToCanvas(p * _toPixels);
            if (!ToolkitEvents.Install())
                Log.Info("[Input] the window toolkit's events are not reachable here; input is read once a frame");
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
                var changed = FrameRenderer.RunFrame(_runtime, dt, _surface!);
                _quitPending = _options.QuitAfterFrames > 0 && ++frames >= _options.QuitAfterFrames;
                Present(changed);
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

    private void Present(SKRectI changed)
    {
        // Only the rows and columns the frame redrew go to the texture, packed at the start of
        // the upload buffer.
        if (!changed.IsEmpty)
        {
            var part = new SKImageInfo(changed.Width, changed.Height, _uploadInfo.ColorType, _uploadInfo.AlphaType);
            if (_surface!.ReadPixels(part, _upload, part.RowBytes, changed.Left, changed.Top))
                Raylib.UpdateTextureRec(_texture, new Rectangle(changed.Left, changed.Top, changed.Width, changed.Height), (void*)_upload);
        }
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

    private readonly WindowInput _input = new();
    private Vector2 _toPixels = Vector2.One;
    private readonly List<ToolkitEvent> _events = [];
    private readonly List<int> _typed = [], _pressed = [], _repeated = [];

    private static readonly Dictionary<Key, KeyboardKey> ToolkitKeys = RaylibKeys.Map.ToDictionary(m => m.key, m => m.raylib);

    private static bool IsDown(Key key) => ToolkitKeys.TryGetValue(key, out var rk) && Raylib.IsKeyDown(rk);

    private void PollInput()
    {
        // Mouse positions come in window units; the canvas maps pixels, which differ on high-DPI screens.
        var screenW = Math.Max(1, Raylib.GetScreenWidth());
        var screenH = Math.Max(1, Raylib.GetScreenHeight());
        var toPixels = new Vector2(_pixelW / (float)screenW, _pixelH / (float)screenH);
        _toPixels = toPixels;
        var pointer = _runtime.Ui.Pointer;
        var input = _runtime.Input;

        if (ToolkitEvents.Installed)
        {
            _events.Clear();
            while (ToolkitEvents.TryTake(out var e)) _events.Add(e);
            // Presses take the pointer's place at their time; the move to the current place comes last.
            _input.Deliver(_events, input, pointer);
        }
        else
        {
            _typed.Clear();
            _pressed.Clear();
            _repeated.Clear();
            for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) _typed.Add(cp);
            for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add(k);
            foreach (var (rk, _) in RaylibKeys.Map)
                if (Raylib.IsKeyPressedRepeat(rk)) _repeated.Add((int)rk);
            _input.DeliverPolled(_typed, _pressed, _repeated, IsDown, input);
        }

        var mouse = Raylib.GetMousePosition() * toPixels;
        var at = _runtime.Ui.PixelsToCanvas(mouse);
        if (mouse != _lastMouse)
        {
            pointer.Move(at);
            _lastMouse = mouse;
        }
        if (!ToolkitEvents.Installed)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) pointer.Down(at);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) pointer.Up(at);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) pointer.Wheel(at, wheel);
    }
}
