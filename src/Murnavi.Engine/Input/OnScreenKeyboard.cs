using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using SkiaSharp;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Engine.Input;

public enum KeyboardStatus { Closed, Visible, Done, Canceled }

/// <summary>
/// The Arabic keyboard drawn by the game at the bottom of the screen, in the role a phone's
/// system keyboard plays: code opens it with a text, it edits that text and reports every change,
/// a confirm or a cancel, and the height it covers. It lives in the runtime's overlay, above
/// every scene; get it through <see cref="EngineRuntime.Keyboard"/>.
/// </summary>
public sealed class OnScreenKeyboard : Node
{
    /// <summary>Height in layout units while open.</summary>
    public const float OpenHeight = 460;
    public const string BackspaceId = "backspace";
    public const string SpaceId = "space";
    public const string ConfirmId = "confirm";
    public const string CancelId = "cancel";
    public const string ModeId = "mode";

    // Arabic PC layout order, each row read from the right. Together with the three hamza-alif
    // keys of the bottom row these are all 36 letters of U+0621..U+064A that Arabic writes.
    internal static readonly string[][] LetterRows =
    [
        ["ض", "ص", "ث", "ق", "ف", "غ", "ع", "ه", "خ", "ح", "ج", "د"],
        ["ش", "س", "ي", "ب", "ل", "ا", "ت", "ن", "م", "ك", "ط"],
        ["ذ", "ئ", "ء", "ؤ", "ر", "ى", "ة", "و", "ز", "ظ"],
    ];
    internal static readonly string[] HamzaKeys = ["أ", "إ", "آ"];
    internal static readonly string[][] DigitRows =
    [
        ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0"],
        ["،", "؟", "!", ".", "-", "(", ")", ":"],
        [],
    ];

    private static readonly SKColor PanelColor = new(0x1E, 0x15, 0x4D, 0xF2);
    private static readonly SKColor KeyColor = new(0x4B, 0x3A, 0x9E);
    private static readonly SKColor ActionColor = new(0x35, 0x28, 0x7A);
    private static readonly SKColor ConfirmColor = new(0x1F, 0xB5, 0xA8);

    private readonly Node _letters;
    private readonly Node _digits;
    private readonly Dictionary<string, List<KeyButton>> _keys = [];
    private float _shown; // 0 closed .. 1 open, eased

    internal OnScreenKeyboard() : base("OnScreenKeyboard")
    {
        Rect.AnchorMin = new Vector2(0, 1);
        Rect.AnchorMax = new Vector2(1, 1);
        Rect.Pivot = new Vector2(0.5f, 0);
        Rect.Size = new Vector2(0, OpenHeight);
        var panel = Add(new Image("panel") { Color = PanelColor, CornerRadius = 32 });
        panel.Rect.Stretch(0, 0, 0, -40); // rounded top only: the bottom corners sit off-screen
        _letters = Add(BuildPage("letters", LetterRows, withHamza: true));
        _digits = Add(BuildPage("digits", DigitRows, withHamza: false));
        _digits.SetActive(false);
        Visible = false;
        SetActive(false);
    }

    public string Text { get; private set; } = "";
    public KeyboardStatus Status { get; private set; } = KeyboardStatus.Closed;
    public bool IsOpen => Status == KeyboardStatus.Visible;
    public bool DigitsShown => _digits.ActiveSelf;
    /// <summary>Longest text accepted (0: no limit).</summary>
    public int MaxLength { get; private set; }

    /// <summary>Layout units of the screen's bottom the keyboard covers (0 when closed).</summary>
    public float Height => IsOpen ? OpenHeight : 0;

    public event Action<string>? TextChanged;
    public event Action<string>? Confirmed;
    public event Action? Cancelled;
    public event Action<float>? HeightChanged;

    /// <summary>Shows the keyboard editing <paramref name="text"/>.</summary>
    public void Open(string text = "", int maxLength = 0)
    {
        MaxLength = Math.Max(0, maxLength);
        Text = MaxLength > 0 && text.Length > MaxLength ? text[..MaxLength] : text;
        var wasOpen = IsOpen;
        Status = KeyboardStatus.Visible;
        ShowPage(digits: false);
        SetActive(true);
        Visible = true;
        SetAsLastSibling();
        if (!wasOpen) HeightChanged?.Invoke(Height);
    }

    /// <summary>Hides the keyboard without confirming or cancelling.</summary>
    public void Close() => CloseAs(KeyboardStatus.Closed);

    /// <summary>Sets the edited text from code (an input field that changed it otherwise).</summary>
    public void SetText(string text)
    {
        text ??= "";
        if (MaxLength > 0 && text.Length > MaxLength) text = text[..MaxLength];
        if (text == Text) return;
        Text = text;
        TextChanged?.Invoke(Text);
    }

