using Murnavi.Engine.Core;
using Murnavi.Engine.Input;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App.Profile;

/// <summary>
/// A full-screen window with a violet panel over a dimmed screen: a gold ribbon with the title,
/// the close button top-left and a progress mark for work in flight. Escape closes the topmost one
/// through that button, as for every window. The panel is the first child so the pop-up scales it.
/// </summary>
public class ModalPanel : DimmedWindow
{
    private static readonly RuntimeLocal<List<ModalPanel>?> _open = new();

    public static readonly SKColor PanelColor = SKColor.Parse("#3A2786");
    public static readonly SKColor InsetColor = new(0x1E, 0x15, 0x4D, 0xB0);

    public ModalPanel(string name, string title, Vector2 size) : base(name)
    {
        HitTarget = true; // the dim catches clicks: nothing behind reacts
        panel = Add(new Image("Panel") { Color = PanelColor, CornerRadius = 40, Shadow = GameStyle.SoftShadow, BorderColor = new SKColor(0xFF, 0xFF, 0xFF, 0x30), BorderWidth = 3 });
        // Below the top panel, which stays over every window: the ribbon must clear it.
        panel.Rect.Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, 80));
        var ribbon = panel.Add(new Image("Ribbon") { HitTarget = false, PreserveAspect = false }.WithSprite(GameStyle.Art + "results_ribbon.svg"));
        ribbon.Rect.Place(new Vector2(0.5f, 0), new Vector2(Math.Min(760, size.X - 260), 150), new Vector2(0, -56));
        titleText = ribbon.Add(new Label(title, GameStyle.Title(54), "Title"));
        titleText.Rect.Stretch(80, 14, 80, 40);

        closeButton = panel.Add(new Button("", ButtonKind.Neutral, "CloseButton") { Icon = Engine.Graphics.SpriteCache.Get(GameStyle.Art + "icon_close.svg") });
        closeButton.Rect.TopLeft(28, 28, 96, 96);
        closeButton.Clicked += Hide;

        loading = panel.Add(new Spinner("Loading"));
        loading.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 120));
        loading.SetActive(false);
    }

    public readonly Image panel;
    public readonly Label titleText;
    public readonly Button closeButton;
    /// <summary>The progress mark shown while the window waits for the server.</summary>
    public readonly Spinner loading;

    public override void Show()
    {
        var open = _open.Value ??= [];
        open.Remove(this);
        open.Add(this);
        // The window shown last is drawn over the others and takes the clicks.
        SetAsLastSibling();
        base.Show();
    }

    public override void Hide()
    {
        _open.Value?.Remove(this);
        base.Hide();
    }

    /// <summary>Whether this is the last opened panel still shown.</summary>
    public bool IsTopmost => _open.Value is { Count: > 0 } open && ReferenceEquals(open[^1], this) && startedShowing;

    protected override void OnDestroy()
    {
        _open.Value?.Remove(this);
        base.OnDestroy();
    }

    // Small builders the profile, settings and leaderboard windows share.

    public static Label Text(Node parent, string text, float size, SKColor color, TextAlign align, string name, bool bold = false) =>
        parent.Add(new Label(text, GameStyle.Body(size, color, align, bold), name));

    public static Image Inset(Node parent, string name, float radius = 28) =>
        parent.Add(new Image(name) { Color = InsetColor, CornerRadius = radius, HitTarget = false });

    public static Image Icon(Node parent, string contentPath, string name) =>
        parent.Add(new Image(name) { HitTarget = false }.WithSprite(contentPath));
}

/// <summary>A small pill message that shows for a while and goes ("تم النسخ", "تم حفظ الصورة").</summary>
public sealed class ToastPopup : Node
{
    private Sequence? _hide;

    public ToastPopup(string name = "Toast") : base(name)
    {
        var pill = Add(new Image("Pill") { Color = GameStyle.Teal, Pill = true, Shadow = GameStyle.SoftShadow, HitTarget = false });
        pill.Rect.Stretch();
        message = pill.Add(new Label("", GameStyle.Body(34, SKColors.White, TextAlign.Center, bold: true), "Message"));
        message.Rect.Stretch(30, 0, 30, 0);
        Rect.Place(new Vector2(0.5f, 1f), new Vector2(720, 100), new Vector2(0, -90));
        Visible = false;
        ReceivesInput = false;
    }

    public readonly Label message;
    public bool IsShowing => Visible;

    public void ShowFor(string text, float seconds)
    {
        message.Text = text;
        Visible = true;
        SetAsLastSibling();
        StopSequence(_hide);
        _hide = this.DelayAction(seconds, () => Visible = false);
    }
}
