/*
 * Builds three cards, for shapes, icons and interaction, and reports what the user does in a
 * single status label. The first button shows its click count there, the second opens or closes
 * the runtime's keyboard, and the third is disabled. Keyboard events arrive through handlers that
 * are attached in OnEnable and detached in OnDisable, so the page listens only while it is active.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App.Showcase;

/// <summary>What the interface foundation offers so far: shapes, icons, groups, a button, the keyboard.</summary>
internal sealed class ShowcaseWidgets : Node
{
    /// <summary>
    /// Written by the button callbacks and the keyboard handlers alike; the latest event replaces
    /// whatever stood there.
    /// </summary>
    private readonly Label _status;

    public ShowcaseWidgets() : base("widgets")
    {
        Rect.Stretch();
        var row = Add(new Node("row"));
        row.Rect.Stretch();
        row.Layout = new HorizontalLayout { Spacing = 24, Reverse = true, ControlCrossSize = true, ExpandCross = false, ChildAlignment = Alignment.Top };

        ShowcaseScene.CardWithHeading(row, "أشكال", out var shapes);
        shapes.LayoutElement = new LayoutElement { PreferredWidth = 460 };
        var swatches = shapes.Add(new Node("swatches"));
        // Three cells and two gaps take 3 × 120 + 2 × 16 = 392 units, which just fits the 396 left
        // inside the 460-wide card after its side padding of 32.
        swatches.Layout = new GridLayout { CellSize = new Vector2(120, 120), CellSpacing = new Vector2(16, 16), Columns = 3, StartFromRight = true };
        swatches.Fit = ContentFit.Height;
        swatches.Add(new Image("solid") { Color = GameStyle.Coral });
        swatches.Add(new Image("rounded") { Color = GameStyle.Teal, CornerRadius = 32, Shadow = GameStyle.SoftShadow });
        swatches.Add(new Image("pill") { Color = GameStyle.Gold, Pill = true });
        swatches.Add(new Image("gradient") { Gradient = new Gradient(GameStyle.Coral, GameStyle.Gold), CornerRadius = 24 });
        swatches.Add(new Image("outline") { Color = SKColors.Transparent, BorderColor = SKColors.White, BorderWidth = 6, CornerRadius = 24 });
        swatches.Add(new Image("faded") { Color = SKColors.White, CornerRadius = 24, Opacity = 0.45f });

        ShowcaseScene.CardWithHeading(row, "أيقونات", out var icons);
        icons.LayoutElement = new LayoutElement { PreferredWidth = 520 };
        var iconRow = icons.Add(new Node("icons"));
        // The layout controls neither dimension, so each icon keeps the 80 × 80 set on it below.
        iconRow.Layout = new HorizontalLayout { Spacing = 24, Reverse = true, ControlMainSize = false, ControlCrossSize = false };
        iconRow.LayoutElement = new LayoutElement { PreferredHeight = 110 };
        // Shows the currency icons and one more picture; the path serves both as node name and as
        // sprite source.
        foreach (var path in CurrencySprites.Paths.Append("art/icons/ball.svg"))
        {
            var icon = iconRow.Add(new Image(path) { HitTarget = false }.WithSprite(path));
            icon.Rect.Size = new Vector2(80, 80);
        }
        icons.Add(new Label("<sprite=0> 120   <sprite=1> 2500   <sprite=2> 7", new TextStyle { FontSize = 36 }, "inline")).Fit = ContentFit.Height;

        ShowcaseScene.CardWithHeading(row, "تفاعل", out var actions);
        actions.LayoutElement = new LayoutElement { PreferredWidth = 520 };
        _status = actions.Add(new Label("لم يُضغط شيء بعد", new TextStyle { FontSize = 32, Color = GameStyle.Secondary }, "status"));
        _status.Fit = ContentFit.Height;
        // Declared before it is assigned because the callback refers to the button itself. The
        // callback runs only on a click, when the variable is set, and Clicks is already raised,
        // so the first press shows 1.
        ShowcaseButton? counter = null;
        counter = actions.Add(new ShowcaseButton("اضغط هنا", GameStyle.Coral, () => _status.Text = $"ضغطت {counter!.Clicks} مرة"));
        counter.LayoutElement = new LayoutElement { PreferredHeight = 110 };
        var keyboard = actions.Add(new ShowcaseButton("لوحة المفاتيح", GameStyle.Teal, ToggleKeyboard));
        keyboard.LayoutElement = new LayoutElement { PreferredHeight = 110 };
        // The callback writes a text of its own, so a click that got through to this disabled
        // button would be visible in the status.
        var disabled = actions.Add(new ShowcaseButton("زر معطّل", GameStyle.Coral, () => _status.Text = "لا ينبغي أن يحدث"));
        disabled.LayoutElement = new LayoutElement { PreferredHeight = 110 };
        disabled.Interactable = false;
        // Only dims the button; refusing input is the work of Interactable above.
        disabled.Opacity = 0.45f;
    }

    /// <summary>
    /// The keyboard belongs to the runtime and not to this page, so each handler added here needs
    /// its counterpart in OnDisable. Otherwise, showing the page again would attach it twice.
    /// </summary>
    protected override void OnEnable()
    {
        var kb = Runtime!.Keyboard;
        kb.TextChanged += OnKeyboardText;
        kb.Confirmed += OnKeyboardConfirmed;
        kb.Cancelled += OnKeyboardCancelled;
    }

    protected override void OnDisable()
    {
        // The runtime may be gone by now, in which case there is nothing left to detach from.
        var kb = Runtime?.Keyboard;
        if (kb == null) return;
        kb.TextChanged -= OnKeyboardText;
        kb.Confirmed -= OnKeyboardConfirmed;
        kb.Cancelled -= OnKeyboardCancelled;
        // Closed last, after the handlers are off, so nothing raised by closing can change the
        // status of a page being hidden.
        kb.Close();
    }

    private void ToggleKeyboard()
    {
        var kb = Runtime!.Keyboard;
        // Asks the keyboard for its state instead of keeping a flag, so the button stays right
        // when the keyboard was closed by other means.
        if (kb.IsOpen) kb.Close();
        else kb.Open(maxLength: 40);
    }

    /// <summary>
    /// Shows an ellipsis for empty input, so the label does not go blank when the last letter is
    /// deleted.
    /// </summary>
    private void OnKeyboardText(string text) => _status.Text = text.Length == 0 ? "…" : text;
    private void OnKeyboardConfirmed(string text) => _status.Text = $"تم: {text}";
    private void OnKeyboardCancelled() => _status.Text = "أُلغيت الكتابة";
}
