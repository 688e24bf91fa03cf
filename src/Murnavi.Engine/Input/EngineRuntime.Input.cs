using Murnavi.Engine.Input;

namespace Murnavi.Engine.Core;

public sealed partial class EngineRuntime
{
    private InputState? _input;

    /// <summary>Keys, typed text, keyboard focus and the clipboard.</summary>
    public InputState Input => _input ??= new InputState();

    partial void ProcessInput() => _input?.Process();
}
