/*
 * Shows the window and element animations side by side for trying them out. A column on the right
 * has one button per window animation and a switch for the exit direction, the stage beside it
 * holds the sample windows, and a strip below runs the element animations. A button press goes to
 * ShowSample, which fetches the window from Sample, hides the one shown before and toggles the new
 * one. Sample windows are built on first use and kept in a dictionary, whereas the element samples
 * are built at once and loop without a button.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App.Showcase;

/// <summary>
/// Every window animation (four slides and the pop-up, leaving either way back or onward) and
/// every element animation, each started from a button.
/// </summary>
internal sealed class ShowcaseAnimations : Node
{
    /// <summary>
    /// Supplies both the buttons, in this order, and the window titles. Sample finds its title here
    /// with First, which throws for a type that is not listed.
    /// </summary>
    internal static readonly (UiTweenType Type, string Label)[] Types =
    [
        (UiTweenType.SlideDown, "انزلاق للأسفل"),
        (UiTweenType.SlideUp, "انزلاق للأعلى"),
        (UiTweenType.SlideLeft, "انزلاق لليسار"),
        (UiTweenType.SlideRight, "انزلاق لليمين"),
        (UiTweenType.Popup, "نافذة منبثقة"),
    ];

    private static readonly (UiElementTweenType Type, string Label)[] ElementTypes =
    [
        (UiElementTweenType.Shake, "اهتزاز"),
        (UiElementTweenType.SizeUp, "نمو"),
        (UiElementTweenType.Rotate, "دوران"),
        (UiElementTweenType.Popup, "نبض"),
        (UiElementTweenType.Hover, "تحليق"),
        (UiElementTweenType.Fly, "طيران"),
    ];

    /// <summary>
    /// Keyed by both values because a window gets its animation and exit direction when
    /// constructed. Five types and the two directions ShowSample uses make at most ten windows from
    /// the buttons.
    /// </summary>
    private readonly Dictionary<(UiTweenType, UiTweenHideType), Window> _samples = new();
    private readonly Toggle _onward;
    private readonly Node _stage;
    /// <summary>
    /// The sample last asked for. It may have been closed since by its own button, so its canvas
    /// state must be checked before hiding it.
    /// </summary>
    private Window? _shown;

    public ShowcaseAnimations() : base("animations")
    {
        Rect.Stretch();
        var theme = Theme.Default;

        var controls = Add(new Image("controls") { Color = ShowcaseScene.Card, CornerRadius = theme.PanelRadius, HitTarget = false });
        controls.Rect.AnchorMin = new Vector2(1, 0);
        controls.Rect.AnchorMax = new Vector2(1, 1);
        controls.Rect.Pivot = new Vector2(1, 0.5f);
        // The anchors span the parent's full height, so a height of 0 adds nothing to it, and the
        // column is 440 wide at the right edge.
        controls.Rect.Size = new Vector2(440, 0);
        controls.Layout = new VerticalLayout { Padding = new Padding(32, 28, 32, 28), Spacing = 16 };
        controls.Add(new Label("حركات النوافذ", new TextStyle { FontSize = 36, Bold = true, Color = theme.Gold }, "heading")).Fit = ContentFit.Height;
        foreach (var (type, label) in Types)
        {
            var b = controls.Add(new Button(label, type == UiTweenType.Popup ? ButtonKind.Primary : ButtonKind.Secondary, "show " + type));
            b.LayoutElement = new LayoutElement { PreferredHeight = 96 };
            b.FontSize = 34;
            b.Clicked += () => ShowSample(type);
        }
        _onward = controls.Add(new Toggle("الخروج إلى الأمام", ToggleLook.Switch, name: "hide onward"));
        _onward.LayoutElement = new LayoutElement { PreferredHeight = 80 };

        _stage = Add(new Node("stage"));
        // Keeps clear of the 440-wide column plus a gap of 32 on the right, and of the 270-high
        // strip plus a gap of 30 below.
        _stage.Rect.Stretch(0, 0, 440 + 32, 300);

        var elements = Add(new Image("elements") { Color = ShowcaseScene.Card, CornerRadius = theme.PanelRadius, HitTarget = false });
        elements.Rect.AnchorMin = new Vector2(0, 1);
        elements.Rect.AnchorMax = new Vector2(1, 1);
        elements.Rect.Pivot = new Vector2(0.5f, 1);
        // The width is relative to the parent because the anchors span it. On a parent 1920 wide
        // it comes to 1920 - 472 = 1448, and the shift by half of 472 below places the strip from
        // 0 to 1448, clear of the column.
        elements.Rect.Size = new Vector2(-(440 + 32), 270);
        elements.Rect.Position = new Vector2(-(440 + 32) / 2f, 0);
        elements.Add(new Label("حركات العناصر", new TextStyle { FontSize = 36, Bold = true, Color = theme.Gold, Align = TextAlign.Right }, "heading"))
            .Rect.TopLeft(32, 20, 900, 60);
        var row = elements.Add(new Node("row"));
        row.Rect.Stretch(32, 90, 32, 24);
        row.Layout = new HorizontalLayout { Spacing = 24, Reverse = true };
        foreach (var (type, label) in ElementTypes) AddElementSample(row, type, label);
    }

    /// <summary>
    /// The animation is attached to the chip, with the icon inside it. The caption belongs to the
    /// cell instead, so it does not move with the chip.
    /// </summary>
    private static void AddElementSample(Node row, UiElementTweenType type, string label)
    {
        var theme = Theme.Default;
        var cell = row.Add(new Node("element " + type));
        var chip = cell.Add(new Image("chip") { Color = type == UiElementTweenType.Rotate ? theme.Gold : theme.Primary, CornerRadius = 20, Shadow = new Shadow(0, 6, 16, theme.Shadow), HitTarget = false });
        chip.Rect.Place(new Vector2(0.5f, 0.35f), new Vector2(84, 84));
        chip.Add(new Image("star") { HitTarget = false }.WithSprite("art/icons/coin.svg")).Rect.Stretch(14, 14, 14, 14);
        chip.Add(new UITween_Element(type, RepeatType.Loop));
        var caption = cell.Add(new Label(label, new TextStyle { FontSize = 28, Color = theme.TextSecondary, Align = TextAlign.Center }, "caption"));
        caption.Rect.Place(new Vector2(0.5f, 1), new Vector2(200, 44));
    }

    /// <summary>The sample window for a type and hide direction, built the first time it is asked for.</summary>
    internal Window Sample(UiTweenType type, UiTweenHideType hide)
    {
        // Returns the same window on later requests, so its nodes are built once and stay under
        // the stage between showings.
        if (_samples.TryGetValue((type, hide), out var w)) return w;
        var theme = Theme.Default;
        w = _stage.Add(new Window($"sample {type} {hide}", tween: new UITween_Window(type, hide)));
        w.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 420));
        var card = w.Add(new Image("card") { Color = theme.PanelLight, CornerRadius = theme.PanelRadius, Shadow = new Shadow(0, theme.ShadowOffsetY, theme.ShadowBlur, theme.Shadow) });
        card.Rect.Stretch();
        var name = Types.First(t => t.Type == type).Label;
        card.Add(new Label(name, new TextStyle { FontSize = theme.TitleSize, Bold = true, Color = theme.TextOnLight, Align = TextAlign.Center }, "title"))
            .Rect.TopLeft(40, 40, 680, 100);
        var sub = hide == UiTweenHideType.Next ? "تخرج إلى الأمام في الاتجاه نفسه" : "تخرج من حيث أتت";
        card.Add(new Label(sub, new TextStyle { FontSize = theme.BodySize, Color = new SKColor(0x5A, 0x48, 0xB0), Align = TextAlign.Center }, "subtitle"))
            .Rect.TopLeft(40, 150, 680, 80);
        var close = card.Add(new Button("إغلاق", ButtonKind.Primary, "close"));
        close.Rect.Place(new Vector2(0.5f, 1), new Vector2(300, 104), new Vector2(0, -40));
        // Calls the window's own Hide, so closing from the card uses the exit direction given at
        // construction.
        close.Clicked += w.Hide;
        _samples[(type, hide)] = w;
        return w;
    }

    internal void ShowSample(UiTweenType type)
    {
        // The switch is read at each press. Flipping it selects a different window, while one
        // already on screen still leaves in the direction it was built with.
        var hide = _onward.IsOn ? UiTweenHideType.Next : UiTweenHideType.Reverse;
        var next = Sample(type, hide);
        // The same window is left out here because the toggle below deals with it; hiding it first
        // could upset that test.
        if (_shown != null && !ReferenceEquals(_shown, next) && _shown.IsCanvasEnabled()) _shown.Hide();
        _shown = next;
        // A second press on the same button closes its sample. Pressing SlideUp and then Popup
        // hides the first and shows the second; pressing SlideUp twice shows it and then hides it.
        if (next.IsCanvasEnabled()) next.Hide();
        else next.Show();
    }
}