    /// <summary>Acts as a tap on a key: a letter or digit, or one of the key ids.</summary>
    public void Press(string key)
    {
        if (!IsOpen) return;
        switch (key)
        {
            case BackspaceId:
                if (Text.Length == 0) return;
                var elements = StringInfo.ParseCombiningCharacters(Text);
                SetText(Text[..elements[^1]]);
                break;
            case SpaceId: Insert(" "); break;
            case ModeId: ShowPage(!DigitsShown); break;
            case ConfirmId:
                var done = Text;
                CloseAs(KeyboardStatus.Done);
                Confirmed?.Invoke(done);
                break;
            case CancelId:
                CloseAs(KeyboardStatus.Canceled);
                Cancelled?.Invoke();
                break;
            default: Insert(key); break;
        }
    }

    /// <summary>The key node with this label or id, for tests and tutorials that point at keys.</summary>
    public Node? FindKey(string key) =>
        _keys.TryGetValue(key, out var list) ? list.FirstOrDefault(k => k.ActiveInHierarchy) : null;

    private void Insert(string s)
    {
        if (MaxLength > 0 && Text.Length + s.Length > MaxLength) return;
        SetText(Text + s);
    }

    private void CloseAs(KeyboardStatus status)
    {
        var wasOpen = IsOpen;
        Status = status;
        if (wasOpen) HeightChanged?.Invoke(0);
    }

    private void ShowPage(bool digits)
    {
        _digits.SetActive(digits);
        _letters.SetActive(!digits);
    }

    protected override void OnUpdate()
    {
        // Slides in and out over about a fifth of a second of real time.
        var target = IsOpen ? 1f : 0f;
        var step = Time.UnscaledDeltaTime * 6f;
        _shown = target > _shown ? Math.Min(target, _shown + step) : Math.Max(target, _shown - step);
        Rect.Position = new Vector2(0, -OpenHeight * EaseOut(_shown));
        if (!IsOpen && _shown <= 0)
        {
            Visible = false;
            SetActive(false);
        }
    }

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t);

    private Node BuildPage(string name, string[][] rows, bool withHamza)
    {
        var page = new Node(name);
        page.Rect.Stretch();
        page.Layout = new VerticalLayout { Padding = new Padding(24, 28, 24, 24), Spacing = 12 };
        for (var r = 0; r < rows.Length; r++)
        {
            var row = page.Add(Row($"row{r}"));
            foreach (var letter in rows[r]) row.Add(MakeKey(letter, letter, KeyColor, 132));
            if (r == rows.Length - 1) row.Add(MakeKey(BackspaceId, "⌫", ActionColor, 180));
        }
        var bottom = page.Add(Row("bottom"));
        bottom.Add(MakeKey(ModeId, withHamza ? "123" : "أبج", ActionColor, 180));
        if (withHamza) foreach (var h in HamzaKeys) bottom.Add(MakeKey(h, h, KeyColor, 132));
        var space = bottom.Add(MakeKey(SpaceId, "مسافة", KeyColor, 420));
        space.LayoutElement = new LayoutElement { PreferredWidth = 420, FlexibleWidth = 0 };
        bottom.Add(MakeKey(CancelId, "إلغاء", ActionColor, 200));
        bottom.Add(MakeKey(ConfirmId, "تم", ConfirmColor, 220));
        return page;
    }

    private static Node Row(string name) => new(name)
    {
        Layout = new HorizontalLayout { Spacing = 10, Reverse = true, ChildAlignment = Alignment.Center },
        LayoutElement = new LayoutElement { PreferredHeight = 86 },
    };

    private KeyButton MakeKey(string id, string label, SKColor color, float width)
    {
        var key = new KeyButton(this, id, label, color) { LayoutElement = new LayoutElement { PreferredWidth = width } };
        if (!_keys.TryGetValue(id, out var list)) _keys[id] = list = [];
        list.Add(key); // both pages have the action keys
        return key;
    }

    private sealed class KeyButton : Image, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        private static readonly TextStyle KeyStyle = new()
        {
            FontSize = 40,
            Align = TextAlign.Center,
            Overflow = TextOverflow.ShrinkToFit,
            LineHeight = 1.4f,
        };
        private readonly OnScreenKeyboard _owner;
        private readonly string _id;
        private readonly SKColor _color;

        public KeyButton(OnScreenKeyboard owner, string id, string label, SKColor color) : base("key " + id)
        {
            _owner = owner;
            _id = id;
            _color = color;
            Color = color;
            CornerRadius = 18;
            Shadow = new Shadow(0, 5, 0, new SKColor(0, 0, 0, 90));
            var text = Add(new Label(label, KeyStyle));
            text.Rect.Stretch(6, 0, 6, 0);
        }

        public void OnPointerDown(PointerEvent e) => Color = _color.WithAlpha(200);
        public void OnPointerUp(PointerEvent e) => Color = _color;
        public void OnPointerClick(PointerEvent e) => _owner.Press(_id);
    }
}
