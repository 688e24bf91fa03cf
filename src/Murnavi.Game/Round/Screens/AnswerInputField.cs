using Murnavi.Engine.Input;
using Murnavi.Engine.Ui.Widgets;

namespace Murnavi.Game.Round.Screens;

/// <summary>
/// The answer field of the game screen: the engine's text field, seen by the board as a text
/// view, kept in step with the on-screen keyboard the screen drives. The OS keyboard's typing
/// goes into the field and from there into the open keyboard, so both always show the same text;
/// Enter confirms the open keyboard, or raises <see cref="TextField.Submitted"/> without one.
/// </summary>
public sealed class AnswerInputField : TextField, ITextView
{
    public const string PlaceholderText = "اكتب إجابتك هنا";

    private bool _mirroring;

    public AnswerInputField() : base(PlaceholderText, "AnswerField")
    {
        FontSize = 40;
        MaxLength = 40;
        TextChanged += text =>
        {
            if (!_mirroring && Keyboard is { IsOpen: true } keyboard)
                keyboard.SetText(text);
        };
    }

    /// <summary>The keyboard this field mirrors, when one is open.</summary>
    public OnScreenKeyboard? Keyboard { get; set; }

    /// <summary>Shows the keyboard's text, the caret at its end.</summary>
    public void MirrorKeyboard(string text)
    {
        if (text == Text)
            return;
        _mirroring = true;
        Text = text;
        Caret = Text.Length;
        _mirroring = false;
    }

    /// <summary>Takes the typing focus while the field is on screen.</summary>
    public void TakeFocus()
    {
        if (IsShown && !IsFocused)
            Focus();
    }
}
