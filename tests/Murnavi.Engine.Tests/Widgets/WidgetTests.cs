/*
 * Drives the UI widgets through a headless host and checks what a player would see and what
 * callers are told. A typical test adds a widget with Place, which also runs a frame, then injects
 * pointer or key input through the host and steps frames before it asserts. Input and animation
 * advance with those frames, so the number of steps is part of each check. The host belongs to one
 * test instance, while Button.ClickSound is static and has to be cleared afterwards.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Input;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using System.Numerics;

namespace Murnavi.Engine.Tests.Widgets;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new(1280, 720) { DrawEveryFrame = false };

    public void Dispose()
    {
        // The sound hook is static, so a delegate set by one test would otherwise stay in place
        // for the next.
        Button.ClickSound = null;
        _host.Dispose();
    }

    /// <summary>
    /// Anchors the node at the middle of the root with the given size and offset. The frame stepped
    /// at the end comes before callers read CanvasCenter or send input.
    /// </summary>
    private T Place<T>(T node, float w, float h, float x = 0, float y = 0) where T : Node
    {
        _host.Scenes.Root.Add(node);
        node.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(w, h), new Vector2(x, y));
        _host.Step();
        return node;
    }

    [Fact]
    public void ButtonGoesThroughItsStatesAndClicksWithItsSound()
    {
        var sounds = 0;
        var clicks = 0;
        Button.ClickSound = () => sounds++;
        var b = Place(new Button("العب"), 400, 120);
        b.Clicked += () => clicks++;
        var c = b.Rect.CanvasCenter;

        _host.PointerMove(c);
        _host.Step();
        Assert.Equal(ButtonState.Hover, b.State);
        _host.PointerDown(c);
        // Ten frames give the pressed scale time to ease down to 0.95.
        _host.Step(10);
        Assert.Equal(ButtonState.Pressed, b.State);
        Assert.Equal(0.95f, b.VisualScale, 3);
        _host.PointerUp(c);
        _host.Step(10);
        Assert.Equal((1, 1), (clicks, sounds));
        // The pointer was released but has not left, so the button returns to Hover.
        Assert.Equal(ButtonState.Hover, b.State);

        // Disabling must stop both routes, the pointer click and the direct Click call, so the
        // counts stay at (1, 1).
        b.Enabled = false;
        _host.Click(c);
        b.Click();
        Assert.Equal(ButtonState.Disabled, b.State);
        Assert.Equal((1, 1), (clicks, sounds));

        b.Enabled = true;
        // Muting a button drops only the sound: the third click raises Clicked to 2 while sounds
        // stays at 1.
        b.PlaysClickSound = false;
        b.Click();
        Assert.Equal((2, 1), (clicks, sounds));
    }

    [Fact]
    public void DraggingOffAButtonDoesNotClickIt()
    {
        var clicks = 0;
        var b = Place(new Button("زر"), 400, 120);
        b.Clicked += () => clicks++;
        // The button reaches 60 units from its centre, so a release 400 away lands well outside
        // it.
        _host.Drag(b.Rect.CanvasCenter, b.Rect.CanvasCenter + new Vector2(0, 400));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ToggleGroupKeepsExactlyOneOnAndNotifiesChanges()
    {
        var group = new ToggleGroup();
        // A spacing of 220 for widths of 200 keeps the toggles apart, so a click at one centre
        // cannot hit its neighbour.
        var tabs = Enumerable.Range(0, 3).Select(i => Place(new Toggle("tab" + i) { Group = group }, 200, 80, i * 220)).ToArray();
        var changes = new List<string>();
        tabs[1].ValueChanged += v => changes.Add("1:" + v);
        tabs[0].IsOn = true;
        _host.Click(tabs[1]);
        Assert.Equal([false, true, false], tabs.Select(t => t.IsOn));
        // Clicking the toggle that is already on leaves it on and raises no event, which is why
        // changes later holds a single True.
        _host.Click(tabs[1]);
        Assert.True(tabs[1].IsOn);
        tabs[2].Click();
        Assert.Equal(["1:True", "1:False"], changes);
        Assert.Same(tabs[2], group.ActiveToggle);

        // With AllowSwitchOff set, the same click on the active toggle turns it off and leaves the
        // group with no active one.
        group.AllowSwitchOff = true;
        tabs[2].Click();
        Assert.Null(group.ActiveToggle);

        // Without a group a toggle simply flips, so two clicks bring it back to off.
        var plain = Place(new Toggle("on", ToggleLook.Switch), 400, 80, 0, 200);
        plain.Click();
        plain.Click();
        Assert.False(plain.IsOn);
    }

    [Fact]
    public void TextFieldEditsArabicRightToLeftWithTheCaret()
    {
        var field = Place(new TextField("اكتب إجابتك"), 800, 110);
        _host.Click(field);
        Assert.True(field.IsFocused);
        _host.TypeText("موز");
        Assert.Equal("موز", field.Text);
        Assert.Equal(3, field.Caret);

        // In right-to-left text the right arrow goes back towards the start.
        _host.PressKey(Key.Right);
        _host.PressKey(Key.Right);
        Assert.Equal(1, field.Caret);
        // The caret stands at 1, so the letter goes in after the first one and the caret moves on
        // to 2.
        _host.TypeText("ا");
        Assert.Equal("ماوز", field.Text);
        // Left moves towards the end, from 2 to 3, so Backspace takes the letter at index 2 and
        // leaves the caret at 2.
        _host.PressKey(Key.Left);
        _host.PressKey(Key.Backspace);
        Assert.Equal("ماز", field.Text); // the letter before the caret went
        Assert.Equal(2, field.Caret);
        // Delete takes the letter after the caret, here the first one, and the caret stays at 0.
        _host.PressKey(Key.Home);
        _host.PressKey(Key.Delete);
        Assert.Equal("از", field.Text);
        Assert.Equal(0, field.Caret);

        var submitted = "";
        field.Submitted += s => submitted = s;
        _host.PressKey(Key.Enter);
        Assert.Equal(field.Text, submitted);
    }

    [Fact]
    public void TextFieldMasksPasswordsLimitsLengthPastesAndIgnoresTypingWithoutFocus()
    {
        var field = Place(new TextField { Password = true, MaxLength = 6 }, 600, 100);
        _host.TypeText("abc");
        Assert.Equal("", field.Text); // not focused
        field.Focus();
        // Nine characters are typed, and those beyond MaxLength are dropped instead of the whole
        // text being refused.
        _host.TypeText("secret123");
        Assert.Equal("secret", field.Text);
        Assert.Equal("••••••", field.DisplayText);

        field.Text = "";
        // The line break is pasted as a space, which gives five characters and so stays under the
        // limit of six.
        _host.Input.Clipboard.SetText("12\n34");
        // Control is injected separately so that it is still held down while V is pressed.
        _host.Input.InjectKeyDown(Key.LeftControl);
        _host.PressKey(Key.V);
        _host.Input.InjectKeyUp(Key.LeftControl);
        _host.Step();
        Assert.Equal("12 34", field.Text);

        _host.PressKey(Key.Backspace);
        _host.PressKey(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal("12 3", field.Text);
        field.ErrorText = "اسم المستخدم قصير";
        // The host does not draw every frame, so the error line is only drawn by asking for a
        // picture.
        using var shot = _host.Snapshot(); // draws the error line without failing
    }

    [Fact]
    public void TabAndShiftTabGoRoundTheShownFieldsOfTheFormOnly()
    {
        var form = Place(new Image("Form"), 800, 600);
        var fields = new[] { "Name", "Email", "Hidden", "Password" }
            .Select(n => form.Add(new TextField(name: n))).ToArray();
        fields[2].SetActive(false);
        var alone = Place(new Image("Other"), 400, 100, 0, 320).Add(new TextField(name: "Alone"));
        _host.Step();

        fields[0].Focus();
        _host.PressKey(Key.Tab);
        Assert.True(fields[1].IsFocused);
        Assert.False(fields[0].IsFocused);
        _host.PressKey(Key.Tab);
        Assert.True(fields[3].IsFocused); // the hidden one is passed over
        _host.PressKey(Key.Tab);
        Assert.True(fields[0].IsFocused); // round from the last to the first
        // Shift stays down across the Tab press, so focus goes backwards from the first field and
        // wraps to the last.
        _host.Input.InjectKeyDown(Key.LeftShift);
        _host.PressKey(Key.Tab);
        _host.Input.InjectKeyUp(Key.LeftShift);
        _host.Step();
        Assert.True(fields[3].IsFocused);
        Assert.Equal("", fields[3].Text); // Tab types nothing

        // A field alone on its panel keeps the focus: the other panel's fields are not its own.
        alone.Focus();
        _host.PressKey(Key.Tab);
        Assert.True(alone.IsFocused);
        Assert.All(fields, f => Assert.False(f.IsFocused));
    }

    [Fact]
    public void FieldTypesThroughTheOnScreenKeyboardAndConfirmSubmits()
    {
        // The field starts with one letter, so the two keys clicked below must add to the text and
        // not replace it.
        var field = Place(new TextField { UseOnScreenKeyboard = true, Text = "ت" }, 600, 100, 0, -300);
        var submitted = "";
        field.Submitted += s => submitted = s;
        _host.Click(field);
        var kb = _host.Runtime.Keyboard;
        Assert.True(kb.IsOpen);
        _host.Advance(0.4f);
        _host.Click(kb.FindKey("م")!);
        _host.Click(kb.FindKey("ر")!);
        Assert.Equal("تمر", field.Text);
        // Confirm does three things at once: it submits the text, drops the focus and closes the
        // keyboard.
        _host.Click(kb.FindKey(OnScreenKeyboard.ConfirmId)!);
        Assert.Equal("تمر", submitted);
        Assert.False(field.IsFocused);
        Assert.False(kb.IsOpen);
    }

    /// <summary>
    /// This emoji takes two UTF-16 chars, so removing a single char would leave half a surrogate
    /// pair in the text.
    /// </summary>
    [Fact]
    public void BackspaceRemovesAnEmojiAsOneCharacter()
    {
        var field = Place(new TextField(), 600, 100);
        field.Focus();
        _host.TypeText("هلا😀");
        _host.PressKey(Key.Backspace);
        Assert.Equal("هلا", field.Text);
    }

    /// <summary>
    /// Fills a view 400 high with rows of fixed height and no spacing. The scroll range is the
    /// content height less the view height: ten rows of 100 give 1000 - 400 = 600.
    /// </summary>
    private ScrollView ListOf(int rows, float rowHeight = 100)
    {
        var view = Place(new ScrollView(), 600, 400);
        view.Content.Layout = new VerticalLayout { Spacing = 0 };
        for (var i = 0; i < rows; i++)
            view.Content.Add(new Image("row" + i)).LayoutElement = new LayoutElement { PreferredHeight = rowHeight };
        _host.Step();
        return view;
    }

    [Fact]
    public void ScrollViewDragsWheelsAndStaysWithinItsContent()
    {
        var view = ListOf(10);
        Assert.Equal(600, view.MaxOffset);
        var c = view.Rect.CanvasCenter;
        _host.Drag(c, c - new Vector2(0, 200), moves: 10);
        Assert.InRange(view.Offset, 150, 260);
        _host.Step(300); // the flick glides, slows and stops inside the content
        Assert.True(view.IsSettled);
        Assert.InRange(view.Offset, 0, 600);

        view.ScrollTo(0, animate: false);
        // Each wheel step moves 120, so two steps give 240. The five steps sent later from 600
        // have nowhere to go and stay at the end.
        _host.Wheel(c, -2); // two steps down
        _host.Step(60);
        Assert.Equal(240, view.Offset, 1);
        view.ScrollTo(600, animate: false);
        _host.Wheel(c, -5);
        _host.Step(60);
        Assert.Equal(600, view.Offset, 1);
        // The content moves opposite to the offset, so the far end puts it at -600.
        Assert.Equal(-600, view.Content.Rect.Position.Y, 1);
    }

    [Fact]
    public void ScrollViewPulledPastItsEdgeGivesLessAndSpringsBack()
    {
        var view = ListOf(10);
        var c = view.Rect.CanvasCenter;
        _host.PointerDown(c);
        _host.Step();
        for (var i = 1; i <= 10; i++) { _host.PointerMove(c + new Vector2(0, 20 * i)); _host.Step(); }
        // The lower bound works out at -70 - 5 = -75. The check comes before the release because
        // letting go starts the return to 0.
        Assert.InRange(view.Offset, -200 * 0.35f - 5, -40); // 200 pulled, a third of it shown
        _host.PointerUp(c + new Vector2(0, 200));
        _host.Step(60);
        Assert.Equal(0, view.Offset, 1);
    }

    [Fact]
    public void ScrollViewSnapsToTheNearestStopAndToAChild()
    {
        var view = ListOf(10);
        // Stops lie at multiples of 100. The drag covers 140 in all, so the view must settle on a
        // stop between 100 and 200.
        view.SnapInterval = 100;
        var c = view.Rect.CanvasCenter;
        _host.PointerDown(c);
        _host.Step();
        _host.PointerMove(c - new Vector2(0, 40)); _host.Step();
        _host.PointerMove(c - new Vector2(0, 140)); _host.Step();
        _host.Step(5); // hold still so the release carries no speed
        _host.PointerUp(c - new Vector2(0, 140));
        _host.Step(90);
        Assert.Equal(0, view.Offset % 100, 1);
        Assert.InRange(view.Offset, 100, 200);

        // Child 4 starts at 4 * 100 = 400, which is within the scroll range and can be reached
        // exactly.
        view.SnapTo(4);
        _host.Step(90);
        Assert.Equal(400, view.Offset, 1);
    }

    [Fact]
    public void TemplateListKeepsItsTemplateFirstAndReusesRows()
    {
        var container = Place(new Node("list") { Layout = new VerticalLayout() }, 400, 600);
        // Counts calls to the row factory: one for the template and three for the rows. The
        // shorter second list must reuse a row, so the count stays at 4.
        var made = 0;
        var list = new TemplateList<string>(container, () => { made++; return new Label(); }, (row, item, i) => ((Label)row).Text = $"{i}:{item}");
        list.SetItems(["أ", "ب", "ج"]);
        Assert.Same(list.Template, container.Children[0]);
        Assert.False(list.Template.ActiveSelf);
        Assert.Equal(["0:أ", "1:ب", "2:ج"], list.Rows.Select(r => ((Label)r).Text));
        var first = list.Rows[0];
        list.SetItems(["د"]);
        Assert.Same(first, list.Rows[0]);
        Assert.Equal("0:د", ((Label)first).Text);
        // The inactive template and one row are left, so surplus rows do not remain in the
        // container.
        Assert.Equal(2, container.Children.Count);
        Assert.Equal(4, made);
    }

    [Fact]
    public void ProgressBarClampsAndEasesAndSliderFollowsThePointerFromTheRight()
    {
        var bar = Place(new ProgressBar(), 600, 40);
        bar.Value = 1.7f;
        Assert.Equal(1, bar.Value);
        // Value changes at once but ShownValue follows over several frames, so after three it is
        // still on its way.
        _host.Step(3);
        Assert.InRange(bar.ShownValue, 0.01f, 0.99f);
        _host.Step(60);
        Assert.Equal(1, bar.ShownValue, 3);
        // NaN is treated as 0. A plain Math.Clamp would let it through.
        bar.Value = float.NaN;
        Assert.Equal(0, bar.Value);

        var slider = Place(new Slider(), 600, 40, 0, 200);
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        // The value grows from the right edge to the left: 150 from the right edge of a 600 wide
        // slider is 150 / 600 = 0.25, and the left edge is 1.
        var right = slider.Rect.CanvasCenter + new Vector2(150, 0); // three quarters to the right
        _host.Click(right);
        Assert.Equal(0.25f, slider.Value, 2);
        _host.Drag(right, slider.Rect.CanvasCenter - new Vector2(300, 0));
        Assert.Equal(1, slider.Value, 2);
        Assert.True(values.Count >= 2);
    }

    [Fact]
    public void BadgeHidesAtZeroAndCapsLargeCounts()
    {
        var badge = Place(new Badge(3), 48, 48);
        Assert.True(badge.Visible);
        Assert.Equal("3", badge.DisplayText);
        badge.Count = 250;
        Assert.Equal("99+", badge.DisplayText);
        // A negative count hides the badge, just as having nothing to count does.
        badge.Count = -4;
        Assert.False(badge.Visible);
    }

    [Fact]
    public void SpinnerTurnsWithRealTime()
    {
        var spinner = Place(new Spinner { Speed = 0.5f }, 80, 80);
        var a = spinner.Angle;
        _host.Advance(0.5f);
        // Half a turn per second for 0.5 s is a quarter turn, or 90 degrees. Adding 360 before the
        // remainder covers a wrap: from 350 to 80 still gives 90.
        Assert.Equal(90, (spinner.Angle - a + 360) % 360, 0);
    }
}
