/*
 * Keeps one debug label reachable through a static slot: creation either destroys the node or
 * claims the slot, each message replaces the label's text and colour, and destruction gives the
 * slot back.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App;

public enum MessageType { Success = 0, Warning = 1, Error = 2 }

/// <summary>
/// A one-line development overlay. It exists only when <see cref="enableDebug"/> is set; the
/// start-up screen reports the backend's readiness on it.
/// </summary>
public sealed class VisualDebugger : Node
{
    public VisualDebugger(bool enableDebug) : base("VisualDebugger")
    {
        this.enableDebug = enableDebug;
        Rect.Place(new Vector2(0.5f, 1f), new Vector2(1400, 60), new Vector2(0, -30));
        debugText = Add(new Label("", new TextStyle { FontSize = 28, Align = TextAlign.Center }, "DebugText"));
        debugText.Rect.Stretch();
    }

    static readonly RuntimeLocal<VisualDebugger?> _instance = new();
    public static VisualDebugger? Instance { get => _instance.Value; private set => _instance.Value = value; }

    public readonly bool enableDebug;
    /// <summary>
    /// Read at each message, so a changed colour shows from the next message on.
    /// </summary>
    public SKColor successColor = new(0x3D, 0xD6, 0x8C);
    public SKColor warningColor = new(0xFF, 0xB0, 0x20);
    public SKColor errorColor = new(0xFF, 0x4D, 0x6D);
    public Label? debugText;

    protected override void OnCreate()
    {
        if (!enableDebug)
        {
            // Returns before the claim below, so a disabled overlay never becomes Instance.
            Destroy();
            return;
        }
        // The first enabled overlay keeps the slot; a later one lives on without replacing it.
        Instance ??= this;
    }

    protected override void OnDestroy()
    {
        // Only the holder clears the slot, so destroying another overlay leaves Instance usable.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void DisplayMessage(string text, MessageType type)
    {
        if (debugText == null || IsDestroyed) return;
        debugText.Text = text;
        // Any value other than Success or Warning, even an undefined one, takes the error colour.
        var color = type switch
        {
            MessageType.Success => successColor,
            MessageType.Warning => warningColor,
            _ => errorColor,
        };
        // Copies the style with a new colour, keeping the size and centring set in the
        // constructor.
        debugText.Style = debugText.Style with { Color = color };
    }

    public void DisplaySuccess() => DisplayMessage("Success", MessageType.Success);
    public void DisplayWarning() => DisplayMessage("Warning", MessageType.Warning);
    public void DisplayError() => DisplayMessage("Error", MessageType.Error);
}
