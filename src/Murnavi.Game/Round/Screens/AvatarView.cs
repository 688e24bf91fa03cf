using Murnavi.Engine.Ui;

namespace Murnavi.Game.Round.Screens;

/// <summary>
/// A player's avatar in a circle. It draws the default avatar; the chosen parts are kept so the
/// avatar composer can draw them once the part catalogue is available to the game screens.
/// </summary>
public sealed class AvatarView : Image
{
    public AvatarView(string? name = null) : base(name ?? "Avatar")
    {
        HitTarget = false;
        WithSprite(GameStyle.Art + "avatar_default.svg");
    }

    /// <summary>The chosen parts JSON last given; empty means the default avatar.</summary>
    public string ChosenPartsJson { get; private set; } = "";

    public void SetParts(string? chosenPartsJson) => ChosenPartsJson = chosenPartsJson ?? "";
}
