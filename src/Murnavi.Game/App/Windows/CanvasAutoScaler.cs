using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using System.Collections;

namespace Murnavi.Game.App;

/// <summary>
/// Keeps the interface's scaling rule right for the window's shape: wide screens (longer side
/// over shorter above 1.6) match the height, squarer ones the width. Checked at once and then
/// every real second, so a resized window settles within a second.
/// </summary>
public sealed class CanvasAutoScaler : Node
{
    public CanvasAutoScaler() : base("CanvasAutoScaler") => Rect.Size = default;

    public static ScaleMatch MatchFor(float width, float height) => UiCanvas.ChooseMatch(width, height);

    protected override void OnEnable() => StartSequence(Watch());

    private IEnumerator Watch()
    {
        while (true)
        {
            Apply();
            yield return Wait.RealSeconds(1);
        }
    }

    public void Apply()
    {
        var ui = Runtime?.Ui;
        if (ui == null) return;
        var match = MatchFor(ui.PixelSize.X, ui.PixelSize.Y);
        if (ui.MatchOverride == match) return;
        ui.MatchOverride = match;
        ui.Resize((int)ui.PixelSize.X, (int)ui.PixelSize.Y);
    }
}
