using Murnavi.Engine.Core;

namespace Murnavi.Engine.Input;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, KeypadEnter, Escape, Backspace, Delete, Tab,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4, Super = 8 }

/// <summary>Receives typed text and key presses while it holds the keyboard focus.</summary>
public interface ITextInputReceiver
{
    /// <summary>Characters as the OS keyboard layout produced them (an Arabic layout types Arabic).</summary>
    void OnTextInput(string text);

    /// <summary>A key press, repeated while held.</summary>
    void OnKeyPressed(Key key, KeyModifiers modifiers);

    /// <summary>The focus moved elsewhere.</summary>
    void OnFocusLost() { }
}

/// <summary>The system clipboard, or a stand-in where there is none.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>
/// Keyboard state of one runtime. Hosts inject key and text events; they are applied at the start
/// of the next frame's updates, so a frame sees one consistent state.
/// </summary>
public sealed class InputState
{
    private readonly Queue<(int kind, Key key, string? text)> _incoming = new();
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private ITextInputReceiver? _focus;

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Text typed during this frame.</summary>
    public string FrameText { get; private set; } = "";

    public KeyModifiers Modifiers
    {
        get
        {
            var m = KeyModifiers.None;
            if (_down.Contains(Key.LeftShift) || _down.Contains(Key.RightShift)) m |= KeyModifiers.Shift;
            if (_down.Contains(Key.LeftControl) || _down.Contains(Key.RightControl)) m |= KeyModifiers.Control;
            if (_down.Contains(Key.LeftAlt) || _down.Contains(Key.RightAlt)) m |= KeyModifiers.Alt;
            if (_down.Contains(Key.LeftSuper) || _down.Contains(Key.RightSuper)) m |= KeyModifiers.Super;
            return m;
        }
    }

    /// <summary>Who gets typed text and key presses; null: nobody (the events are still raised).</summary>
    public ITextInputReceiver? Focus
    {
        get => _focus is Node { IsDestroyed: true } ? null : _focus;
        set
        {
            if (ReferenceEquals(_focus, value)) return;
            var old = _focus;
            _focus = value;
            old?.OnFocusLost();
        }
    }

    public event Action<Key, KeyModifiers>? KeyPressed;
    public event Action<string>? TextTyped;

    public bool IsDown(Key key) => _down.Contains(key);
    public bool WasPressed(Key key) => _pressed.Contains(key);
    public bool WasReleased(Key key) => _released.Contains(key);

    public void InjectKeyDown(Key key) => _incoming.Enqueue((0, key, null));
    public void InjectKeyUp(Key key) => _incoming.Enqueue((1, key, null));
    public void InjectText(string text)
    {
        if (!string.IsNullOrEmpty(text)) _incoming.Enqueue((2, Key.None, text));
    }

    internal void Process()
    {
        _pressed.Clear();
        _released.Clear();
        FrameText = "";
        while (_incoming.TryDequeue(out var e))
        {
            switch (e.kind)
            {
                case 0:
                    _down.Add(e.key);
                    _pressed.Add(e.key);
                    var mods = Modifiers;
                    Deliver(() => Focus?.OnKeyPressed(e.key, mods));
                    KeyPressed?.Invoke(e.key, mods);
                    break;
                case 1:
                    _down.Remove(e.key);
                    _released.Add(e.key);
                    break;
                default:
                    FrameText += e.text;
                    Deliver(() => Focus?.OnTextInput(e.text!));
                    TextTyped?.Invoke(e.text!);
                    break;
            }
        }
    }

    private static void Deliver(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, "text input handler"); }
    }
}
