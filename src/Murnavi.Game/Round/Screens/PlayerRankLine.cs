/*
 * Lays out one result row whose parts are placed at fixed distances from the right and left edges,
 * with the name filling what remains between them. The constructor leaves the texts empty and the
 * avatar at its default, so the caller fills them through the public fields. Highlight then
 * recolours the finished row in place.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.Round.Screens;

/// <summary>One line of the results: place, avatar, name and points, read from the right.</summary>
public sealed class PlayerRankLine : Node
{
    public PlayerRankLine() : base("PlayerRankLine")
    {
        LayoutElement = new LayoutElement { PreferredHeight = 112 };
        background = Add(new Image("Background") { Color = new SKColor(0xFF, 0xFF, 0xFF, 0x1E), CornerRadius = 30, HitTarget = false });
        background.Rect.Stretch();
        edge = Add(new Image("Edge") { Color = new SKColor(0xFF, 0xFF, 0xFF, 0x12), CornerRadius = 30, HitTarget = false });
        edge.Rect.Stretch(0, 0, 0, 0);
        // Moves the top anchor to half height, so the strip tints just the lower half of the row.
        // It has to follow Stretch, which lays the strip over the whole row.
        edge.Rect.AnchorMin = new Vector2(0, 0.5f);

        rankPart = Add(new Image("RankPart") { Pill = true, Color = new SKColor(0xFF, 0xFF, 0xFF, 0x26), HitTarget = false });
        rankPart.Rect.Place(new Vector2(1, 0.5f), new Vector2(80, 80), new Vector2(-18, 0));
        rankText = rankPart.Add(new Label("", GameStyle.Title(40), "Rank"));
        rankText.Rect.Stretch(0, 0, 0, 4);

        avatarCircle = Add(new Image("AvatarCircle") { Pill = true, Color = new SKColor(0xFF, 0xFF, 0xFF, 0x30), HitTarget = false });
        // The offset clears the rank circle: 18 margin + 80 width + 16 gap = 114 from the right.
        avatarCircle.Rect.Place(new Vector2(1, 0.5f), new Vector2(92, 92), new Vector2(-114, 0));
        avatar = avatarCircle.Add(new AvatarView());
        avatar.Rect.Stretch(5, 5, 5, 5);

        nameText = Add(new Label("", GameStyle.Body(38, align: TextAlign.Right, bold: true), "Name"));
        // The margins follow from the neighbours: the points pill ends at 20 + 220 = 240 from the
        // left and the avatar at 114 + 92 = 206 from the right, each with 20 to spare. Resizing
        // either means changing these too.
        nameText.Rect.Stretch(260, 0, 226, 4);

        pointsPart = Add(new Image("PointsPart") { Pill = true, Color = new SKColor(0x1E, 0x15, 0x4D, 0xC0), HitTarget = false });
        pointsPart.Rect.Place(new Vector2(0, 0.5f), new Vector2(220, 72), new Vector2(20, 0));
        pointsText = pointsPart.Add(new Label("", GameStyle.Body(34, GameStyle.Gold, bold: true), "Points"));
        pointsText.Rect.Stretch(10, 0, 10, 4);
    }

    public readonly Image background;
    public readonly Image edge;
    public readonly Image rankPart;
    public readonly Image avatarCircle;
    public readonly Image pointsPart;
    public readonly Label rankText;
    public readonly Label nameText;
    public readonly Label pointsText;
    public readonly AvatarView avatar;

    /// <summary>Marks the local player's line.</summary>
    public void Highlight(SKColor light, SKColor dark, SKColor text)
    {
        // Background and edge take the same colour, so with an opaque one the two-tone look
        // disappears.
        background.Color = light;
        edge.Color = light;
        avatarCircle.Color = dark;
        pointsPart.Color = dark;
        rankPart.Color = dark;
        // Copies the style with a new colour, which keeps this label's own size and alignment.
        rankText.Style = rankText.Style with { Color = text };
        nameText.Style = nameText.Style with { Color = text };
        pointsText.Style = pointsText.Style with { Color = text };
        IsHighlighted = true;
    }

    /// <summary>
    /// Set by Highlight and never cleared, so a highlighted row stays so for its lifetime.
    /// </summary>
    public bool IsHighlighted { get; private set; }
}
