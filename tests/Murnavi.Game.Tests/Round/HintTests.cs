/*
 * Checks what a hint costs, which card it opens and how it is paid for. The price depends on the
 * hints in use on cards not yet found, less the free ones, and picks a step on a ladder of 20, 30
 * and 50. Taking a hint lowers the local balance at once and queues the backend deduction, which
 * goes out when the one before it has been answered. Tutorial hints and hints restored after a
 * reconnect open letters without touching money.
 */
using Murnavi.Game.Round;

namespace Murnavi.Game.Tests.Round;

public class HintTests
{
    private static RoundFixture OfflineRound(int freeHints = 0)
    {
        var f = new RoundFixture(online: false);
        // Has to be set before the round starts, because round setup already works out the first
        // price.
        f.Vip.FreeHintsData.NumOfFreeHints = freeHints;
        f.NextRound(offline: true);
        return f;
    }

    /// <summary>
    /// Notes each price before taking the hint, so the list holds what was asked for each one, not
    /// the price left afterwards.
    /// </summary>
    private static List<int> TakeHints(RoundFixture f, int count)
    {
        var prices = new List<int>();
        for (int i = 0; i < count; i++)
        {
            prices.Add(f.Manager.priceOfHintInCoins);
            f.Manager.GiveHint();
        }
        return prices;
    }

    [Fact]
    public void Price_ladder_climbs_within_a_round_and_restarts_at_the_next()
    {
        var f = OfflineRound();
        // The last step repeats once the ladder runs out, so the fourth hint also costs 50.
        Assert.Equal([20, 30, 50, 50], TakeHints(f, 4));
        Assert.Equal([20, 30, 50, 50], f.Wallet.LocalPayments);
        // 20 + 30 + 50 + 50 = 150, taken from a starting balance of 1000.
        Assert.Equal(1000 - 150, f.Wallet.Coins);
        Assert.Equal("50", f.Board.HintCost.Text);

        f.RoundIndex = 1;
        f.NextRound(offline: true);
        Assert.Equal(20, f.Manager.priceOfHintInCoins);
        Assert.True(f.Board.Hint.Interactable);
        Assert.Equal([0, 0], new[] { f.Manager.numOfHintsUsed, f.Manager.numOfFreeDailyHintsUsed });
    }

    [Fact]
    public void A_free_hint_costs_nothing_and_the_next_hint_starts_the_ladder()
    {
        var f = OfflineRound(freeHints: 1);
        Assert.Equal(0, f.Manager.priceOfHintInCoins);
        f.Manager.GiveHint();
        Assert.Equal((1, 0), (f.Manager.numOfFreeDailyHintsUsed, f.Vip.GetNumOfFreeHints()));
        Assert.Equal(20, f.Manager.priceOfHintInCoins); // one in use minus one free, not the second entry
        Assert.Empty(f.Wallet.LocalPayments);
        Assert.Empty(f.Wallet.SentToBackend);
        Assert.Equal([20, 30], TakeHints(f, 2));
    }

    [Fact]
    public void A_hinted_card_that_is_found_stops_counting_at_the_next_recount()
    {
        var f = OfflineRound();
        f.Manager.GiveHint();                 // hints the best answer, برتقال, for 20
        Assert.True(f.Manager.orderedAnswers[0].isHinted);
        f.Type("برتقال");
        Assert.Equal(30, f.Manager.priceOfHintInCoins); // a find does not reprice
        Assert.Equal([30, 30], TakeHints(f, 2));       // one in use after the recount, so 30 again, not 50
    }

    [Fact]
    public void Backend_deductions_go_out_one_at_a_time_in_order()
    {
        var f = OfflineRound();
        TakeHints(f, 3);
        Assert.Equal([20, 30, 50], f.Wallet.LocalPayments); // the local balance drops at once
        // The first deduction is still unanswered, so 30 and 50 wait in the queue.
        Assert.Equal([20], f.Wallet.SentToBackend);
        Assert.Equal([30, 50], f.Manager.TransactionQueue);

        f.Wallet.CompleteOldest(true);
        Assert.Equal([20, 30], f.Wallet.SentToBackend);
        f.Wallet.CompleteOldest(true);
        Assert.Equal([20, 30, 50], f.Wallet.SentToBackend);
        // The queue is empty by now, but the 50 is still on its way, so the work is not complete.
        Assert.False(f.Manager.TransactionCompleted);
        f.Wallet.CompleteOldest(true);
        Assert.True(f.Manager.TransactionCompleted);
        Assert.Empty(f.Manager.TransactionQueue);
    }

    [Fact]
    public void A_failed_deduction_does_not_hold_back_the_ones_after_it()
    {
        var f = OfflineRound();
        TakeHints(f, 2);
        f.Wallet.CompleteOldest(false);
        // The failed 20 is logged and not sent again; the 30 takes its turn.
        Assert.Equal([20, 30], f.Wallet.SentToBackend);
        Assert.Contains(f.Log.Lines, l => l.Contains("20 coins"));
        f.Wallet.CompleteOldest(true);
        Assert.True(f.Manager.TransactionCompleted);
    }

