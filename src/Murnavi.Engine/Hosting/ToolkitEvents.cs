using Raylib_cs;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Murnavi.Engine.Hosting;

/// <summary>One input event as the window toolkit delivered it.</summary>
internal readonly record struct ToolkitEvent(ToolkitEventKind Kind, int Code, Vector2 Position);

internal enum ToolkitEventKind { ButtonDown, ButtonUp, KeyDown, KeyRepeat, KeyUp, Text }

/// <summary>
/// Every mouse button, key and typed character in the order the window toolkit delivered them.
/// The toolkit itself keeps only whether a button or key is down at each poll, so a press and
/// release between two frames (a quick click, a touchpad tap, a quick Enter) would be lost, and
/// typed text and keys would lose their order. This sits in front of the toolkit's callbacks,
/// notes each event (with the pointer's place for buttons) and passes it on unchanged. Where
/// the callbacks cannot be reached (another platform, a library built otherwise),
/// <see cref="Install"/> says so and the host falls back to what the toolkit queues itself.
/// </summary>
internal static unsafe class ToolkitEvents
{
    // The toolkit has one window per process, so its callbacks are process-wide too.
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _nextButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint, void> _nextChar;
    private static readonly Queue<ToolkitEvent> Events = new();
    private const int MaxQueued = 1024;

    public static bool Installed { get; private set; }

    /// <summary>Puts the queue in front of the toolkit's callbacks of the open window.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        var found = ElfSymbols.Find(Raylib.NativeLibName, typeof(Raylib).Assembly, "GetKeyPressed",
            "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback");
        if (found is null) return false;
        var window = ((delegate* unmanaged[Cdecl]<IntPtr>)found["glfwGetCurrentContext"])();
        if (window == IntPtr.Zero) return false;
        var setButton = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)found["glfwSetMouseButtonCallback"];
        var setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)found["glfwSetKeyCallback"];
        var setChar = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)found["glfwSetCharCallback"];
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> onButton = &OnButton;
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> onKey = &OnKey;
        delegate* unmanaged[Cdecl]<IntPtr, uint, void> onChar = &OnChar;
        var button = setButton(window, (IntPtr)onButton);
        var key = setKey(window, (IntPtr)onKey);
        var chars = setChar(window, (IntPtr)onChar);
        if (button == IntPtr.Zero || key == IntPtr.Zero || chars == IntPtr.Zero)
        {
            // Not the toolkit set up as expected: put its callbacks back.
            setButton(window, button);
            setKey(window, key);
            setChar(window, chars);
            return false;
        }
        _nextButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)button;
        _nextKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)key;
        _nextChar = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)chars;
        Events.Clear();
        Installed = true;
        return true;
    }

    /// <summary>Takes the oldest event noted since the last call.</summary>
    public static bool TryTake(out ToolkitEvent e) => Events.TryDequeue(out e);

    // The callbacks run on the main thread while the toolkit polls.
    private static void Note(ToolkitEvent e)
    {
        if (Events.Count < MaxQueued) Events.Enqueue(e);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // The pointer's place as of this event: the moves before it have been handled.
        Note(new ToolkitEvent(action != 0 ? ToolkitEventKind.ButtonDown : ToolkitEventKind.ButtonUp, button, Raylib.GetMousePosition()));
        _nextButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        var kind = action switch { 0 => ToolkitEventKind.KeyUp, 2 => ToolkitEventKind.KeyRepeat, _ => ToolkitEventKind.KeyDown };
        Note(new ToolkitEvent(kind, key, default));
        _nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        Note(new ToolkitEvent(ToolkitEventKind.Text, (int)codepoint, default));
        _nextChar(window, codepoint);
    }
}
