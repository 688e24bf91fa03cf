/*
 * Creates three more showcase pages, adds each to the page area hidden, and gives each a tab that
 * calls the given show function with that page.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;

namespace Murnavi.Game.App.Showcase;

/// <summary>Adds the pages of the window framework, the widget set and the sounds to the showcase.</summary>
internal static class ShowcaseWindowAndSoundPages
{
    public static void Add(Node tabs, Node pages, Action<Node> show)
    {
        var theme = Engine.Ui.Widgets.Theme.Default;
        foreach (var (label, page, color) in new (string, Node, SkiaSharp.SKColor)[]
        {
            ("الحركات", new ShowcaseAnimations(), theme.Gold),
            ("التحكم", new ShowcaseControls(), theme.Neutral),
            ("الأصوات", new ShowcaseSounds(), theme.Primary),
        })
        {
            pages.Add(page);
            // Hidden at once, so the page chosen by the caller remains the only one showing.
            page.SetActive(false);
            // The page variable is new in each turn of the loop, so every tab opens its own page.
            var tab = tabs.Add(new ShowcaseButton(label, color, () => show(page)));
            tab.LayoutElement = new LayoutElement { PreferredHeight = 100 };
        }
    }
}
