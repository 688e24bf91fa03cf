using System.Text;

namespace Murnavi.Game.Round;

// Hints: the target card, its letter pattern, the price ladder and the coin deductions.
public sealed partial class AnswerManager
{
    /// <summary>At most this many hints can be in use: the round's number of answers.</summary>
    public int numOfHintsAllowed;

    /// <summary>Answers hinted and not yet found, as of the last recount.</summary>
    public int numOfHintsUsed;

    /// <summary>Hints given this round at price 0.</summary>
    public int numOfFreeDailyHintsUsed;

    public int priceOfHintInCoins;

    public int wordToRevealIndex;
    public string wordToReveal = "";
    public string currentRevealedWord = "";

    // The backend takes one deduction at a time; hints taken meanwhile wait here, oldest first.
    private bool _transactionCompleted = true;
    private readonly List<int> _transactionQueue = new();

    /// <summary>True when no backend coin deduction is in flight.</summary>
    public bool TransactionCompleted => _transactionCompleted;

    /// <summary>Amounts waiting for the backend, oldest first.</summary>
    public IReadOnlyList<int> TransactionQueue => _transactionQueue;

    private void ResetHintStateForScreen()
    {
        numOfHintsUsed = 0;
        _transactionCompleted = true;
        _transactionQueue.Clear();
        UpdatePriceOfHintInCoins();
    }

    private void ResetHintCountersForRound()
    {
        numOfHintsUsed = 0;
        numOfFreeDailyHintsUsed = 0;
        DisableHintButton(false);
        UpdatePriceOfHintInCoins();
    }

    /// <summary>Gives a paid (or free) hint on the best answer neither found nor hinted.</summary>
    public void GiveHint()
    {
        _services.Analytics?.LogEvent("PURCHASE_HINT", "purchase_hint");

        // Every refusal is decided before a free hint is spent, so a refused hint costs nothing.
        bool free = _services.FreeHints.GetNumOfFreeHints() > 0;
        if (!free && _services.CoinPayments.Coins < priceOfHintInCoins)
        {
            DisableHintButton(true);
            return;
        }
        if (numOfHintsUsed >= numOfHintsAllowed)
        {
            DisableHintButton(true);
            return;
        }
        if (AreAllQuestionsAnswered())
        {
            _services.Log.Log("You can't get a hint. All cards are answered!");
            DisableHintButton(true);
            return;
        }
        if (GetHighestScoreNonGuessedAnswer() is not { } word)
        {
            DisableHintButton(true);
            return;
        }
        if (free)
            _services.FreeHints.UseFreeDailyHint();

        HintCard(word);
        UpdateNumberOfHintsUsed();

        int amount = priceOfHintInCoins;
        if (amount != 0)
        {
            if (_transactionCompleted)
            {
                _transactionCompleted = false;
                PayOnBackend(amount);
            }
            else
            {
                _transactionQueue.Add(amount);
            }
            _services.CoinPayments.PayLocalCoins(amount, _ =>
            {
                UpdatePriceOfHintInCoins();
                CheckHintButtonStatus();
            });
        }
        else
        {
            numOfFreeDailyHintsUsed++;
            UpdatePriceOfHintInCoins();
            CheckHintButtonStatus();
        }

        ShowHintPrice();
        _services.Screen.SavePlayerData();
    }

    private void PayOnBackend(int amount) =>
        _services.CoinPayments.PayCoins(amount, succeeded => OnBackendDeductionDone(amount, succeeded));

    // Whatever the outcome, the next waiting amount goes out, so one failed request does not
    // hold back every later deduction for the rest of the game.
    private void OnBackendDeductionDone(int amount, bool succeeded)
    {
        if (!succeeded)
            _services.Log.Log($"[AnswerManager] The backend did not take the hint payment of {amount} coins");
        if (_transactionQueue.Count > 0)
        {
            int next = _transactionQueue[0];
            _transactionQueue.RemoveAt(0);
            PayOnBackend(next);
        }
        else
        {
            _transactionCompleted = true;
        }
    }

    /// <summary>The tutorial's scripted hint: no payment, no counters, no button change.</summary>
    public void GiveHintFTUE()
    {
        if (GetHighestScoreNonGuessedAnswer() is { } word)
            HintCard(word);
    }

    /// <summary>Restores a rejoining player's hints, best answers first, without payment.</summary>
    public void ResyncHints(int hintsUsed, int freeHintsUsed)
    {
        numOfHintsUsed = 0;
        numOfFreeDailyHintsUsed = freeHintsUsed;
        UpdatePriceOfHintInCoins();
        ShowHintPrice();
        numOfHintsAllowed = orderedAnswers.Count;

        foreach (var answer in orderedAnswers)
            answer.isHinted = false;
        for (int i = 0; i < orderedAnswers.Count && hintsUsed > 0; i++)
        {
            var answer = orderedAnswers[i];
            if (IsFound(answer) || answer.isHinted)
                continue;
            GiveHintResync(i);
            hintsUsed--;
        }
    }

