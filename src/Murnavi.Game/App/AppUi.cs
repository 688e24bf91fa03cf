using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App;

/// <summary>The building blocks the shell's screens share, so every window speaks the game's look.</summary>
public static class AppUi
{
    public const string Art = "art/app/";

    public static readonly SKColor PanelColor = new(0x3A, 0x27, 0x86);
    public static readonly SKColor PanelEdge = new(0xFF, 0xFF, 0xFF, 0x26);
    public static readonly SKColor Error = new(0xFF, 0x4D, 0x6D);

    /// <summary>
    /// The indigo-to-violet background with its soft shapes, stretched over <paramref name="parent"/>:
    /// one picture, gradient included, so a frame pays for one copy of it.
    /// </summary>
    public static Image Background(Node parent, string art = "background.svg")
    {
        var bg = parent.Add(new Image("Background") { Color = GameStyle.Violet, HitTarget = false, PreserveAspect = false }.WithSprite(Art + art));
        // Without the art the plain gradient stands in.
        if (bg.Sprite is null) bg.Gradient = new Gradient(GameStyle.Indigo, GameStyle.Violet);
        else bg.Color = SKColors.White;
        bg.Rect.Stretch();
        return bg;
    }

    /// <summary>A rounded panel centred in its parent.</summary>
    public static Image Panel(Node parent, Vector2 size, string name = "Panel", Vector2 offset = default)
    {
        var panel = parent.Add(new Image(name)
        {
            Color = PanelColor,
            CornerRadius = 32,
            BorderColor = PanelEdge,
            BorderWidth = 3,
            Shadow = GameStyle.SoftShadow,
        });
        panel.Rect.Place(new Vector2(0.5f, 0.5f), size, offset);
        return panel;
    }

    public static Label Title(Node parent, string text, string name = "Title", float size = 64)
    {
        var label = parent.Add(new Label(text, GameStyle.Title(size), name));
        return label;
    }

    public static Label Body(Node parent, string text, string name, float size = 36, SKColor? color = null)
        => parent.Add(new Label(text, GameStyle.Body(size, color), name));

    /// <summary>The red message under a field; hidden until a check fails.</summary>
    public static Label ErrorLabel(Node parent, string name, string text = "")
    {
        var label = parent.Add(new Label(text, new TextStyle
        {
            FontSize = 28,
            Color = Error,
            Align = TextAlign.Right,
            Overflow = TextOverflow.ShrinkToFit,
            MinFontSize = 16,
            Direction = TextDirection.RightToLeft,
        }, name));
        label.SetActive(false);
        return label;
    }

    public static TextField Field(Node parent, string placeholder, string name, bool password = false, int maxLength = 64)
        => parent.Add(new TextField(placeholder, name) { Password = password, MaxLength = maxLength, FontSize = 36 });

    public static Button Button(Node parent, string text, string name, ButtonKind kind = ButtonKind.Primary)
        => parent.Add(new Button(text, kind, name));

    /// <summary>A column of controls laid out top to bottom inside a panel, from <paramref name="top"/>.</summary>
    public static void Column(float left, float top, float width, params (Node Node, float Height, float GapAfter)[] rows)
    {
        var y = top;
        foreach (var (node, height, gap) in rows)
        {
            node.Rect.TopLeft(left, y, width, height);
            y += height + gap;
        }
    }
}
