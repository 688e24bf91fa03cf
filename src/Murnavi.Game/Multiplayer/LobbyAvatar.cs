/*
 * Draws one place in a room and reports clicks on it when it is occupied. Both looks, the empty
 * placeholder and the player box, are built once in the constructor, and ChangeLobbyAvatarState
 * shows one and hides the other. Whoever fills the seat sets the actor number, name and avatar
 * parts separately from the state. NotReadyLoading sits inside the player box and works on the
 * same avatar view: enabling it dims the avatar and disabling it restores full opacity.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.Multiplayer;

/// <summary>One seat of the room screen: an empty place, or a player with avatar, name, crown and marks.</summary>
public sealed class LobbyAvatar : Node, IPointerClickHandler
{
    public readonly Image placeholder, playerBox, ownPlayerOutline, crownIcon, KickIcon;
    public readonly AvatarView AvatarImages;
    public readonly Label nameText;
    public readonly NotReadyLoading NotReady;
    /// <summary>
    /// The key into the room's players; HostGridController looks the guest up with it, so it has to
    /// be set along with the filled state.
    /// </summary>
    public int ActorNumber;
    public LobbyAvatarState State { get; private set; }

    /// <summary>Pressed by the player (the host grid listens).</summary>
    public event Action<LobbyAvatar>? Pressed;

    public LobbyAvatar(int index) : base("Seat" + index)
    {
        HitTarget = true;
        Rect.Size = new Vector2(230, 300);
        placeholder = Add(new Image("Placeholder") { Color = new SKColor(0xFF, 0xFF, 0xFF, 0x18), CornerRadius = 28, BorderColor = new SKColor(0xFF, 0xFF, 0xFF, 0x40), BorderWidth = 3, HitTarget = false });
        placeholder.Rect.Stretch();
        var plus = placeholder.Add(new Label("+", GameStyle.Title(80, new SKColor(0xFF, 0xFF, 0xFF, 0x60)), "Plus"));
        plus.Rect.Stretch();
        playerBox = Add(new Image("PlayerBox") { Color = AppUi.PanelColor, CornerRadius = 28, Shadow = GameStyle.SoftShadow, HitTarget = false });
        playerBox.Rect.Stretch();
        ownPlayerOutline = playerBox.Add(new Image("OwnOutline") { CornerRadius = 28, BorderColor = GameStyle.Gold, BorderWidth = 6, Color = SKColors.Transparent, HitTarget = false });
        ownPlayerOutline.Rect.Stretch();
        AvatarImages = playerBox.Add(new AvatarView("Avatar"));
        AvatarImages.Rect.TopLeft(25, 30, 180, 180);
        nameText = playerBox.Add(new Label("", GameStyle.Body(30, bold: true), "NameText"));
        nameText.Rect.TopLeft(10, 220, 210, 60);
        crownIcon = playerBox.Add(new Image("Crown") { HitTarget = false }.WithSprite(GameStyle.Art + "crown_leader.svg"));
        crownIcon.Rect.TopLeft(80, -40, 70, 54);
        // Takes the avatar view it will dim, so AvatarImages must be created first.
        NotReady = playerBox.Add(new NotReadyLoading(AvatarImages));
        NotReady.Rect.TopLeft(55, 90, 120, 40);
        NotReady.SetActive(false);
        KickIcon = playerBox.Add(new Image("KickIcon") { Pill = true, Color = AppUi.Error, HitTarget = false });
        KickIcon.Rect.TopLeft(170, 10, 50, 50);
        KickIcon.Add(new Label("×", GameStyle.Title(36), "X")).Rect.Stretch();
        KickIcon.SetActive(false);
        // Gives State its first real value and hides the player box, so a new seat starts out
        // empty.
        ChangeLobbyAvatarState(LobbyAvatarState.Available);
    }

    public void ChangeLobbyAvatarState(LobbyAvatarState state)
    {
        // None leaves the current state and look untouched, so it cannot be used to clear a seat;
        // Available does that.
        if (state == LobbyAvatarState.None) return;
        State = state;
        bool filled = state == LobbyAvatarState.FilledWithPlayer;
        placeholder.SetActive(!filled);
        playerBox.SetActive(filled);
    }

    public void OnPointerClick(PointerEvent e)
    {
        // An empty seat swallows the click without raising Pressed, so listeners can count on a
        // filled seat.
        if (State == LobbyAvatarState.FilledWithPlayer) Pressed?.Invoke(this);
    }
}

/// <summary>The not-ready mark: three dots that light in turn while the seat's avatar is dimmed.</summary>
public sealed class NotReadyLoading : Node
{
    public const float StepSeconds = 0.05f;
    /// <summary>
    /// Index 0 is the lit dot, 1 its neighbours, and 2 the base value written to all dots before
    /// the others.
    /// </summary>
    public static readonly float[] Opacities = [1f, 0.6f, 0.3f];

    readonly AvatarView _avatar;
    readonly Image[] _dots = new Image[3];
    int _index;
    double _next;

    public NotReadyLoading(AvatarView avatar) : base("NotReady")
    {
        _avatar = avatar;
        for (int i = 0; i < _dots.Length; i++)
        {
            _dots[i] = Add(new Image("Dot" + i) { Pill = true, Color = SKColors.White, HitTarget = false });
            _dots[i].Rect.TopLeft(i * 42, 0, 34, 34);
        }
    }

    protected override void OnEnable()
    {
        _avatar.Opacity = 0.25f;
        // Zero makes the next update step at once instead of waiting out an old deadline; _index
        // is kept, so the animation resumes at the dot it had reached.
        _next = 0;
    }

    /// <summary>
    /// Sets full opacity rather than the value from before OnEnable, so any other dimming of this
    /// avatar is lost here.
    /// </summary>
    protected override void OnDisable() => _avatar.Opacity = 1f;

    protected override void OnUpdate()
    {
        double now = Runtime!.Time.RealTimeSinceStartup;
        if (now < _next) return;
        // Counted from now, not from the previous deadline, so a long frame advances one dot
        // instead of several.
        _next = now + StepSeconds;
        int n = _dots.Length;
        foreach (var d in _dots) d.Opacity = Opacities[2];
        _dots[_index].Opacity = Opacities[0];
        _dots[(_index + 1) % n].Opacity = Opacities[1];
        // Adding n - 1 before the modulo keeps the index from going negative: at _index 0 it gives
        // (0 + 2) % 3 = 2, the last dot.
        _dots[(_index + n - 1) % n].Opacity = Opacities[1];
        _index = (_index + 1) % n;
    }
}
