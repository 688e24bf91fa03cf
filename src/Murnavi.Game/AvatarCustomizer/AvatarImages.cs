using Murnavi.Engine.Graphics;
using Murnavi.Engine.Ui;

namespace Murnavi.Game.AvatarCustomizer;

/// <summary>One of the eleven layers of an avatar view: its picture and whether it is shown.</summary>
public sealed class AvatarLayer
{
    public ISprite? sprite;
    public bool enabled;
}

/// <summary>
/// An avatar view: eleven layers in drawing order (background … hat, then the extra piece),
/// drawn as one cached picture per distinct combination.
/// </summary>
public class AvatarImages : LayeredImage
{
    public const int LayerCount = 11;

    readonly AvatarLayer[] _layers = Enumerable.Range(0, LayerCount).Select(_ => new AvatarLayer()).ToArray();

    public AvatarImages(string? name = null) : base(name ?? "Avatar") => HitTarget = false;

    public AvatarLayer backgroundImage => _layers[0];
    public AvatarLayer bodyImage => _layers[1];
    public AvatarLayer makeupImage => _layers[2];
    public AvatarLayer eyesImage => _layers[3];
    public AvatarLayer glassesImage => _layers[4];
    public AvatarLayer mouthImage => _layers[5];
    public AvatarLayer noseImage => _layers[6];
    public AvatarLayer foregroundImage => _layers[7];
    public AvatarLayer hairImage => _layers[8];
    public AvatarLayer hatImage => _layers[9];
    public AvatarLayer extraPieceImage => _layers[10];

    /// <summary>Whether the view fades as a group (<see cref="ShowAvatar"/>).</summary>
    public bool hasGroup = true;

    public IReadOnlyList<AvatarLayer> GetOrderedImages() => _layers;

    /// <summary>For each position: no picture hides this view's layer, a picture shows it.</summary>
    public void UpdateImages(IReadOnlyList<ISprite?> pictures)
    {
        for (var i = 0; i < LayerCount; i++)
        {
            var picture = i < pictures.Count ? pictures[i] : null;
            _layers[i].enabled = picture is not null;
            if (picture is not null) _layers[i].sprite = picture;
        }
        Refresh();
    }

    public void ShowAvatar(bool show)
    {
        if (hasGroup) Opacity = show ? 1 : 0;
    }

    /// <summary>Takes the layers' current pictures and switches into the drawn stack.</summary>
    public void Refresh() => SetLayers(_layers.Select(l => l.enabled ? l.sprite : null).ToArray());
}
