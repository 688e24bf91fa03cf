/*
 * Ties raylib's keyboard and clipboard to the engine's input: the window host walks the key table
 * every frame to inject presses, repeats and releases, and installs the clipboard adapter once its
 * window is open.
 */
using Murnavi.Engine.Input;
using Raylib_cs;

namespace Murnavi.Engine.Hosting;

internal static class RaylibKeys
{
    /// <summary>
    /// Built once, at type initialisation; the host's polling passes over a key that has no pair
    /// here.
    /// </summary>
    public static readonly (KeyboardKey raylib, Key key)[] Map = Build();

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>();
        // Adding an offset works only while both enums number their letters consecutively from A,
        // so i = 2 pairs C with C; the digit and function-key loops rely on the same rule.
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.KeypadEnter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.LeftSuper, Key.LeftSuper), (KeyboardKey.RightSuper, Key.RightSuper),
        ]);
        return list.ToArray();
    }
}

/// <summary>The system clipboard through the window's toolkit.</summary>
internal sealed unsafe class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        var p = Raylib.GetClipboardText();
        // Copies the UTF-8 text into a managed string; a null pointer becomes an empty string, so
        // callers never receive null.
        return p == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
