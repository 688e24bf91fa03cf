using Murnavi.Engine.Hosting;
using Murnavi.Engine.Input;
using Murnavi.Engine.Ui.Widgets;
using Raylib_cs;
using System.Numerics;

namespace Murnavi.Engine.Tests.Input;

/// <summary>
/// What the window hands the engine between two frames: presses and releases that both fall
/// inside one frame, typed text followed at once by Enter. Each must act exactly once.
/// </summary>
public class WindowInputTests
{
    private static (HeadlessHost host, Button button, TextField field, List<string> sent, Func<int> clicks) Screen()
    {
        var host = new HeadlessHost(1920, 1080);
        var button = host.Scenes.Root.Add(new Button("أرسل"));
        button.Rect.TopLeft(100, 100, 300, 120);
        var field = host.Scenes.Root.Add(new TextField());
        field.Rect.TopLeft(100, 400, 800, 120);
        var sent = new List<string>();
        // As the answer field does: what Enter sends is taken out of the field.
        field.Submitted += text =>
        {
            sent.Add(text);
            field.Text = "";
        };
        var clicks = 0;
        button.Clicked += () => clicks++;
        host.Step();
        field.Focus();
        return (host, button, field, sent, () => clicks);
    }

    private static ToolkitEvent Char(char c) => new(ToolkitEventKind.Text, c, default);
    private static ToolkitEvent KeyEvent(ToolkitEventKind kind, KeyboardKey key) => new(kind, (int)key, default);

    [Fact]
    public void ToolkitEventsOfOneFrameActInTheirOrderAndOnce()
    {
        var (host, button, _, sent, clicks) = Screen();
        using var _ = host;
        var input = new WindowInput();
        var at = button.Rect.CanvasCenter;
        // A tap: the press and the release reach the engine in the same frame.
        input.Deliver([new(ToolkitEventKind.ButtonDown, (int)MouseButton.Left, at), new(ToolkitEventKind.ButtonUp, (int)MouseButton.Left, at)],
            host.Input, host.Ui.Pointer);
        host.Step();
        Assert.Equal(1, clicks());

        // Four answers, each typed and sent with Enter inside one frame, then two inside the same frame.
        foreach (var answer in new[] { "موز", "برتقال", "تفاح", "عنب" })
        {
            input.Deliver([.. answer.Select(Char), KeyEvent(ToolkitEventKind.KeyDown, KeyboardKey.Enter), KeyEvent(ToolkitEventKind.KeyUp, KeyboardKey.Enter)],
                host.Input, host.Ui.Pointer);
            host.Step();
        }
        input.Deliver([Char('أ'), KeyEvent(ToolkitEventKind.KeyDown, KeyboardKey.Enter), KeyEvent(ToolkitEventKind.KeyUp, KeyboardKey.Enter),
            Char('ب'), KeyEvent(ToolkitEventKind.KeyDown, KeyboardKey.KpEnter), KeyEvent(ToolkitEventKind.KeyUp, KeyboardKey.KpEnter)],
            host.Input, host.Ui.Pointer);
        host.Step();
        Assert.Equal(["موز", "برتقال", "تفاح", "عنب", "أ", "ب"], sent);
        host.Step(3);
        Assert.Equal(6, sent.Count);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void PolledInputKeepsAPressReleasedBeforeThePollAndTextBeforeItsEnter()
    {
        var (host, _, field, sent, _) = Screen();
        using var _ = host;
        var input = new WindowInput();
        var down = new HashSet<Key>();

        // Typed and Enter pressed and released between two polls: the toolkit reports the press in
        // its queue, the key is up by the time of the poll.
        input.DeliverPolled("موز".Select(c => (int)c), [(int)KeyboardKey.Enter], [], down.Contains, host.Input);
        host.Step();
        Assert.Equal(["موز"], sent);
        Assert.False(host.Input.IsDown(Key.Enter));

        // Held across frames: one press, repeats while held, one release when it is let go.
        input.DeliverPolled([(int)'ب'], [(int)KeyboardKey.Backspace], [], k => k == Key.Backspace, host.Input);
        host.Step();
        Assert.True(host.Input.IsDown(Key.Backspace));
        Assert.Equal("", field.Text);
        input.DeliverPolled([], [], [(int)KeyboardKey.Backspace], k => k == Key.Backspace, host.Input);
        host.Step();
        input.DeliverPolled([], [], [], down.Contains, host.Input);
        host.Step();
        Assert.False(host.Input.IsDown(Key.Backspace));
        Assert.Single(sent);
    }

    [Fact]
    public void TheHeadlessHostDeliversAPressAndReleaseInsideOneFrameAsOneClick()
    {
        var (host, button, _, _, clicks) = Screen();
        using var _ = host;
        host.PointerDown(button.Rect.CanvasCenter);
        host.PointerUp(button.Rect.CanvasCenter);
        host.PointerDown(button.Rect.CanvasCenter);
        host.PointerUp(button.Rect.CanvasCenter);
        host.Step();
        Assert.Equal(2, clicks());
        host.Step(2);
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void TheToolkitCallbacksAreFoundInTheRaylibLibraryOfThisPlatform()
    {
        var found = ElfSymbols.Find(Raylib.NativeLibName, typeof(Raylib).Assembly, "GetKeyPressed",
            "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback");
        if (!OperatingSystem.IsLinux())
        {
            Assert.Null(found); // elsewhere the host reads input once a frame
            return;
        }
        Assert.NotNull(found);
        Assert.Equal(4, found.Count);
        Assert.All(found.Values, a => Assert.NotEqual(IntPtr.Zero, a));
        Assert.Null(ElfSymbols.Find(Raylib.NativeLibName, typeof(Raylib).Assembly, "GetKeyPressed", "noSuchFunction"));
    }
}
