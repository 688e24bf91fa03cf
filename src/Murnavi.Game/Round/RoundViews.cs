namespace Murnavi.Game.Round;

// What the board needs from the screen. The game screens implement these with engine nodes;
// tests implement them with plain objects.

public interface ITextView
{
    string Text { get; set; }
}

public interface IButtonView
{
    bool Interactable { get; set; }
}

/// <summary>One of the six answer cards: a hidden face (number, hint pattern) and a revealed face.</summary>
public interface IAnswerCardView
{
    /// <summary>Shows the hidden face. With a number, writes it and clears any hint pattern; without, keeps the face's text.</summary>
    void ShowHiddenFace(int? number);

    void HideRevealedFace();

    /// <summary>Writes the revealed face: the answer's display form and its points text.</summary>
    void SetRevealedFace(string answerText, string pointsText);

    /// <summary>Shows or hides the whole card; a card without an answer is hidden.</summary>
    void SetShown(bool shown);

    /// <summary>Writes the hint pattern on the hidden face.</summary>
    void SetHintPattern(string pattern);
}

/// <summary>The board: six cards, the answer input, the hint button and the perfect-score mascot.</summary>
public interface IAnswerBoardView
{
    /// <summary>Exactly six cards, in board order.</summary>
    IReadOnlyList<IAnswerCardView> Cards { get; }

    ITextView AnswerField { get; }

    /// <summary>Shows or hides the answer input area as a whole.</summary>
    void SetAnswerInputShown(bool shown);

    IButtonView HintButton { get; }

    /// <summary>The hint price label; may be absent.</summary>
    ITextView? HintCostText { get; }

    void ShowPerfectScoreMascot();
}

/// <summary>Card animations and the mistakes display.</summary>
public interface IPlayerFeedback
{
    /// <summary>Turns the card over to its revealed face.</summary>
    void FlipCard(int cardIndex);

    void ShakeCard(int cardIndex);

    void ResetMistakes();
}
