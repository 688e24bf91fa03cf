/*
 * Builds the showcase scene under the root it is given: background, title, a column of tabs on the
 * right and the page area beside it. Every page is a child of one "pages" node and stays there; a
 * tab only switches which of them is active, through the local Select function. Two pages are made
 * here and ShowcaseWindowAndSoundPages adds the others with the same function. CardWithHeading is
 * the panel shared by the pages.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App.Showcase;

/// <summary>
/// The visual test browser: a page list on the right, one page of widgets and one of Arabic
/// sample texts. Registered as "Showcase"; opened first until the real screens exist.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>
    /// White at an alpha of 0x1A, 26 of 255, so about a tenth opaque.
    /// </summary>
    internal static readonly SKColor Card = new(0xFF, 0xFF, 0xFF, 0x1A);

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    public static void Build(Node root)
    {
        var bg = root.Add(new Image("background") { Gradient = new Gradient(GameStyle.Indigo, GameStyle.Violet), HitTarget = false });
        bg.Rect.Stretch();
        AddBlob(bg, new Vector2(0.12f, 0.85f), 520);
        AddBlob(bg, new Vector2(0.9f, 0.1f), 380);

        var title = root.Add(new Label("معرض الواجهة", new TextStyle { FontSize = 64, Bold = true, Align = TextAlign.Right }, "title"));
        title.Rect.AnchorMin = new Vector2(0, 0);
        title.Rect.AnchorMax = new Vector2(1, 0);
        title.Rect.Pivot = new Vector2(0.5f, 0);
        // The anchors span the parent's width, so the width is relative to it: -96 leaves 48 on
        // each side. The height of 110 is absolute.
        title.Rect.Size = new Vector2(-96, 110);
        title.Rect.Position = new Vector2(0, 40);

        // The page list reads from the right, as Arabic does.
        var tabs = root.Add(new Node("tabs"));
        tabs.Rect.AnchorMin = new Vector2(1, 0);
        tabs.Rect.AnchorMax = new Vector2(1, 1);
        tabs.Rect.Pivot = new Vector2(1, 0.5f);
        // Height is the parent's less 220 and the centre sits 70 lower, so the column runs from
        // 180 below the top to 40 above the bottom.
        tabs.Rect.Size = new Vector2(300, -220);
        tabs.Rect.Position = new Vector2(-48, 70);
        tabs.Layout = new VerticalLayout { Spacing = 20 };

        var pages = root.Add(new Node("pages"));
        // The right inset adds up the tab column's margin, its width and a gap of 32, 380 in all.
        // A change to the tabs' width or margin must be repeated here.
        pages.Rect.Stretch(48, 170, 48 + 300 + 32, 48);

        var textsPage = pages.Add(new ShowcaseTexts());
        var widgetsPage = pages.Add(new ShowcaseWidgets());
        // Select has not run yet, so the first state is set by hand: the texts page shows and this
        // one is hidden.
        widgetsPage.SetActive(false);

        ShowcaseButton? textsTab = null, widgetsTab = null;
        void Select(Node page)
        {
            // Reads the children at each click, so pages added after this function was defined are
            // switched as well.
            foreach (var p in pages.Children) p.SetActive(ReferenceEquals(p, page));
        }
        textsTab = tabs.Add(new ShowcaseButton("النصوص", GameStyle.Coral, () => Select(textsPage)));
        widgetsTab = tabs.Add(new ShowcaseButton("العناصر", GameStyle.Teal, () => Select(widgetsPage)));
        foreach (var t in new[] { textsTab, widgetsTab }) t.LayoutElement = new LayoutElement { PreferredHeight = 100 };
        ShowcaseWindowAndSoundPages.Add(tabs, pages, Select);
    }

    private static void AddBlob(Node parent, Vector2 at, float size)
    {
        var blob = parent.Add(new Image("shape") { Color = new SKColor(0xFF, 0xFF, 0xFF, 0x0C), Pill = true, HitTarget = false });
        // Equal anchors pin the shape to one point, given as fractions of the parent, which makes
        // the size below absolute.
        blob.Rect.AnchorMin = blob.Rect.AnchorMax = at;
        blob.Rect.Size = new Vector2(size, size);
    }

    /// <summary>A rounded translucent card with a heading, used by both pages.</summary>
    internal static Node CardWithHeading(Node parent, string heading, out Node body)
    {
        var card = parent.Add(new Image("card " + heading) { Color = Card, CornerRadius = 32, HitTarget = false });
        card.Layout = new VerticalLayout { Padding = new Padding(32, 24, 32, 28), Spacing = 12 };
        card.Fit = ContentFit.Height;
        card.Add(new Label(heading, new TextStyle { FontSize = 36, Bold = true, Color = GameStyle.Gold }, "heading"));
        // Body and return value are the same node: what a caller adds goes under the heading in
        // the same layout, and the card's height grows with it.
        body = card;
        return card;
    }
}
