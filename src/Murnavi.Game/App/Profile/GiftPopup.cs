/*
 * Shows a pop-up with one line for each currency amount above zero. Callers go through ShowOn,
 * which finds or creates the popup at the top of the node tree and hands the three amounts to
 * SetupAndShow. That method discards the previous lines, builds new ones and shows the window, so
 * one instance serves repeated gifts.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.App.Profile;

/// <summary>What the player just received: one line per currency with its icon and "+ amount".</summary>
public sealed class GiftPopup : ModalPanel
{
    public GiftPopup() : base("GiftPopup", "مبروك!", new Vector2(900, 640))
    {
        items = panel.Add(new Node("Items") { Layout = new VerticalLayout { Spacing = 16, ExpandCross = true } });
        items.Rect.TopLeft(200, 150, 500, 300);
        var ok = panel.Add(new Button("رائع", ButtonKind.Primary, "OkButton"));
        ok.Rect.Place(new Vector2(0.5f, 1f), new Vector2(360, 112), new Vector2(0, -50));
        ok.Clicked += Hide;
    }

    /// <summary>
    /// Each child is one line whose own children must stay in the order icon, then label, because
    /// Lines casts Children[1] to Label.
    /// </summary>
    public readonly Node items;

    /// <summary>The texts of the lines shown, "+ 300" and the like, in the order crowns, coins, tickets.</summary>
    public IReadOnlyList<string> Lines => items.Children.Select(c => ((Label)c.Children[1]).Text).ToList();

    public void SetupAndShow(int crowns, int coins, int tickets)
    {
        items.RemoveChildren();
        foreach (var (amount, icon) in new[] { (crowns, "crown"), (coins, "coin"), (tickets, "ticket") })
        {
            // Zero or negative amounts get no line: (0, 50, 0) gives the single line "+ 50".
            if (amount <= 0) continue;
            var line = Inset(items, icon, 24);
            line.LayoutElement = new LayoutElement { PreferredHeight = 90 };
            var image = Icon(line, "art/icons/" + icon + ".svg", "Icon");
            image.Rect.TopLeft(400, 15, 60, 60);
            var text = Text(line, "+ " + amount.ToString(CultureInfo.InvariantCulture), 44, GameStyle.Gold, TextAlign.Right, "Amount", bold: true);
            // Left-to-right direction keeps the plus sign before the number within the Arabic
            // interface.
            text.Style = text.Style with { Direction = TextDirection.LeftToRight };
            text.Rect.TopLeft(40, 0, 340, 90);
        }
        Show();
        SetAsLastSibling();
    }

    /// <summary>Shows the scene's gift popup (made on first use at the scene's root).</summary>
    public static GiftPopup ShowOn(Node anywhere, int crowns, int coins, int tickets)
    {
        // Climbs until Parent is null, so callers at different depths of one tree share the same
        // popup.
        var root = anywhere;
        while (root.Parent is { } p) root = p;
        var popup = root.Children.OfType<GiftPopup>().FirstOrDefault() ?? root.Add(new GiftPopup());
        popup.SetupAndShow(crowns, coins, tickets);
        return popup;
    }
}
