namespace Murnavi.Game.Round;

// Judging a submission and applying what it found.
public sealed partial class AnswerManager
{
    /// <summary>
    /// Takes the text of the answer field, clears the field and judges it. Online, every text is
    /// offered to the answer collector and a miss counts a mistake; offline a miss has no effect.
    /// Completes before it returns.
    /// </summary>
    public Task Answer(Action<int, int>? onMistake, bool offline)
    {
        var field = Board.AnswerField;
        string text = field.Text ?? "";
        field.Text = "";
        if (text.Length == 0 || !canAnswer)
            return Task.CompletedTask;

        enteredAnswers.Add(text);
        var spellings = BuildSpellingMap(orderedAnswers);
        bool found = CheckAnswer(text, spellings, withFilter: false, addPoints: true)
                     || CheckAnswer(text, spellings, withFilter: true, addPoints: true);
        if (offline)
            return Task.CompletedTask;

        if (!found)
            Online.Players.MadeMistake(onMistake);
        Online.Collector.AddAnswer(text, found);
        _services.Screen.SavePlayerData();
        return Task.CompletedTask;
    }

    /// <summary>
    /// One pass of matching over the board in score order. The first spelling that passes decides:
    /// an answer found before is only shaken, a new one is revealed.
    /// </summary>
    public bool CheckAnswer(string text, IReadOnlyList<string[]> spellings, bool withFilter, bool addPoints)
    {
        var match = FindInPass(spellings as string[][] ?? spellings.ToArray(), text, withFilter);
        if (match is not { } hit)
            return false;
        if (IsFound(orderedAnswers[hit.AnswerIndex]))
            OldAnswer(hit.AnswerIndex);
        else
            NewAnswer(hit.AnswerIndex, addPoints);
        return true;
    }

    /// <summary>Reveals and scores a newly found answer.</summary>
    public void NewAnswer(int index, bool addPoints)
    {
        var answer = orderedAnswers[index];
        playerFeedbackManager?.FlipCard(index);
        doneAnswers.Add(answer);

        if (_onlineMode)
        {
            var players = Online.Players;
            int total = addPoints ? players.AddScore(answer.score) : players.LocalScore;
            _realtime!.SendPlayerPointsUpdate(total);
            // Recounted before the answer is marked, so a hinted card found now still counts as a
            // hint in use until the next recount.
            UpdateNumberOfHintsUsed();
            CheckHintButtonStatus();
            answer.isAnswered = true;
            updateScoresAction?.Invoke(_realtime.LocalActorNumber, total);
        }
        else
        {
            _services.Screen.ScoreCorrect(answer.score);
            answer.isAnswered = true;
        }

        if (doneAnswers.Count >= Math.Min(orderedAnswers.Count, CardCount))
        {
            Board.SetAnswerInputShown(false);
            if (_onlineMode && !perfectScoreAnimationAppearedOnce)
            {
                Board.ShowPerfectScoreMascot();
                perfectScoreAnimationAppearedOnce = true;
                _OnPlayerGotPerfectScore.Value?.Invoke();
            }
        }
    }

    /// <summary>An answer found before: a shake and the repeated-answer sound, no points, no mistake.</summary>
    public void OldAnswer(int index)
    {
        playerFeedbackManager?.ShakeCard(index);
        _services.Audio?.PlayAnswerRepeated();
    }

    /// <summary>
    /// Replays a submission of a reconnecting player: found answers are revealed again without
    /// adding points; a miss reports the current mistake count without counting one.
    /// </summary>
    public void AnswerResync(string text, Action<int, int>? onMistake)
    {
        ArgumentNullException.ThrowIfNull(text);
        enteredAnswers.Add(text);
        var spellings = BuildSpellingMap(orderedAnswers);
        bool found = CheckAnswer(text, spellings, withFilter: false, addPoints: false)
                     || CheckAnswer(text, spellings, withFilter: true, addPoints: false);
        if (!found && _onlineMode)
            Online.Players.MadeMistakeResync(onMistake);
    }

    /// <summary>
    /// Judges a text for the tutorial. A match has its usual effect on the board (revealed, marked
    /// found, points on the offline screen) but adds no points online.
    /// </summary>
    public bool IsCorrectAnswer(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var spellings = BuildSpellingMap(orderedAnswers);
        return CheckAnswer(text, spellings, withFilter: false, addPoints: false)
               || CheckAnswer(text, spellings, withFilter: true, addPoints: false);
    }

    /// <summary>Every card of the board has been found.</summary>
    public bool AreAllQuestionsAnswered()
    {
        int cards = Math.Min(orderedAnswers.Count, CardCount);
        if (cards == 0)
            return false;
        for (int i = 0; i < cards; i++)
        {
            if (!IsFound(orderedAnswers[i]))
                return false;
        }
        return true;
    }

    // Found answers are recognised by their text, as the found list holds the same records.
    private bool IsFound(Answer answer)
    {
        foreach (var done in doneAnswers)
        {
            if (string.Equals(done.answer, answer.answer, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
