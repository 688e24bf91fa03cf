using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using System.Numerics;

namespace Murnavi.Game.App;

/// <summary>A toggle that, besides switching, raises <see cref="onToggleOn"/> on every click (the menu hangs its button sound there).</summary>
public class CustomToggle : Toggle
{
    public CustomToggle(string text = "", ToggleLook look = ToggleLook.Tab, bool isOn = false, string? name = null)
        : base(text, look, isOn, name ?? "CustomToggle") { }

    public event Action? onToggleOn;

    protected override void OnClicked() => onToggleOn?.Invoke();
}

/// <summary>Returns its button (the parent) to its normal state, e.g. when a window is hidden mid-press.</summary>
public sealed class ResetButtonState : Node
{
    public ResetButtonState() : base("ResetButtonState") => Rect.Size = default;

    public void ResetButton() => (Parent as Button)?.ResetState();
}

/// <summary>Spins its parent by <see cref="rotateSpeed"/> degrees per second while it is on screen.</summary>
public sealed class SimpleRotater : Node
{
    public SimpleRotater(Vector3 speed) : base("SimpleRotater")
    {
        rotateSpeed = speed;
        Rect.Size = default;
    }

    /// <summary>Degrees per second about x, y and z. A flat interface turns only about z, the axis out of the screen.</summary>
    public Vector3 rotateSpeed;

    protected override void OnUpdate()
    {
        if (Parent is not { IsShown: true } target) return;
        target.Rect.Rotation = (target.Rect.Rotation + rotateSpeed.Z * Time.DeltaTime) % 360;
    }
}

/// <summary>At start, moves an arrow picture sideways to stand over a button, keeping its height.</summary>
public sealed class ArrowImageRepositionToButton : Node
{
    public ArrowImageRepositionToButton(Node arrow, Node button) : base("ArrowImageRepositionToButton")
    {
        arrowImageGameObj = arrow;
        buttonGameObj = button;
        Rect.Size = default;
    }

    public Node arrowImageGameObj;
    public Node buttonGameObj;

    protected override void OnStart()
    {
        WindowLayout.EnsureLaidOut(this, buttonGameObj);
        var shift = buttonGameObj.Rect.CanvasCenter.X - arrowImageGameObj.Rect.CanvasCenter.X;
        var scale = arrowImageGameObj.Parent?.Rect.ToCanvas.ScaleX ?? 1;
        if (scale == 0) scale = 1;
        arrowImageGameObj.Rect.Position += new Vector2(shift / scale, 0);
    }
}

/// <summary>Moves a button between its own place and a window (the tutorial lifts buttons above its dim).</summary>
public sealed class InteractionButtonSwapOnClick : Node
{
    public InteractionButtonSwapOnClick(Node button, Node original, Node swapTo) : base("InteractionButtonSwapOnClick")
    {
        deactivateButton = button;
        originalTransform = original;
        swapToTransform = swapTo;
        Rect.Size = default;
    }

    public Node deactivateButton;
    public Node originalTransform;
    public Node swapToTransform;

    /// <summary>Puts the button under the window as its first child.</summary>
    public void SwapToWindowParent()
    {
        deactivateButton.SetParent(swapToTransform, 0);
        deactivateButton.Rect.Scale = Vector2.One;
    }

    /// <summary>Puts the button back under its own parent as its last child.</summary>
    public void SwapToOriginalParent()
    {
        deactivateButton.SetParent(originalTransform);
        deactivateButton.Rect.Scale = Vector2.One;
    }
}

internal static class WindowLayout
{
    /// <summary>Runs a layout pass when a node has not been laid out yet (it was added this frame).</summary>
    public static void EnsureLaidOut(Node owner, Node measured)
    {
        if (measured.Rect.ComputedSize == Vector2.Zero) owner.Runtime?.Ui.Layout();
    }
}
