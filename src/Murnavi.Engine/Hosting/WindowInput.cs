using Murnavi.Engine.Input;
using Murnavi.Engine.Ui;
using Raylib_cs;
using System.Numerics;

namespace Murnavi.Engine.Hosting;

/// <summary>
/// Hands the window's input to the engine's queues once a frame, losing nothing: from the
/// toolkit's own events in order when they can be had (<see cref="ToolkitEvents"/>), else from
/// what the toolkit queues between polls (key presses, typed characters) and its button states.
/// A key pressed and released inside one frame becomes a press and a release; a character typed
/// just before a quick Enter reaches the field before the Enter does.
/// </summary>
internal sealed class WindowInput
{
    private static readonly Dictionary<int, Key> Keys = RaylibKeys.Map.ToDictionary(m => (int)m.raylib, m => m.key);

    private readonly HashSet<Key> _down = [];

    /// <summary>Maps toolkit (window unit) positions to canvas units.</summary>
    public Func<Vector2, Vector2> ToCanvas { get; set; } = p => p;

    /// <summary>Passes the events of one frame, oldest first, to the keyboard state and the pointer.</summary>
    public void Deliver(IEnumerable<ToolkitEvent> events, InputState input, PointerDispatcher pointer)
    {
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case ToolkitEventKind.ButtonDown when e.Code == (int)MouseButton.Left:
                    pointer.Down(ToCanvas(e.Position));
                    break;
                case ToolkitEventKind.ButtonUp when e.Code == (int)MouseButton.Left:
                    pointer.Up(ToCanvas(e.Position));
                    break;
                case ToolkitEventKind.KeyDown or ToolkitEventKind.KeyRepeat when Keys.TryGetValue(e.Code, out var key):
                    input.InjectKeyDown(key);
                    break;
                case ToolkitEventKind.KeyUp when Keys.TryGetValue(e.Code, out var key):
                    input.InjectKeyUp(key);
                    break;
                case ToolkitEventKind.Text when e.Code is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF):
                    input.InjectText(char.ConvertFromUtf32(e.Code));
                    break;
            }
        }
    }

    /// <summary>
    /// Without the toolkit's events: the characters typed since the last poll, then the keys
    /// pressed (in order) and repeated, then a release for every key reported down before that
    /// is up now, which covers a press released before the poll.
    /// </summary>
    public void DeliverPolled(IEnumerable<int> typed, IEnumerable<int> pressed, IEnumerable<int> repeated, Func<Key, bool> isDown, InputState input)
    {
        foreach (var c in typed)
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.InjectText(char.ConvertFromUtf32(c));
        foreach (var code in pressed)
        {
            if (!Keys.TryGetValue(code, out var key)) continue;
            input.InjectKeyDown(key);
            _down.Add(key);
        }
        foreach (var code in repeated)
            if (Keys.TryGetValue(code, out var key)) input.InjectKeyDown(key);
        foreach (var key in _down.ToArray())
        {
            if (isDown(key)) continue;
            input.InjectKeyUp(key);
            _down.Remove(key);
        }
    }
}
