using Murnavi.Engine.Core;
using Murnavi.Engine.Input;
using Murnavi.Engine.Text;
using SkiaSharp;

namespace Murnavi.Engine.Ui.Widgets;

/// <summary>
/// A one-line text field for Arabic first: text flows right to left from the field's right
/// edge, the arrow keys move the caret visually (left goes forward in Arabic), a placeholder
/// shows while empty, an error line appears under the field, and passwords are masked.
/// The caret is a logical index into <see cref="Text"/>. Tab and Shift+Tab go to the next and
/// previous field of the same form.
/// </summary>
public class TextField : Node, IPointerClickHandler, ITextInputReceiver
{
    private const char MaskChar = '•';
    private string _text = "";
    private int _caret;
    /// <summary>
    /// Seconds since the field took focus or last saw a key; resetting it to 0 makes the caret
    /// visible at once.
    /// </summary>
    private float _blink;

    public TextField(string placeholder = "", string? name = null) : base(name ?? "TextField")
    {
        Placeholder = placeholder;
        HitTarget = true;
    }

    public Theme Theme { get; set; } = Theme.Default;
    public string Placeholder { get; set; }
    /// <summary>Shown in the error colour under the field; null or empty for none.</summary>
    public string? ErrorText { get; set; }
    public bool Password { get; set; }
    /// <summary>
    /// Counted in UTF-16 units, so an emoji stored as a surrogate pair uses two. Lowering it does
    /// not shorten text already held, but Insert then adds nothing until there is room.
    /// </summary>
    public int MaxLength { get; set; } = 64;
    public bool RightToLeft { get; set; } = true;
    public float? FontSize { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>Also type through the on-screen Arabic keyboard, opened while the field has the focus.</summary>
    public bool UseOnScreenKeyboard { get; set; }

    /// <summary>
    /// Set only while this field is subscribed to the keyboard, so it also guards against
    /// subscribing twice.
    /// </summary>
    private OnScreenKeyboard? _keyboard;

    public event Action<string>? TextChanged;
    /// <summary>Enter was pressed.</summary>
    public event Action<string>? Submitted;

    public string Text
    {
        get => _text;
        // Null becomes empty and long text is cut. An equal value returns before the event, so a
        // handler that writes the same text back does not loop. The caret moves only if the new
        // text ends before it.
        set
        {
            var v = Clip(value ?? "");
            if (v == _text) return;
            _text = v;
            _caret = Math.Min(_caret, _text.Length);
            TextChanged?.Invoke(_text);
        }
    }

    public int Caret
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>What is drawn: the text, or one mask character per character for a password.</summary>
    public string DisplayText => Password ? new string(MaskChar, _text.Length) : _text;

    /// <summary>
    /// Without a runtime nothing happens and IsFocused stays as it was.
    /// </summary>
    public void Focus()
    {
        var input = Runtime?.Input;
        if (input == null) return;
        input.Focus = this;
        IsFocused = true;
        _blink = 0;
        if (UseOnScreenKeyboard && _keyboard == null) OpenKeyboard();
    }

    public void Blur()
    {
        // Input focus is cleared only if this field still holds it, so blurring does not take it
        // from another receiver.
        if (Runtime?.Input is { } input && ReferenceEquals(input.Focus, this)) input.Focus = null;
        IsFocused = false;
        CloseKeyboard();
    }

    private void OpenKeyboard()
    {
        var kb = Runtime?.Keyboard;
        if (kb == null) return;
        _keyboard = kb;
        kb.TextChanged += OnKeyboardText;
        kb.Confirmed += OnKeyboardConfirmed;
        kb.Cancelled += OnKeyboardCancelled;
        kb.Open(_text, MaxLength);
    }

    private void CloseKeyboard()
    {
        if (_keyboard is not { } kb) return;
        // Forgetting the keyboard and unsubscribing come before Close, so nothing Close may raise
        // gets back here, and a nested call returns at the first line.
        _keyboard = null;
        kb.TextChanged -= OnKeyboardText;
        kb.Confirmed -= OnKeyboardConfirmed;
        kb.Cancelled -= OnKeyboardCancelled;
        if (kb.IsOpen) kb.Close();
    }

    private void OnKeyboardText(string text)
    {
        Text = text;
        // The keyboard reports only the full text, with no caret position, so the caret goes to
        // the end.
        _caret = _text.Length;
    }

    private void OnKeyboardConfirmed(string text)
    {
        // The text is stored first so that Submitted carries the value after clipping. Unlike the
        // Enter key, confirming here also drops the focus.
        OnKeyboardText(text);
        Submitted?.Invoke(_text);
        Blur();
    }

    private void OnKeyboardCancelled() => Blur();

    public void OnPointerClick(PointerEvent e)
    {
        Focus();
        _caret = _text.Length;
    }

    public void OnFocusLost()
    {
        IsFocused = false;
        CloseKeyboard();
    }

    public void OnTextInput(string text)
    {
        if (!IsFocused) return;
        // Control characters such as tab and newline are dropped, since editing keys are handled
        // in OnKeyPressed.
        var clean = new string(text.Where(c => !char.IsControl(c)).ToArray());
        Insert(clean);
    }

    public void OnKeyPressed(Key key, KeyModifiers modifiers)
    {
        if (!IsFocused) return;
        _blink = 0;
        // Visual movement: in right-to-left text, left is forward.
        var forward = RightToLeft ? Key.Left : Key.Right;
        var back = RightToLeft ? Key.Right : Key.Left;
        if (key == forward) Caret = _caret + 1;
        else if (key == back) Caret = _caret - 1;
        else switch (key)
            {
                case Key.Home: Caret = 0; break;
                case Key.End: Caret = _text.Length; break;
                case Key.Backspace when _caret > 0:
                    var from = PreviousBoundary(_caret);
                    Replace(from, _caret - from, "");
                    _caret = from;
                    break;
                case Key.Delete when _caret < _text.Length:
                    Replace(_caret, NextBoundary(_caret) - _caret, "");
                    break;
                case Key.Enter or Key.KeypadEnter: Submitted?.Invoke(_text); break;
                case Key.Tab: MoveFocus(modifiers.HasFlag(KeyModifiers.Shift) ? -1 : 1); break;
                case Key.Escape: Blur(); break;
                case Key.V when modifiers.HasFlag(KeyModifiers.Control):
                    Insert((Runtime?.Input.Clipboard.GetText() ?? "").Replace("\r", "").Replace("\n", " "));
                    break;
                case Key.C when modifiers.HasFlag(KeyModifiers.Control) && !Password:
                    Runtime?.Input.Clipboard.SetText(_text);
                    break;
            }
    }

    /// <summary>
    /// Tab and Shift+Tab: the next or previous field of the same form, in the form's order, round
    /// at the ends. The form is the nearest panel around the field: the nearest ancestor that
    /// catches the pointer over its area, as a panel, card or window does (else the whole tree).
    /// </summary>
    private void MoveFocus(int step)
    {
        var scope = Parent;
        while (scope is { HitTarget: false, Parent: not null }) scope = scope.Parent;
        if (scope is null) return;
        var fields = new List<TextField>();
        CollectFields(scope, fields);
        var at = fields.IndexOf(this);
        if (at < 0 || fields.Count < 2) return;
        var next = fields[(at + step + fields.Count) % fields.Count];
        next.Focus();
        next.Caret = next.Text.Length;
    }

    private static void CollectFields(Node n, List<TextField> into)
    {
        foreach (var c in n.Children)
        {
            if (!c.ActiveInHierarchy || !c.Visible || !c.ReceivesInput) continue;
            if (c is TextField f && f.EffectiveInteractable) into.Add(f);
            CollectFields(c, into);
        }
    }

    private void Insert(string s)
    {
        if (s.Length == 0) return;
        var room = MaxLength - _text.Length;
        if (room <= 0) return;
        // Keeps what fits: with 60 of 64 used, a paste of 10 adds its first 4.
        if (s.Length > room) s = s[..room];
        Replace(_caret, 0, s);
        _caret += s.Length;
    }

    /// <summary>
    /// Neither checks MaxLength nor moves the caret; callers do both as needed. A count of 0
    /// inserts, and an empty string deletes.
    /// </summary>
    private void Replace(int start, int count, string with)
    {
        _text = _text.Remove(start, count).Insert(start, with);
        TextChanged?.Invoke(_text);
    }

    // Surrogate pairs (emoji) move and delete as one character.
    private int PreviousBoundary(int i) => i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    /// <summary>
    /// The length test comes first so that a high surrogate at the very end does not read past the
    /// text.
    /// </summary>
    private int NextBoundary(int i) => i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    private string Clip(string s) => s.Length > MaxLength ? s[..MaxLength] : s;

    protected override void OnUpdate() => _blink += Time.UnscaledDeltaTime;

    protected override void OnDisable() => Blur();

    private bool CaretShown => IsFocused && (_blink % 1.0f) < 0.6f;

    protected internal override void AddPaintState(ref HashCode state)
    {
        state.Add(_text);
        state.Add(_caret);
        state.Add(CaretShown);
        state.Add(IsFocused);
        state.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Theme));
        state.Add(Placeholder);
        state.Add(ErrorText);
        state.Add(Password);
        state.Add(RightToLeft);
        state.Add(FontSize);
    }

    // The error line is drawn under the field.
    protected internal override SKRect PaintArea()
    {
        var area = base.PaintArea();
        if (!string.IsNullOrEmpty(ErrorText))
            area.Bottom = Math.Max(area.Bottom, Rect.Height + 8 + Theme.SmallSize * 4 + PaintMargin);
        return area;
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        var w = Rect.Width;
        var h = Rect.Height;
        if (w <= 0 || h <= 0) return;
        var box = new SKRect(0, 0, w, h);
        var hasError = !string.IsNullOrEmpty(ErrorText);
        WidgetDraw.Shadow(canvas, box, Theme.FieldRadius, Theme, 0.5f);
        WidgetDraw.RoundRect(canvas, box, Theme.FieldRadius, Theme.FieldBackground);
        var border = hasError ? Theme.Error : IsFocused ? Theme.FieldFocus : Theme.FieldBorder;
        WidgetDraw.Border(canvas, box, Theme.FieldRadius, border, IsFocused || hasError ? 4 : 2);

        var size = FontSize ?? Math.Min(Theme.BodySize, h * 0.46f);
        var pad = 28f;
        var inner = new SKRect(pad, 0, w - pad, h);
        var empty = _text.Length == 0;
        var shown = empty ? Placeholder : DisplayText;
        var style = new TextStyle
        {
            FontSize = size,
            Color = empty ? Theme.Placeholder : Theme.TextOnLight,
            Align = RightToLeft ? TextAlign.Right : TextAlign.Left,
            Overflow = TextOverflow.Overflow,
            Direction = RightToLeft ? TextDirection.RightToLeft : TextDirection.Auto,
        };
        var saved = canvas.Save();
        canvas.ClipRect(inner);
        if (shown.Length > 0)
        {
            var layout = TextLayoutCache.Get(shown, style, inner.Width);
            layout.Draw(canvas, inner.Left, (h - layout.Height) / 2, inner.Width);
        }
        if (CaretShown)
        {
            var x = CaretX(style, inner);
            WidgetDraw.RoundRect(canvas, SKRect.Create(x - 1.5f, h * 0.22f, 3, h * 0.56f), 1.5f, Theme.FieldFocus);
        }
        canvas.RestoreToCount(saved);

        if (hasError)
        {
            var errStyle = new TextStyle { FontSize = Theme.SmallSize, Color = Theme.Error, Align = RightToLeft ? TextAlign.Right : TextAlign.Left, Direction = TextDirection.RightToLeft };
            var layout = TextLayoutCache.Get(ErrorText!, errStyle, w - 16);
            layout.Draw(canvas, 8, h + 8, w - 16);
        }
    }

    /// <summary>Where the caret stands: the width of the text before it, measured from the start edge.</summary>
    private float CaretX(TextStyle style, SKRect inner)
    {
        // Measures the displayed text, so masks count at their own width; it has the same length
        // as the text, which keeps the caret index valid.
        var before = DisplayText[.._caret];
        var width = before.Length == 0 ? 0 : TextLayoutCache.Get(before, style, float.PositiveInfinity).Width;
        // Clamped to the padding. In a field 400 wide, 100 of text puts the caret at 272 from the
        // right edge or 128 from the left; 500 of right-to-left text stops it at 28.
        return RightToLeft ? Math.Max(inner.Left, inner.Right - width) : Math.Min(inner.Right, inner.Left + width);
    }
}
