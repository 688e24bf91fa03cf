/*
 * Tests the on-screen keyboard and the routing of typed input. The keyboard tests click real keys
 * through the headless host, and they advance time after Open so that the keys have slid into
 * place before a click. The last test bypasses the on-screen keyboard: it sends text and key
 * presses to whichever receiver holds the focus, and Receiver records what arrives.
 */
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Input;

namespace Murnavi.Engine.Tests.Input;

public class KeyboardTests
{
    [Fact]
    public void TheLayoutHoldsEveryArabicLetter()
    {
        // The two ranges give 26 and 10 letters, 36 in all. The code points between them, 0x063B
        // to 0x0640, are left out, among them the tatweel.
        var expected = Enumerable.Range(0x0621, 0x063A - 0x0621 + 1).Concat(Enumerable.Range(0x0641, 0x064A - 0x0641 + 1))
            .Select(c => ((char)c).ToString()).ToHashSet();
        var keys = OnScreenKeyboard.LetterRows.SelectMany(r => r).Concat(OnScreenKeyboard.HamzaKeys).ToList();
        // The set comparison below would hide a letter that sits on two keys, so repeats are
        // checked first.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.True(expected.SetEquals(keys), string.Join(" ", expected.Except(keys)));
    }

    [Fact]
    public void TappingKeysEditsTheTextAndReportsConfirmCancelAndHeight()
    {
        using var host = new HeadlessHost(1920, 1080);
        var kb = host.Runtime.Keyboard;
        var changes = new List<string>();
        var heights = new List<float>();
        string? confirmed = null;
        var cancelled = 0;
        kb.TextChanged += changes.Add;
        kb.HeightChanged += heights.Add;
        kb.Confirmed += t => confirmed = t;
        kb.Cancelled += () => cancelled++;
        Assert.Equal(0, kb.Height);

        // The text starts with one letter of the five allowed, so the four taps below fill it
        // exactly.
        kb.Open("م", maxLength: 5);
        host.Advance(0.5f); // slid in
        Assert.Equal(OnScreenKeyboard.OpenHeight, kb.Height);
        foreach (var k in new[] { "ر", "ح", "ب", "ا" }) host.Click(kb.FindKey(k)!);
        Assert.Equal("مرحبا", kb.Text);
        host.Click(kb.FindKey("ة")!); // over the limit: ignored
        Assert.Equal("مرحبا", kb.Text);
        host.Click(kb.FindKey(OnScreenKeyboard.BackspaceId)!);
        // The mode key swaps the letters for digits, after which FindKey returns null for a
        // letter.
        host.Click(kb.FindKey(OnScreenKeyboard.ModeId)!);
        Assert.True(kb.DigitsShown);
        Assert.Null(kb.FindKey("ب"));
        host.Click(kb.FindKey("7")!);
        // Six edits give six events: four letters, one backspace and one digit. Neither the
        // opening text nor the letter over the limit raises TextChanged.
        Assert.Equal(["مر", "مرح", "مرحب", "مرحبا", "مرحب", "مرحب7"], changes);
        host.Click(kb.FindKey(OnScreenKeyboard.ConfirmId)!);
        Assert.Equal("مرحب7", confirmed);
        Assert.Equal(KeyboardStatus.Done, kb.Status);
        // Height drops to 0 as soon as the text is confirmed, while the node stays active until
        // the slide out has had time to end.
        Assert.Equal(0, kb.Height);
        host.Advance(0.5f);
        Assert.False(kb.ActiveInHierarchy);

        kb.Open("");
        host.Advance(0.5f);
        // Opening again returns to the letters, even though the last session ended on digits.
        Assert.False(kb.DigitsShown);
        host.Click(kb.FindKey(OnScreenKeyboard.SpaceId)!);
        Assert.Equal(" ", kb.Text);
        host.Click(kb.FindKey(OnScreenKeyboard.CancelId)!);
        Assert.Equal(1, cancelled);
        Assert.Equal(KeyboardStatus.Canceled, kb.Status);
        // HeightChanged reports only the end values, once per opening and once per closing, not
        // each step of the slide.
        Assert.Equal([OnScreenKeyboard.OpenHeight, 0, OnScreenKeyboard.OpenHeight, 0], heights);
    }

    [Fact]
    public void TheKeyboardLiesAboveTheSceneAndPersistsAcrossSceneLoads()
    {
        using var host = new HeadlessHost(1280, 720);
        // The cover fills the whole scene, so the later click can reach a key only if the keyboard
        // is hit before the scene.
        host.Scenes.Register("A", root => root.Add(new Murnavi.Engine.Ui.Image("cover")).Rect.Stretch());
        host.LoadScene("A");
        var kb = host.Runtime.Keyboard;
        kb.Open();
        host.Advance(0.5f);
        host.LoadScene("A");
        host.Step();
        Assert.True(kb.IsOpen);
        host.Click(kb.FindKey("ك")!);
        Assert.Equal("ك", kb.Text);
    }

    [Fact]
    public void TypedTextAndKeysReachTheFocusedReceiver()
    {
        using var host = new HeadlessHost();
        var receiver = new Receiver();
        host.Input.Focus = receiver;
        host.TypeText("سلام");
        // Control is pressed and not released, so the V that follows carries the modifier and
        // IsDown still holds. The V adds no text, as receiver.Text shows.
        host.Input.InjectKeyDown(Key.LeftControl);
        host.PressKey(Key.V);
        Assert.Equal("سلام", receiver.Text);
        Assert.Equal([(Key.LeftControl, KeyModifiers.Control), (Key.V, KeyModifiers.Control)], receiver.Keys);
        Assert.True(host.Input.IsDown(Key.LeftControl));
        host.Input.Focus = null;
        // Clearing the focus notifies the old receiver at once, with no frame in between.
        Assert.True(receiver.Lost);
        host.Input.Clipboard.SetText("نص");
        Assert.Equal("نص", host.Input.Clipboard.GetText());
    }

    /// <summary>
    /// Keeps text and keys in the order they arrive, so the test can compare whole sequences.
    /// </summary>
    private sealed class Receiver : ITextInputReceiver
    {
        public string Text = "";
        public List<(Key, KeyModifiers)> Keys = [];
        public bool Lost;
        public void OnTextInput(string text) => Text += text;
        public void OnKeyPressed(Key key, KeyModifiers modifiers) => Keys.Add((key, modifiers));
        public void OnFocusLost() => Lost = true;
    }
}
