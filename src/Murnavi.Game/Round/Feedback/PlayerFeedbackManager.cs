using Murnavi.Engine.Core;
using Murnavi.Engine.Ui.Tweening;
using Murnavi.Game.Round.Screens;
using System.Collections;
using System.Numerics;

namespace Murnavi.Game.Round.Feedback;

/// <summary>The board's card animations (flip and shake) and its link to the hearts.</summary>
public sealed class PlayerFeedbackManager : Node, IPlayerFeedback
{
    public const float FlipDegreesPerSecond = 1080f;
    public const float ShakeDistance = 35f;
    public const float ShakeSpeed = 1.5f;

    private readonly IReadOnlyList<AnswerCard> _cards;
    private readonly Dictionary<AnswerCard, (Sequence sequence, Vector2 home)> _shakes = new();

    public PlayerFeedbackManager(IReadOnlyList<AnswerCard> cards, UIMistakesContainer? mistakes) : base("PlayerFeedbackManager")
    {
        _cards = cards;
        mistakesContainer = mistakes;
        Rect.Size = default;
    }

    /// <summary>Horizontal offset factor over the shake's time 0..1: a quick back-and-forth that dies out.</summary>
    public AnimationCurve shakeCurve = new(
        new Keyframe(0f, 0f), new Keyframe(0.1f, 1f), new Keyframe(0.3f, -0.9f), new Keyframe(0.5f, 0.6f),
        new Keyframe(0.7f, -0.35f), new Keyframe(0.85f, 0.15f), new Keyframe(1f, 0f));

    public readonly UIMistakesContainer? mistakesContainer;

    public void FlipCard(int cardIndex) => StartSequence(FlipAnswer(_cards[cardIndex]));

    public void ShakeCard(int cardIndex)
    {
        var card = _cards[cardIndex];
        // A second shake of the same card starts from the card's resting place, not from wherever
        // the first one had moved it, so the card always comes back exactly to where it was.
        if (_shakes.Remove(card, out var running))
        {
            running.sequence.Stop();
            card.Rect.Position = running.home;
        }
        var home = card.Rect.Position;
        var sequence = StartSequence(ShakeAnswer(card));
        if (sequence.IsRunning)
            _shakes[card] = (sequence, home);
    }

    public void ResetMistakes() => mistakesContainer?.ResetMistakes(false);

    public IEnumerator FlipAnswer(AnswerCard card)
    {
        var angle = 0f;
        while (angle < 90f)
        {
            yield return Wait.FixedStep;
            angle = Math.Min(90f, angle + FlipDegreesPerSecond * Time.FixedDeltaTime);
            card.FlipDegrees = angle;
        }
        card.ShowRevealed();
    }

    public IEnumerator ShakeAnswer(AnswerCard card)
    {
        var home = card.Rect.Position;
        var t = 0f;
        while (t < 1f)
        {
            card.Rect.Position = new Vector2(home.X + shakeCurve.Evaluate(t) * ShakeDistance, home.Y);
            yield return Wait.FixedStep;
            t += ShakeSpeed * Time.FixedDeltaTime;
        }
        card.Rect.Position = home;
        _shakes.Remove(card);
    }
}
