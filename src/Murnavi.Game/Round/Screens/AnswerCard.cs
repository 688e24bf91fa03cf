using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.Round.Screens;

/// <summary>
/// One answer card: a gold hidden face with its number and hint pattern, and a white revealed
/// face with the answer and a points pill. The flip turns it about its horizontal axis, which on
/// a flat screen is a squash of its height.
/// </summary>
public sealed class AnswerCard : Node, IAnswerCardView
{
    private float _flipDegrees;

    public AnswerCard(int index) : base("Card " + (index + 1))
    {
        Index = index;
        hiddenFace = Add(new Image("HiddenFace") { HitTarget = false }.WithSprite(GameStyle.Art + "card_hidden.svg"));
        hiddenFace.PreserveAspect = false;
        hiddenFace.Rect.Stretch();
        var badge = hiddenFace.Add(new Image("NumberBadge") { HitTarget = false }.WithSprite(GameStyle.Art + "card_badge.svg"));
        badge.Rect.Place(new Vector2(1, 0.5f), new Vector2(76, 76), new Vector2(-18, -2));
        numberText = badge.Add(new Label("", GameStyle.Title(40, GameStyle.Gold), "Number"));
        numberText.Rect.Stretch(0, 0, 0, 4);
        hintText = hiddenFace.Add(new Label("", GameStyle.Body(40, GameStyle.Indigo, bold: true), "Hint"));
        hintText.Rect.Stretch(110, 8, 110, 12);

        revealedFace = Add(new Image("RevealedFace") { HitTarget = false }.WithSprite(GameStyle.Art + "card_revealed.svg"));
        revealedFace.PreserveAspect = false;
        revealedFace.Rect.Stretch();
        answerText = revealedFace.Add(new Label("", GameStyle.Body(42, GameStyle.Indigo, Engine.Text.TextAlign.Right, bold: true), "Answer"));
        answerText.Rect.Stretch(220, 8, 36, 12);
        var pill = revealedFace.Add(new Image("PointsPill") { Pill = true, Color = GameStyle.Coral, HitTarget = false, Shadow = new Shadow(0, 4, 8, new SKColor(0, 0, 0, 50)) });
        pill.Rect.Place(new Vector2(0, 0.5f), new Vector2(176, 64), new Vector2(22, -2));
        pointsText = pill.Add(new Label("", GameStyle.Body(32, SKColors.White, bold: true), "Points"));
        pointsText.Rect.Stretch(8, 0, 8, 4);
        revealedFace.SetActive(false);
    }

    public int Index { get; }
    public readonly Image hiddenFace;
    public readonly Image revealedFace;
    public readonly Label numberText;
    public readonly Label hintText;
    public readonly Label answerText;
    public readonly Label pointsText;

    public bool IsRevealed => revealedFace.ActiveSelf;

    /// <summary>Turn about the horizontal axis in degrees: 0 flat, 90 edge-on.</summary>
    public float FlipDegrees
    {
        get => _flipDegrees;
        set
        {
            _flipDegrees = value;
            var squash = MathF.Cos(value * MathF.PI / 180f);
            Rect.Scale = new Vector2(1, Math.Max(0, squash));
        }
    }

    public void ShowHiddenFace(int? number)
    {
        hiddenFace.SetActive(true);
        if (number is { } n)
        {
            numberText.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            hintText.Text = "";
        }
    }

    public void HideRevealedFace() => revealedFace.SetActive(false);

    public void SetRevealedFace(string answer, string points)
    {
        answerText.Text = answer;
        pointsText.Text = points;
    }

    public void SetShown(bool shown) => SetActive(shown);

    public void SetHintPattern(string pattern) => hintText.Text = SpacedPattern(pattern);

    /// <summary>Shows the revealed face in place of the hidden one, flat.</summary>
    public void ShowRevealed()
    {
        revealedFace.SetActive(true);
        hiddenFace.SetActive(false);
        FlipDegrees = 0;
        Rect.Rotation = 0;
    }

    // A thin space between the pattern's places keeps the blanks countable while letters still
    // join their neighbours as little as the pattern allows.
    private static string SpacedPattern(string pattern) => string.Join("\u2009", pattern.ToCharArray());
}
