using System.Globalization;
using System.Numerics;
using Murnavi.Engine.Core;
using Murnavi.Engine.Input;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using SkiaSharp;

namespace Murnavi.Game.Round.Screens;

/// <summary>
/// The answer field of the game screen. It mirrors the on-screen keyboard while one is open, and
/// takes the OS keyboard's typing too: typed text goes into the open keyboard (so both always show
/// the same text), Enter confirms it and Escape cancels it. With no keyboard open it edits its own
/// text and Enter raises <see cref="Submitted"/>.
/// </summary>
public sealed class AnswerInputField : Image, ITextView, ITextInputReceiver, IPointerClickHandler
{
    public const string PlaceholderText = "اكتب إجابتك هنا";

    private readonly Label _text;
    private readonly Label _placeholder;
    private readonly Image _caret;
    private string _value = "";

    public AnswerInputField() : base("AnswerField")
    {
        Color = new SKColor(0xFF, 0xFF, 0xFF, 0xF2);
        CornerRadius = 30;
        BorderColor = GameStyle.Gold;
        BorderWidth = 4;
        Shadow = GameStyle.SoftShadow;
        _placeholder = Add(new Label(PlaceholderText, GameStyle.Body(36, new SKColor(0x9A, 0x8F, 0xCC), TextAlign.Right), "Placeholder"));
        _placeholder.Rect.Stretch(40, 0, 40, 4);
        _text = Add(new Label("", GameStyle.Body(40, GameStyle.Indigo, TextAlign.Right, bold: true), "Text"));
        _text.Rect.Stretch(40, 0, 40, 4);
        _caret = Add(new Image("Caret") { Color = GameStyle.Coral, HitTarget = false, CornerRadius = 2 });
        _caret.Rect.Place(new Vector2(1, 0.5f), new Vector2(4, 44), new Vector2(-34, 0));
    }

    /// <summary>The keyboard this field mirrors, when one is open.</summary>
    public OnScreenKeyboard? Keyboard { get; set; }

    /// <summary>Enter with no keyboard open.</summary>
    public event Action? Submitted;

    /// <summary>Clicked: the screen opens the keyboard.</summary>
    public event Action? Pressed;

    public string Text
    {
        get => _value;
        set
        {
            _value = value ?? "";
            _text.Text = _value;
            _placeholder.Visible = _value.Length == 0;
        }
    }

    private bool KeyboardOpen => Keyboard is { IsOpen: true, IsDestroyed: false };

    public void OnTextInput(string text)
    {
        if (!EffectiveInteractable || !IsShown)
            return;
        if (KeyboardOpen)
            Keyboard!.SetText(Keyboard.Text + text);
        else
            Text += text;
    }

    public void OnKeyPressed(Key key, KeyModifiers modifiers)
    {
        if (!IsShown)
            return;
        switch (key)
        {
            case Key.Backspace:
                var current = KeyboardOpen ? Keyboard!.Text : Text;
                if (current.Length == 0)
                    return;
                var cut = current[..StringInfo.ParseCombiningCharacters(current)[^1]];
                if (KeyboardOpen) Keyboard!.SetText(cut);
                else Text = cut;
                break;
            case Key.Enter or Key.KeypadEnter:
                if (KeyboardOpen) Keyboard!.Press(OnScreenKeyboard.ConfirmId);
                else Submitted?.Invoke();
                break;
            case Key.Escape:
                if (KeyboardOpen) Keyboard!.Press(OnScreenKeyboard.CancelId);
                break;
        }
    }

    public void OnPointerClick(PointerEvent e)
    {
        TakeFocus();
        Pressed?.Invoke();
    }

    public void TakeFocus()
    {
        if (Runtime != null)
            Runtime.Input.Focus = this;
    }

    protected override void OnUpdate()
    {
        // A slow blink, in real time so it keeps going while the clock stands still.
        var on = (Runtime!.Time.RealTimeSinceStartup % 1.0) < 0.55;
        _caret.Visible = on && IsShown;
    }

    protected override void OnDisable()
    {
        if (Runtime != null && ReferenceEquals(Runtime.Input.Focus, this))
            Runtime.Input.Focus = null;
    }
}
