using Murnavi.Engine.Input;

namespace Murnavi.Engine.Core;

public sealed partial class EngineRuntime
{
    private InputState? _input;

    /// <summary>Keys, typed text, keyboard focus and the clipboard.</summary>
    public InputState Input => _input ??= new InputState();

    partial void ProcessInput() => _input?.Process();
}

public sealed partial class EngineRuntime
{
    private OnScreenKeyboard? _keyboard;

    /// <summary>The on-screen Arabic keyboard of this runtime, made on first use in the overlay.</summary>
    public OnScreenKeyboard Keyboard
    {
        get
        {
            if (_keyboard is { IsDestroyed: false }) return _keyboard;
            _keyboard = new OnScreenKeyboard();
            OverlayRoot.Add(_keyboard);
            return _keyboard;
        }
    }
}
