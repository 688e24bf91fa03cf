/*
 * Draws a number in a white-ringed pill. Setting Count drives it: the setter clamps the value and
 * switches Visible, and OnDraw sizes the pill around DisplayText.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using SkiaSharp;
using System.Globalization;

namespace Murnavi.Engine.Ui.Widgets;

/// <summary>A round count on a corner of a button (new rewards, unread news); hidden at 0.</summary>
public class Badge : Node
{
    private int _count;

    public Badge(int count = 0, string? name = null) : base(name ?? "Badge") => Count = count;

    public Theme Theme { get; set; } = Theme.Default;
    /// <summary>Counts above this read "N+".</summary>
    public int Cap { get; set; } = 99;

    public int Count
    {
        get => _count;
        set
        {
            // Negative values become 0. Each assignment also overwrites Visible, so a value set by
            // hand lasts only until the next one.
            _count = Math.Max(0, value);
            Visible = _count > 0;
        }
    }

    /// <summary>
    /// With Cap at 99, 99 reads "99" and 100 reads "99+".
    /// </summary>
    public string DisplayText => _count > Cap ? Cap.ToString(CultureInfo.InvariantCulture) + "+" : _count.ToString(CultureInfo.InvariantCulture);

    protected internal override void AddPaintState(ref HashCode state)
    {
        state.Add(_count);
        state.Add(Cap);
        // Hashes the Theme by object identity, not by its contents.
        state.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Theme));
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        var h = Rect.Height;
        var w = Rect.Width;
        if (h <= 0 || _count <= 0) return;
        // Wider than round only when the number needs it.
        var text = DisplayText;
        // At h = 40, one character gives 34.8, raised to 40 for a circle; "99+" gives 60.4,
        // limited to w but never below h.
        var width = Math.Max(h, Math.Min(w, h * (0.55f + 0.32f * text.Length)));
        var rect = SKRect.Create((w - width) / 2, 0, width, h);
        WidgetDraw.Shadow(canvas, rect, h / 2, Theme, 0.5f);
        WidgetDraw.RoundRect(canvas, rect, h / 2, SKColors.White);
        var inner = rect;
        // Negative inflation shrinks the rectangle, leaving a 4-unit white ring.
        inner.Inflate(-4, -4);
        WidgetDraw.RoundRect(canvas, inner, inner.Height / 2, Theme.Badge);
        var style = new TextStyle { FontSize = h * 0.55f, Bold = true, Color = SKColors.White, Align = TextAlign.Center, Direction = TextDirection.LeftToRight };
        WidgetDraw.CenteredText(canvas, text, style, inner);
    }
}