    /// <summary>Hints card <paramref name="index"/> again after a reconnect, without payment.</summary>
    public void GiveHintResync(int index)
    {
        if (numOfHintsUsed >= numOfHintsAllowed)
        {
            DisableHintButton(true);
            return;
        }
        wordToRevealIndex = index;
        HintCard(GetFirstWordFromCommaSeperatedStringOfWords(orderedAnswers[index].answer));
        UpdateNumberOfHintsUsed();
        UpdatePriceOfHintInCoins();
        if (numOfHintsUsed >= numOfHintsAllowed)
            DisableHintButton(true);
        ShowHintPrice();
        CheckHintButtonStatus();
    }

    /// <summary>
    /// The best-scoring answer neither hinted nor found: sets <see cref="wordToRevealIndex"/> and
    /// returns its display form, or null when there is none (or its display form is empty).
    /// </summary>
    public string? GetHighestScoreNonGuessedAnswer()
    {
        for (int i = 0; i < orderedAnswers.Count; i++)
        {
            var answer = orderedAnswers[i];
            if (answer.isHinted || IsFound(answer))
                continue;
            wordToRevealIndex = i;
            string first = GetFirstWordFromCommaSeperatedStringOfWords(answer.answer);
            return first.Length == 0 ? null : first;
        }
        return null;
    }

    private void HintCard(string word)
    {
        wordToReveal = word;
        currentRevealedWord = PrepareHiddenWord(word);
        RevealSomeLetters();
        orderedAnswers[wordToRevealIndex].isHinted = true;
    }

    /// <summary>
    /// Shows the letters at even offsets of every word of <see cref="wordToReveal"/> in the pattern
    /// and writes the pattern on the target card.
    /// </summary>
    public void RevealSomeLetters()
    {
        string pattern = currentRevealedWord;
        int place = 0;      // position in the pattern, where a blank takes two places
        int offset = 0;     // position within the current word
        foreach (char c in wordToReveal)
        {
            if (c == ' ')
            {
                place += 2;
                offset = 0;
                continue;
            }
            if (offset % 2 == 0)
                pattern = ReplaceUnderscores(pattern, c, place);
            place++;
            offset++;
        }
        currentRevealedWord = pattern;
        if (_board is { } board && wordToRevealIndex < board.Cards.Count)
            board.Cards[wordToRevealIndex].SetHintPattern(pattern);
    }

    /// <summary>"_" for every character that is not a blank, two blanks for every blank.</summary>
    public static string PrepareHiddenWord(string word)
    {
        ArgumentNullException.ThrowIfNull(word);
        var pattern = new StringBuilder(word.Length + 4);
        foreach (char c in word)
            pattern.Append(c == ' ' ? "  " : "_");
        return pattern.ToString();
    }

    /// <summary>The pattern with the character at <paramref name="position"/> replaced, only if it is "_".</summary>
    public static string ReplaceUnderscores(string pattern, char character, int position)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (position < 0 || position >= pattern.Length || pattern[position] != '_')
            return pattern;
        return string.Create(pattern.Length, (pattern, character, position), static (span, s) =>
        {
            s.pattern.AsSpan().CopyTo(span);
            span[s.position] = s.character;
        });
    }

    /// <summary>Recounts the hints in use: answers hinted and not yet marked found.</summary>
    public void UpdateNumberOfHintsUsed()
    {
        int used = 0;
        foreach (var answer in orderedAnswers)
        {
            if (answer.isHinted && !answer.isAnswered)
                used++;
        }
        numOfHintsUsed = used;
    }

    /// <summary>
    /// The next hint's price: free while daily free hints are left, otherwise the ladder entry for
    /// the paid hints in use, the ladder's last entry once it is exhausted.
    /// </summary>
    public void UpdatePriceOfHintInCoins()
    {
        int price;
        if (_services.FreeHints.GetNumOfFreeHints() > 0)
        {
            price = 0;
        }
        else
        {
            var ladder = _services.HintPrices.HintCost;
            if (ladder is not { Count: > 0 })
                ladder = DefaultHintPriceLadder.Instance.HintCost;
            if (numOfHintsUsed < ladder.Count)
            {
                int k = numOfHintsUsed - numOfFreeDailyHintsUsed;
                if (k < 0)
                    k = numOfHintsUsed;
                price = ladder[k];
            }
            else
            {
                price = ladder[^1];
            }
        }
        priceOfHintInCoins = price;
        ShowHintPrice();
    }

    private void ShowHintPrice()
    {
        if (_board?.HintCostText is { } label)
            label.Text = priceOfHintInCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void CheckHintButtonStatus()
    {
        if (_services.CoinPayments.Coins < priceOfHintInCoins || numOfHintsUsed >= numOfHintsAllowed)
            DisableHintButton(true);
        else
            DisableHintButton(AllCardsHintedOrAnswered());
    }

    /// <summary>True disables the hint button, false enables it.</summary>
    public void DisableHintButton(bool state)
    {
        if (_board is { } board)
            board.HintButton.Interactable = !state;
    }

    /// <summary>Every card is hinted or found, so no hint is left to give.</summary>
    public bool AllCardsHintedOrAnswered()
    {
        int covered = 0;
        foreach (var answer in orderedAnswers)
        {
            if (answer.isHinted)
            {
                covered++;
                continue;
            }
            foreach (var done in doneAnswers)
            {
                if (string.Equals(done.answer, answer.answer, StringComparison.Ordinal))
                    covered++;
            }
        }
        return covered >= orderedAnswers.Count;
    }
}
