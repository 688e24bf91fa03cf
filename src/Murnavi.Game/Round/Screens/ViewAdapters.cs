using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;

namespace Murnavi.Game.Round.Screens;

/// <summary>A label seen by the round engine as a text view.</summary>
public sealed class LabelTextView(Label label) : ITextView
{
    public Label Label { get; } = label;

    public string Text
    {
        get => Label.Text;
        set => Label.Text = value ?? "";
    }
}

/// <summary>A button seen by the round engine; a disabled button is drawn faded and ignores clicks.</summary>
public sealed class ButtonView(Button button) : IButtonView
{
    public Button Button { get; } = button;

    public bool Interactable
    {
        get => Button.Enabled;
        set => Button.Enabled = value;
    }
}
