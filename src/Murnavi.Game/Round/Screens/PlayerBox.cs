/*
 * Builds one player's panel in its constructor and then lets the screen update it through its
 * public labels, crown and avatar and through SetMistakes and SetPractice. A tap on the sound
 * label goes from OnPointerClick to ToggleMuteState, which flips the state, rewrites the label and
 * reports the player number with the new state to the callback. The box only records and shows the
 * sound state; acting on it is left to that callback.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.Round.Screens;

/// <summary>One player's box on the game screen: avatar, name, points, the leader's crown and a sound switch.</summary>
public sealed class PlayerBox : Image, IPointerClickHandler
{
    /// <summary>
    /// The label names what a tap will do, not the present state, so this text shows while the
    /// sound is on.
    /// </summary>
    public const string MuteOnText = "كتم الصوت";
    public const string MuteOffText = "تشغيل الصوت";

    private readonly Action<int, bool>? _onMuteChanged;

    public PlayerBox(int actorNumber, Action<int, bool>? onMuteChanged = null, bool showSoundSwitch = true) : base("PlayerBox " + actorNumber)
    {
        playerNumber = actorNumber;
        _onMuteChanged = onMuteChanged;
        Color = GameStyle.PanelGlass;
        CornerRadius = 28;
        BorderColor = new SKColor(0xFF, 0xFF, 0xFF, 0x30);
        BorderWidth = 2;
        HitTarget = false;
        Rect.Size = new Vector2(380, 150);

        var ring = Add(new Image("AvatarRing") { Pill = true, Color = GameStyle.Gold, HitTarget = false });
        ring.Rect.Place(new Vector2(1, 0.5f), new Vector2(118, 118), new Vector2(-16, 0));
        avatar = ring.Add(new AvatarView());
        avatar.Rect.Stretch(6, 6, 6, 6);

        crown = ring.Add(new Image("Crown") { HitTarget = false }.WithSprite(GameStyle.Art + "crown_leader.svg"));
        crown.Rect.Place(new Vector2(0.5f, 0), new Vector2(70, 54), new Vector2(0, -30));
        crown.SetActive(false);

        playerName = Add(new Label("", GameStyle.Body(34, align: Murnavi.Engine.Text.TextAlign.Right, bold: true), "Name"));
        playerName.Rect.TopLeft(18, 16, 222, 56);
        points = Add(new Label(AnswerManager.PointsText(0), GameStyle.Body(32, GameStyle.Gold, Murnavi.Engine.Text.TextAlign.Right, bold: true), "Points"));
        points.Rect.TopLeft(18, 70, 222, 46);

        muteText = Add(new Label("", GameStyle.Body(22, GameStyle.Secondary, Murnavi.Engine.Text.TextAlign.Left), "MuteSwitch"));
        muteText.Rect.TopLeft(18, 114, 160, 30);
        // OnPointerClick compares the hit node with this label, so the label has to be a hit
        // target itself; the box is not one.
        muteText.HitTarget = true;
        muteText.SetActive(showSoundSwitch);
        // Sound starts on. Calling this rather than ToggleMuteState sets the label without
        // invoking the callback.
        SetupMuteText(true);

        // Tries left this round: one small heart per try, from the right, emptied as mistakes come in.
        for (int i = 0; i < 5; i++)
        {
            // Each heart is 20 wide and steps 24 to the left: heart 0 starts at x 214 and heart 4
            // at 214 - 96 = 118.
            var heart = Add(new Image("Heart " + i) { HitTarget = false }.WithSprite(GameStyle.Art + "heart.svg"));
            heart.Rect.TopLeft(214 - i * 24, 118, 20, 20);
            _hearts.Add(heart);
        }
        // Narrows the switch to make room for the hearts: it now ends at 18 + 94 = 112, short of
        // the last heart at 118, where a width of 160 would run under three of them.
        if (showSoundSwitch)
            muteText.Rect.TopLeft(18, 114, 94, 30);

        practiceTag = Add(new Image("PracticeTag") { Pill = true, Color = GameStyle.Teal, HitTarget = false });
        practiceTag.Rect.TopLeft(150, -14, 130, 34);
        var tagText = practiceTag.Add(new Label(PracticeText, GameStyle.Body(22, bold: true), "PracticeText"));
        tagText.Rect.Stretch(6, 0, 6, 2);
        practiceTag.SetActive(false);
    }

    public const string PracticeText = "لاعب تدريب";

    /// <summary>
    /// Filled by the constructor; field initialisers run before its body, so the list already
    /// exists there.
    /// </summary>
    private readonly List<Image> _hearts = new();
    public readonly Image practiceTag;

    /// <summary>Shows how many of the round's five tries this player has used.</summary>
    public void SetMistakes(int used)
    {
        // Fades from the right: used = 2 dims hearts 0 and 1. Zero or less restores them all, and
        // a number above the heart count dims them all without failing.
        for (int i = 0; i < _hearts.Count; i++)
            _hearts[i].Opacity = i < used ? 0.25f : 1f;
    }

    /// <summary>
    /// Read back from the opacities, so it cannot exceed the number of hearts even if SetMistakes
    /// was given more.
    /// </summary>
    public int MistakesShown => _hearts.Count(h => h.Opacity < 1f);

    /// <summary>Marks the server's practice opponent, which plays for practice only.</summary>
    public void SetPractice(bool practice) => practiceTag.SetActive(practice);

    public readonly int playerNumber;
    public readonly Label playerName;
    public readonly Label points;
    public readonly Image crown;
    public readonly AvatarView avatar;
    public readonly Label muteText;

    private bool _muteState;

    /// <summary>True while this player's sound bites are played.</summary>
    public bool MuteState => _muteState;

    public void SetupMuteText(bool state)
    {
        _muteState = state;
        muteText.Text = state ? MuteOnText : MuteOffText;
    }

    public void ToggleMuteState()
    {
        // The state changes before the callback runs, so the callback receives the new value: true
        // means the sound is now on.
        SetupMuteText(!_muteState);
        _onMuteChanged?.Invoke(playerNumber, _muteState);
    }

    public void OnPointerClick(PointerEvent e)
    {
        // The switch text itself is the tap target; the rest of the box ignores taps.
        if (muteText.ActiveInHierarchy && ReferenceEquals(e.Hit, muteText))
            ToggleMuteState();
    }
}
