using Murnavi.Engine.Core;
using Murnavi.Engine.Input;
using Murnavi.Game.Round.Feedback;
using System.Collections;

namespace Murnavi.Game.Round;

// The on-screen keyboard, in the role of the system keyboard: the answer field mirrors it, a
// confirm submits, and the game view rises above it.
public partial class GameCanvas
{
    protected OnScreenKeyboard? _keyboard;
    protected bool _shouldShowKeyboard;
    protected bool _tempDisableKeyboard;
    protected bool _keyboardHeightSet;

    private float _viewLift;
    private float _viewLiftTarget;
    private Sequence? _liftSequence;

    public void KeyboardShowAllow(bool state)
    {
        _shouldShowKeyboard = state;
        answerInputFieldButton.SetActive(state);
    }

    /// <summary>The multiplayer screen's keyboard step of every frame.</summary>
    protected void UpdateKeyboard()
    {
        if (_keyboard is null)
            return;
        if (!_shouldShowKeyboard || _tempDisableKeyboard || !InGame)
        {
            _keyboard.Close();
            _keyboard = null;
            return;
        }
        switch (_keyboard.Status)
        {
            case KeyboardStatus.Visible:
                answerField.MirrorKeyboard(_keyboard.Text);
                break;
            case KeyboardStatus.Done:
                answerField.MirrorKeyboard(_keyboard.Text);
                Answer();
                _keyboard.SetText("");
                _keyboard = null;
                OpenKeyboard();
                break;
            case KeyboardStatus.Canceled:
                _keyboard.SetText("");
                _keyboard = null;
                if (_shouldShowKeyboard)
                    answerInputFieldButton.SetActive(true);
                break;
        }
    }

    public void InputFieldPressed()
    {
        answerInputFieldButton.SetActive(false);
        OpenKeyboard();
    }

    public void HideKeyboard()
    {
        _tempDisableKeyboard = true;
        if (_shouldShowKeyboard)
            answerInputFieldButton.SetActive(true);
    }

    public void ShowKeyboard() => _tempDisableKeyboard = false;

    /// <summary>Submits the typed text through the board.</summary>
    public virtual void Answer() => _ = answerManager.Answer(PlayerMadeMistake, offline: false);

    /// <summary>Opens the keyboard with empty text, re-using the one already made.</summary>
    protected void OpenKeyboard()
    {
        var runtime = Runtime;
        if (runtime is null)
            return;
        _keyboard = runtime.Keyboard;
        _keyboard.Open("");
        answerField.Keyboard = _keyboard;
        answerField.TakeFocus();
        SetGameWindowSize();
    }

    protected void CloseKeyboard()
    {
        _keyboard?.Close();
        _keyboard = null;
    }

    /// <summary>One second after the call, the game view's bottom edge rises by the keyboard's height.</summary>
    public void SetGameWindowSize()
    {
        StopSequence(_liftSequence);
        _liftSequence = StartSequence(LiftAfterASecond());
    }

    private IEnumerator LiftAfterASecond()
    {
        yield return Wait.RealSeconds(1);
        if (Runtime is not { } runtime)
            yield break;
        KeyboardArea.Metrics = new EngineKeyboardMetrics(runtime);
        int pixels = KeyboardArea.GetHeight(true);
        _keyboardHeightSet = pixels > 0;
        _viewLiftTarget = pixels / runtime.Ui.ScaleFactor;
    }

    /// <summary>Eases the game view toward its lift; with the keyboard gone it comes down at once.</summary>
    protected void UpdateGameViewLift()
    {
        var keyboardUp = Runtime is { } rt && rt.Keyboard.IsOpen;
        var target = keyboardUp ? _viewLiftTarget : 0f;
        var step = Time.UnscaledDeltaTime * 10f;
        _viewLift += (target - _viewLift) * Math.Min(1f, step);
        if (Math.Abs(target - _viewLift) < 0.5f)
            _viewLift = target;
        gameView.Rect.Stretch(0, 0, 0, _viewLift);
    }

    /// <summary>Layout units the game view is raised by now.</summary>
    public float GameViewLift => _viewLift;
}
