/*
 * Builds a page of three cards side by side, for buttons, input and lists, entirely in its
 * constructor. Small event handlers link some of the widgets: a click raises a badge, typing
 * re-checks the name, and the slider drives the progress bar. The player list is made by a pair of
 * methods, PlayerRow for an empty row and BindPlayer for its contents, which must agree on the
 * names of the row's nodes.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.App.Showcase;

/// <summary>The widget set: buttons, tabs and switches, fields, a scrolling list, bars, badges, a spinner.</summary>
internal sealed class ShowcaseControls : Node
{
    private static readonly string[] Players = ["سارة", "عمر", "ليان", "يوسف", "نور", "خالد", "مريم", "علي", "هدى", "سلمان"];

    public ShowcaseControls() : base("controls")
    {
        Rect.Stretch();
        var theme = Theme.Default;
        var row = Add(new Node("row"));
        row.Rect.Stretch();
        row.Layout = new HorizontalLayout { Spacing = 24, Reverse = true, ChildAlignment = Alignment.Top };

        var buttons = Card(row, "الأزرار", 420);
        AddButton(buttons, new Button("العب الآن", ButtonKind.Primary));
        AddButton(buttons, new Button("غرفة خاصة", ButtonKind.Secondary));
        AddButton(buttons, new Button("المتجر", ButtonKind.Gold));
        AddButton(buttons, new Button("غير متاح", ButtonKind.Primary) { Enabled = false });
        var withBadge = AddButton(buttons, new Button("الأخبار", ButtonKind.Neutral));
        var badge = withBadge.Add(new Badge(3));
        // Anchored to the button's top left corner; the negative offset pushes the badge 10 units
        // out to the left and 12 above it.
        badge.Rect.Place(new Vector2(0, 0), new Vector2(56, 56), new Vector2(-10, -12));
        // The badge starts at 3, so the first click shows 4.
        withBadge.Clicked += () => badge.Count++;

        var forms = Card(row, "الإدخال", 560);
        var tabs = forms.Add(new Node("tabs"));
        tabs.LayoutElement = new LayoutElement { PreferredHeight = 76 };
        tabs.Layout = new HorizontalLayout { Spacing = 12, Reverse = true };
        var group = new ToggleGroup();
        foreach (var (label, on) in new[] { ("دخول", true), ("تسجيل", false), ("ضيف", false) })
            tabs.Add(new Toggle(label, ToggleLook.Tab, on) { Group = group }).LayoutElement = new LayoutElement { FlexibleWidth = 1 };
        var name = forms.Add(new TextField("اسم المستخدم", "name field"));
        name.LayoutElement = new LayoutElement { PreferredHeight = 96 };
        // An empty node that holds 36 units free between the two fields, where the name's error
        // text can show without covering the password.
        var error = forms.Add(new Node("error space"));
        error.LayoutElement = new LayoutElement { PreferredHeight = 36 };
        // Set by hand because the handler below runs only once the text changes, and the field
        // starts without a name.
        name.ErrorText = "يجب أن يتكون الاسم من 3 أحرف على الأقل";
        // Length decides alone: two letters bring the error back, three clear it with null. Spaces
        // count as characters too.
        name.TextChanged += t => name.ErrorText = t.Length < 3 ? "يجب أن يتكون الاسم من 3 أحرف على الأقل" : null;
        var password = forms.Add(new TextField("كلمة المرور", "password field") { Password = true, Text = "murnavi" });
        password.LayoutElement = new LayoutElement { PreferredHeight = 96 };
        var music = forms.Add(new Toggle("الموسيقى", ToggleLook.Switch, true));
        music.LayoutElement = new LayoutElement { PreferredHeight = 70 };
        var effects = forms.Add(new Toggle("المؤثرات الصوتية", ToggleLook.Check, true));
        effects.LayoutElement = new LayoutElement { PreferredHeight = 70 };

        var lists = Card(row, "القوائم", 420);
        var scroll = lists.Add(new ScrollView(name: "players"));
        scroll.LayoutElement = new LayoutElement { PreferredHeight = 420 };
        scroll.Content.Layout = new VerticalLayout { Spacing = 12 };
        // The list calls PlayerRow to make a row and BindPlayer to fill it with an item and its
        // index.
        var list = new TemplateList<string>(scroll.Content, PlayerRow, BindPlayer);
        list.SetItems(Players);

        var progress = lists.Add(new ProgressBar("xp") { Label = "120 / 300" });
        progress.LayoutElement = new LayoutElement { PreferredHeight = 40 };
        // Matches the label above: 120 / 300 = 0.4.
        progress.Value = 0.4f;
        var slider = lists.Add(new Slider("volume"));
        slider.LayoutElement = new LayoutElement { PreferredHeight = 30 };
        slider.Value = 0.7f;
        // Subscribed after the slider got its 0.7, so the bar keeps 0.4 until the slider is first
        // moved. From then on it takes the slider's value.
        slider.ValueChanged += v => progress.Value = v;
        var spinner = lists.Add(new Spinner("loading"));
        spinner.LayoutElement = new LayoutElement { PreferredHeight = 72 };
    }

    private static Node Card(Node row, string heading, float width)
    {
        ShowcaseScene.CardWithHeading(row, heading, out var body);
        // The body is the card node itself, so this width sets the whole card, heading and padding
        // included.
        body.LayoutElement = new LayoutElement { PreferredWidth = width };
        // Widens the gap between children from the card's usual 12 to 18. The type test is needed
        // because the spacing belongs to the vertical layout.
        if (body.Layout is VerticalLayout v) v.Spacing = 18;
        return body;
    }

    private static Button AddButton(Node parent, Button b)
    {
        parent.Add(b);
        b.LayoutElement = new LayoutElement { PreferredHeight = 108 };
        return b;
    }

    /// <summary>
    /// Makes a row with empty labels. BindPlayer finds them by the names "name", "rank/number" and
    /// "points", so renaming or re-nesting a node here must be matched there.
    /// </summary>
    private static Node PlayerRow()
    {
        var theme = Theme.Default;
        var row = new Image { Color = theme.Neutral, CornerRadius = 22, HitTarget = false };
        row.LayoutElement = new LayoutElement { PreferredHeight = 84 };
        // The 90 units on the right clear the rank disc: its 18 margin and 56 width take 74,
        // leaving a gap of 16.
        row.Add(new Label("", new TextStyle { FontSize = 32, Bold = true, Align = TextAlign.Right }, "name")).Rect.Stretch(24, 0, 90, 0);
        var rank = row.Add(new Image("rank") { Color = theme.Gold, Pill = true, HitTarget = false });
        rank.Rect.Place(new Vector2(1, 0.5f), new Vector2(56, 56), new Vector2(-18, 0));
        rank.Add(new Label("", new TextStyle { FontSize = 28, Bold = true, Color = theme.TextOnLight, Align = TextAlign.Center }, "number")).Rect.Stretch();
        // Covers the same area as the name but aligns left, so the two texts share one line from
        // opposite ends.
        row.Add(new Label("", new TextStyle { FontSize = 28, Color = theme.TextSecondary, Align = TextAlign.Left }, "points")).Rect.Stretch(24, 0, 90, 0);
        return row;
    }

    /// <summary>
    /// The index counts from zero, so the rank is index + 1. Points are sample figures that fall by
    /// 85 a row: 980 for the first, 215 for the tenth. With more than twelve rows they would turn
    /// negative.
    /// </summary>
    private static void BindPlayer(Node row, string name, int index)
    {
        ((Label)row.Find("name")!).Text = name;
        ((Label)row.Find("rank/number")!).Text = (index + 1).ToString(CultureInfo.InvariantCulture);
        ((Label)row.Find("points")!).Text = (980 - index * 85).ToString(CultureInfo.InvariantCulture) + " نقطة";
    }
}
