/*
 * Builds a fixed table once, in the constructor: one line for each entry of Bands, with the places
 * on the right and the prize icons and amounts running leftwards. The amounts come from
 * BackendManager.LastWeekPrize, so the window keeps no prize figures of its own, and it has no
 * refresh step.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Game.App.Profile;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.Leaderboards;

/// <summary>What each place of the week earns at the Monday reset, one line per band of places.</summary>
public sealed class PrizeTableWindow : ModalPanel
{
    /// <summary>
    /// Both ends are inclusive. Six lines of 88 with five gaps of 12 take 588 of the list's 620; a
    /// seventh band would need 688 and run past it.
    /// </summary>
    public static readonly (int From, int To)[] Bands = [(1, 1), (2, 3), (4, 6), (7, 10), (11, 50), (51, 100)];

    public PrizeTableWindow() : base("PrizeTableWindow", "جوائز الأسبوع", new Vector2(1100, 860))
    {
        var list = panel.Add(new Node("Lines") { Layout = new VerticalLayout { Spacing = 12, ExpandCross = true } });
        list.Rect.TopLeft(70, 130, 960, 620);
        foreach (var (from, to) in Bands)
        {
            var line = Inset(list, "Band " + from.ToString(CultureInfo.InvariantCulture), 24);
            line.LayoutElement = new LayoutElement { PreferredHeight = 88 };
            var places = from == to ? "المركز " + from.ToString(CultureInfo.InvariantCulture)
                : "المراكز من " + from.ToString(CultureInfo.InvariantCulture) + " إلى " + to.ToString(CultureInfo.InvariantCulture);
            var label = Text(line, places, 34, SKColors.White, TextAlign.Right, "Places", bold: true);
            label.Rect.TopLeft(560, 0, 370, 88);
            // The band's first place stands for the whole band: (4, 6) shows the prize of place 4,
            // so the bands must follow the steps of LastWeekPrize.
            var prize = BackendManager.LastWeekPrize(from);
            var x = 480f;
            foreach (var (amount, icon) in new[] { (prize.Crowns, "crown"), (prize.Coins, "coin"), (prize.Tickets, "ticket") })
            {
                // A zero amount is skipped before x moves, so the others close up: without crowns,
                // coins take 480 and tickets 250.
                if (amount == 0) continue;
                var image = Icon(line, "art/icons/" + icon + ".svg", icon);
                image.Rect.TopLeft(x, 18, 52, 52);
                var value = Text(line, amount.ToString(CultureInfo.InvariantCulture), 34, GameStyle.Gold, TextAlign.Right, icon + "Amount", bold: true);
                value.Rect.TopLeft(x - 150, 0, 140, 88);
                x -= 230;
            }
        }
        var note = Text(panel, "تُمنح الجوائز كل يوم اثنين عند منتصف الليل (بتوقيت غرينتش)", 28, GameStyle.Secondary, TextAlign.Center, "Note");
        note.Rect.TopLeft(70, 740, 960, 80);
    }
}
