using Murnavi.Engine.Text;
using SkiaSharp;

namespace Murnavi.Engine.Graphics;

/// <summary>
/// The inline icons of <c>&lt;sprite=N&gt;</c>: 0 ticket, 1 coin, 2 crown. An unknown index draws nothing.
/// </summary>
public sealed class CurrencySprites : IInlineSpriteSource
{
    public static readonly string[] Paths = ["art/icons/ticket.svg", "art/icons/coin.svg", "art/icons/crown.svg"];

    public static CurrencySprites Instance { get; } = new();

    public ISprite? Get(int index) => index >= 0 && index < Paths.Length ? SpriteCache.Get(Paths[index]) : null;

    public void DrawSprite(SKCanvas canvas, int index, SKRect rect)
    {
        var sprite = Get(index);
        if (sprite == null) return;
        // Keep the icon's proportions inside the line's square slot.
        var n = sprite.NaturalSize;
        var scale = Math.Min(rect.Width / n.Width, rect.Height / n.Height);
        var w = n.Width * scale;
        var h = n.Height * scale;
        sprite.Draw(canvas, SKRect.Create(rect.MidX - w / 2, rect.MidY - h / 2, w, h));
    }
}