    [Fact]
    public void Pattern_shows_even_letters_of_each_word_with_two_blanks_between_words()
    {
        // Four letters, two blanks, six letters: spaces are not turned into underscores.
        Assert.Equal("____  ______", AnswerManager.PrepareHiddenWord("عصير برتقال"));
        Assert.Equal("ب_", AnswerManager.ReplaceUnderscores("__", 'ب', 0));
        Assert.Equal("ب_", AnswerManager.ReplaceUnderscores("ب_", 'ت', 0)); // only an underscore is replaced

        var f = new RoundFixture(online: true);
        f.StartOnline([("عصير برتقال،عصير", 60), ("ماء", 40)]);
        f.Manager.GiveHintFTUE();
        // Only the first spelling is shown, and letter positions restart in each word, so both
        // words open with a visible letter.
        Assert.Equal("ع_ي_  ب_ت_ا_", f.Board.CardList[0].HiddenText);
        Assert.True(f.Manager.orderedAnswers[0].isHinted);
        Assert.Equal(0, f.Manager.numOfHintsUsed); // the tutorial's hint leaves counters and money alone
        Assert.Empty(f.Wallet.LocalPayments);

        f.Manager.GiveHintFTUE();
        // The first card is already hinted, so the second hint goes to the next; of its three
        // letters, positions 0 and 2 are shown.
        Assert.Equal("م_ء", f.Board.CardList[1].HiddenText);
    }

    [Fact]
    public void Hint_button_follows_balance_cover_and_countdown()
    {
        var f = OfflineRound();
        f.Manager.HandleRoundCountdownStart(true);
        Assert.False(f.Board.Hint.Interactable);
        f.Manager.HandleNewRoundStarted();
        Assert.True(f.Board.Hint.Interactable);

        // One coin below the first price of 20.
        f.Wallet.Coins = 19;
        f.Manager.CheckHintButtonStatus();
        Assert.False(f.Board.Hint.Interactable);
        f.Manager.GiveHint();
        Assert.Empty(f.Wallet.LocalPayments); // refused without enough coins

        // A full balance makes sure the button can only go off because no card is left to hint.
        f.Wallet.Coins = 1000;
        foreach (var text in new[] { "برتقال", "تفاح", "منجا", "ليمون" })
            f.Type(text);
        TakeHints(f, 1);                       // عنب hinted
        f.Type("فراولة");                      // the last one found
        f.Manager.CheckHintButtonStatus();
        Assert.True(f.Manager.AllCardsHintedOrAnswered());
        Assert.False(f.Board.Hint.Interactable);
    }

    [Fact]
    public void A_refused_hint_does_not_spend_a_free_hint()
    {
        var f = OfflineRound(freeHints: 2);
        foreach (var text in new[] { "برتقال", "تفاح", "منجا", "ليمون", "عنب", "فراولة" })
            f.Type(text);
        f.Manager.GiveHint();
        Assert.Equal(2, f.Vip.GetNumOfFreeHints());
        // The refusal must come before anything is spent, so both free hints remain.
        Assert.Contains("You can't get a hint. All cards are answered!", f.Log.Lines);
        // The purchase event is recorded even though the hint is refused.
        Assert.Contains("PURCHASE_HINT/purchase_hint", f.Analytics.Events);
    }

    [Fact]
    public void Hints_are_restored_after_a_reconnect_without_payment()
    {
        var f = new RoundFixture(online: true);
        f.StartOnline([("برتقال", 57), ("تفاح", 16), ("منجا", 11), ("ليمون", 10)]);
        // If this flag were kept, the second restored hint would skip this card and land on the
        // fourth.
        f.Manager.orderedAnswers[2].isHinted = true; // a stale flag from before the reconnect
        f.Type("برتقال");
        // The arguments are the hints used and how many of them were free.
        f.Manager.ResyncHints(2, 1);

        Assert.Equal([false, true, true, false], f.Manager.orderedAnswers.Select(a => a.isHinted));
        // The first card is already found, so the two hints go to the next best ones, and the
        // fourth keeps its number.
        Assert.Equal(["1", "ت_ا_", "م_ج_", "4"], f.Board.CardList.Take(4).Select(c => c.HiddenText));
        Assert.Equal(2, f.Manager.numOfHintsUsed);
        Assert.Equal(30, f.Manager.priceOfHintInCoins); // two in use minus one free
        Assert.Empty(f.Wallet.LocalPayments);
        Assert.Empty(f.Wallet.SentToBackend);
    }

    [Fact]
    public void An_empty_price_ladder_falls_back_on_the_defaults()
    {
        var f = new RoundFixture(online: false, ladder: new Ladder());
        f.NextRound(offline: true);
        Assert.Equal(20, f.Manager.priceOfHintInCoins);
    }
}
