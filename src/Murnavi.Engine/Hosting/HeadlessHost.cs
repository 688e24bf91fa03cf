using Murnavi.Engine.Core;
using Murnavi.Engine.Input;
using Murnavi.Engine.Ui;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Engine.Hosting;

/// <summary>
/// The engine without a window: the same frame loop, stepped on demand with a fixed frame time,
/// drawing into an off-screen Skia surface. Tests, screenshots and benchmarks use it. Pointer
/// positions are in reference-canvas units.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private SKSurface _surface;

    public HeadlessHost(int pixelWidth = 1280, int pixelHeight = 720, EngineRuntime? runtime = null)
    {
        Runtime = runtime ?? new EngineRuntime();
        Runtime.MakeCurrent();
        _surface = CreateSurface(pixelWidth, pixelHeight);
        Runtime.Ui.Resize(pixelWidth, pixelHeight);
    }

    public EngineRuntime Runtime { get; }
    public UiCanvas Ui => Runtime.Ui;
    public InputState Input => Runtime.Input;
    public SceneManager Scenes => Runtime.Scenes;

    /// <summary>Seconds each stepped frame lasts.</summary>
    public float FrameSeconds { get; set; } = 1f / 60;

    /// <summary>Draw every frame (as a window would); off, only layout runs until a snapshot.</summary>
    public bool DrawEveryFrame { get; set; } = true;

    public int PixelWidth => _surface.Canvas.DeviceClipBounds.Width;
    public int PixelHeight => _surface.Canvas.DeviceClipBounds.Height;

    public void Resize(int pixelWidth, int pixelHeight)
    {
        _surface.Dispose();
        _surface = CreateSurface(pixelWidth, pixelHeight);
        Runtime.Ui.Resize(pixelWidth, pixelHeight);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            LastChanged = FrameRenderer.RunFrame(Runtime, FrameSeconds, DrawEveryFrame ? _surface : null);
    }

    /// <summary>The pixels the last stepped frame redrew; empty when nothing changed.</summary>
    public SKRectI LastChanged { get; private set; }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds)
    {
        var frames = Math.Max(1, (int)Math.Ceiling(seconds / FrameSeconds - 1e-4));
        Step(frames);
    }

    /// <summary>Loads a scene and runs its first frame.</summary>
    public void LoadScene(string name)
    {
        Scenes.Load(name);
        Step();
    }

    public void PointerMove(Vector2 at) => Ui.Pointer.Move(at);
    public void PointerDown(Vector2 at) => Ui.Pointer.Down(at);
    public void PointerUp(Vector2 at) => Ui.Pointer.Up(at);
    public void Wheel(Vector2 at, float steps) => Ui.Pointer.Wheel(at, new Vector2(0, steps));

    /// <summary>Presses and releases at a point, then steps a frame so handlers have run.</summary>
    public void Click(Vector2 at)
    {
        Ui.Pointer.Down(at);
        Ui.Pointer.Up(at);
        Step();
    }

    /// <summary>Clicks the centre of a node as last laid out.</summary>
    public void Click(Node node) => Click(node.Rect.CanvasCenter);

    /// <summary>Drags from one point to another in <paramref name="moves"/> moves, a frame each.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 5)
    {
        Ui.Pointer.Down(from);
        Step();
        for (var i = 1; i <= moves; i++)
        {
            Ui.Pointer.Move(Vector2.Lerp(from, to, i / (float)moves));
            Step();
        }
        Ui.Pointer.Up(to);
        Step();
    }

    public void TypeText(string text)
    {
        Input.InjectText(text);
        Step();
    }

    public void PressKey(Key key)
    {
        Input.InjectKeyDown(key);
        Input.InjectKeyUp(key);
        Step();
    }

    /// <summary>
    /// The shown node named by a path of names ("GuestWindow/UsernameField": its ancestors carry
    /// the earlier names in that order, not necessarily as direct parents), or null.
    /// </summary>
    public Node? FindShown(string path)
    {
        var parts = path.Split('/');
        foreach (var root in Runtime.Roots)
            foreach (var n in root.Descendants().Prepend(root))
                if (n.Name == parts[^1] && n.IsShown && HasAncestors(n, parts)) return n;
        return null;
    }

    private static bool HasAncestors(Node n, string[] parts)
    {
        var p = n.Parent;
        for (var i = parts.Length - 2; i >= 0; i--)
        {
            while (p is not null && p.Name != parts[i]) p = p.Parent;
            if (p is null) return false;
            p = p.Parent;
        }
        return true;
    }

    /// <summary>
    /// Whether a click at the node's centre would reach it now: it takes input (a button is
    /// enabled) and what the pointer hits there is the node or inside it, so nothing covers it
    /// (a keyboard, a popup).
    /// </summary>
    public bool TakesClickAtCenter(Node node)
    {
        Ui.Layout();
        if (!node.EffectiveInteractable || node is Ui.Widgets.Button { Enabled: false }) return false;
        for (var n = Ui.HitTest(node.Rect.CanvasCenter); n is not null; n = n.Parent)
            if (ReferenceEquals(n, node)) return true;
        return false;
    }

    /// <summary>
    /// A check to ask frame after frame before clicking a node: true once it takes a click at its
    /// centre and has held still since the last ask (a view that slides moves its controls).
    /// </summary>
    public Func<bool> ReadyForClick(Node node)
    {
        var last = new System.Numerics.Vector2(float.NaN);
        return () =>
        {
            var takes = TakesClickAtCenter(node);
            var at = node.Rect.CanvasCenter;
            var still = at == last;
            last = at;
            return still && takes;
        };
    }

    /// <summary>
    /// A copy of the pixels as the last stepped frame left them, without drawing again: what a
    /// window would be showing (frames redraw only what changed).
    /// </summary>
    public SKBitmap LastFrame()
    {
        _surface.Canvas.Flush();
        using var image = _surface.Snapshot();
        return SKBitmap.FromImage(image);
    }

    /// <summary>Draws the current state and returns a copy of the pixels.</summary>
    public SKBitmap Snapshot()
    {
        // Its own surface: the frame surface keeps what the frames drew, which they build on.
        using var surface = CreateSurface(PixelWidth, PixelHeight);
        var canvas = surface.Canvas;
        canvas.Clear(FrameRenderer.ClearColor);
        Runtime.Ui.Layout();
        Runtime.Ui.Draw(canvas);
        canvas.Flush();
        using var image = surface.Snapshot();
        return SKBitmap.FromImage(image);
    }

    /// <summary>Draws the current state and writes it as a PNG file.</summary>
    public void SaveSnapshot(string path)
    {
        using var bitmap = Snapshot();
        WritePng(bitmap, path);
    }

    /// <summary>Writes what the last stepped frame left on the surface as a PNG file.</summary>
    public void SaveLastFrame(string path)
    {
        using var bitmap = LastFrame();
        WritePng(bitmap, path);
    }

    private static void WritePng(SKBitmap bitmap, string path)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    public void Dispose() => _surface.Dispose();

    // The platform's native pixel order: Skia's blending and blitting are many times faster in it.
    private static SKSurface CreateSurface(int w, int h) =>
        SKSurface.Create(new SKImageInfo(Math.Max(1, w), Math.Max(1, h), SKImageInfo.PlatformColorType, SKAlphaType.Premul))
        ?? throw new InvalidOperationException("could not create a drawing surface");
}
