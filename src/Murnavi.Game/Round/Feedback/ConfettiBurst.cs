using Murnavi.Engine.Core;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.Round.Feedback;

/// <summary>A burst of confetti pieces thrown up from its position, falling and spinning.</summary>
public sealed class ConfettiBurst : Node
{
    private static readonly SKColor[] Colors =
    [
        SKColor.Parse("#FFC93C"), SKColor.Parse("#FF6B5B"), SKColor.Parse("#1FB5A8"),
        SKColor.Parse("#FFFFFF"), SKColor.Parse("#FF4D6D"), SKColor.Parse("#8BE0FF"),
    ];

    private readonly Piece[] _pieces;
    private readonly SKPaint _paint = new() { IsAntialias = true };

    private struct Piece
    {
        public Vector2 Position, Velocity;
        public float Angle, Spin, Width, Height;
        public SKColor Color;
    }

    public ConfettiBurst(int count = 90, int seed = 7) : base("Confetti")
    {
        var random = new Random(seed);
        _pieces = new Piece[count];
        for (int i = 0; i < count; i++)
        {
            var angle = (float)(-Math.PI / 2 + (random.NextDouble() - 0.5) * 2.2);
            var speed = 700 + (float)random.NextDouble() * 900;
            _pieces[i] = new Piece
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Angle = (float)random.NextDouble() * 360,
                Spin = ((float)random.NextDouble() - 0.5f) * 720,
                Width = 14 + (float)random.NextDouble() * 12,
                Height = 8 + (float)random.NextDouble() * 8,
                Color = Colors[i % Colors.Length],
            };
        }
    }

    /// <summary>Seconds since the burst.</summary>
    public float Age { get; private set; }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        Age += dt;
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            p.Velocity = new Vector2(p.Velocity.X * (1 - 1.2f * dt), p.Velocity.Y + 1500 * dt);
            // Paper flutters: the fall is capped like air resistance would cap it.
            if (p.Velocity.Y > 380) p.Velocity = new Vector2(p.Velocity.X, 380);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
    }

    private float Fade => Math.Clamp((5f - Age) / 1.5f, 0, 1);

    // Every piece moves with the age of the burst; once faded out nothing shows and nothing changes.
    protected override void AddPaintState(ref HashCode state)
    {
        if (Fade > 0) state.Add(Age);
    }

    // The pieces fly far from the node's own (empty) rectangle: the box around them all.
    protected override SKRect PaintArea()
    {
        if (Fade <= 0 || _pieces.Length == 0) return SKRect.Empty;
        var area = new SKRect(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var p in _pieces)
        {
            // A spinning piece stays inside the circle of its half diagonal.
            var reach = MathF.Sqrt(p.Width * p.Width + p.Height * p.Height) / 2 + 2;
            area.Left = Math.Min(area.Left, p.Position.X - reach);
            area.Top = Math.Min(area.Top, p.Position.Y - reach);
            area.Right = Math.Max(area.Right, p.Position.X + reach);
            area.Bottom = Math.Max(area.Bottom, p.Position.Y + reach);
        }
        return area;
    }

    protected override void OnDraw(SKCanvas canvas)
    {
        var fade = Fade;
        foreach (var p in _pieces)
        {
            canvas.Save();
            canvas.Translate(p.Position.X, p.Position.Y);
            canvas.RotateDegrees(p.Angle);
            // The flutter turns each piece edge-on and back.
            var flip = MathF.Abs(MathF.Cos(p.Angle * 0.05f));
            _paint.Color = p.Color.WithAlpha((byte)(255 * fade));
            canvas.DrawRoundRect(-p.Width / 2, -p.Height * flip / 2, p.Width, Math.Max(1, p.Height * flip), 3, 3, _paint);
            canvas.Restore();
        }
    }

    protected override void OnDestroy() => _paint.Dispose();
}
