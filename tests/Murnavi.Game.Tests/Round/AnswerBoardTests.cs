/*
 * Exercises the answer manager and its card board through whole rounds, with a fixture that
 * supplies recording fakes for players, audio, analytics and the screen. A round is started
 * offline from the built-in questions or online from given answer and score pairs, after which
 * typed texts go through the same input path as a player's. The tests then read the effects on
 * cards, scores, sent totals and saves. Offline rounds score on the screen, and online ones
 * through the player list. Events on the manager are static, so each test that subscribes must
 * also unsubscribe.
 */
using Murnavi.Game.Round;

namespace Murnavi.Game.Tests.Round;

public class AnswerBoardTests
{
    [Fact]
    public void Offline_round_setup_lays_out_the_built_in_question_and_raises_the_round_event_first()
    {
        var f = new RoundFixture(online: false);
        var seen = new List<int>();
        void Handler() => seen.Add(f.Manager.orderedAnswers.Count);
        // The event is static and outlives the fixture; without the removal in the finally block
        // this handler would go on running in other tests.
        AnswerManager.OnQuestionRoundFinished += Handler;
        try
        {
            f.NextRound(offline: true);
        }
        finally
        {
            AnswerManager.OnQuestionRoundFinished -= Handler;
        }

        Assert.Equal([0], seen); // fired before the first round was set up
        Assert.Equal(1, f.RoundIndex);
        Assert.Equal("فاكهة تنفع عصير", f.QuestionText.Text);
        Assert.Equal(["1", "2", "3", "4", "5", "6"], f.Board.CardList.Select(c => c.HiddenText));
        Assert.Equal(["برتقال", "تفاح", "منجا", "ليمون", "عنب", "فراولة"], f.Board.CardList.Select(c => c.RevealedAnswer));
        Assert.Equal("57 نقطة", f.Board.CardList[0].RevealedPoints);
        Assert.All(f.Board.CardList, c => Assert.True(c.Shown && c.HiddenFaceShown && !c.RevealedFaceShown));
        Assert.True(f.Board.InputShown);
        // Analytics names count rounds from one, so the first round reports screen 1.
        Assert.Equal(["mv_game_screen_1"], f.Analytics.Events);
        Assert.Equal(0, f.Screen.Saves); // offline rounds share nothing
    }

    [Fact]
    public void Built_in_set_parses_afresh_with_scores_of_one_hundred_and_clear_flags()
    {
        var set = AnswerManager.ParseOfflineQuestions();
        // Changing the first parse shows that the second one shares no answer objects with it; a
        // cached list would come back with this flag set.
        set[0].question.answers[0].isAnswered = true;
        var again = AnswerManager.ParseOfflineQuestions();
        // The built-in set holds two questions, and these are their ids in order.
        Assert.Equal([2, 24], again.Select(q => q.questionID));
        Assert.All(again, q => Assert.Equal(100, q.question.answers.Sum(a => a.score)));
        Assert.All(again.SelectMany(q => q.question.answers), a => Assert.False(a.isAnswered || a.isHinted));
        // One answer can hold several accepted spellings, parted by the Arabic comma; this card
        // has seven.
        Assert.Equal("غزال،عزالة،ظبي،ظبية،مهى،المها،مها", again[1].question.answers[5].answer);
    }

    [Fact]
    public void Equal_scores_keep_authored_order_and_cards_without_answers_are_hidden()
    {
        var f = new RoundFixture(online: true);
        f.StartOnline([("أول", 10), ("ثاني", 20), ("ثالث", 10), ("رابع", 20)]);

        // Sorting is by score downwards and must be stable: the two 20s come first in authored
        // order, then the two 10s.
        Assert.Equal(["ثاني", "رابع", "أول", "ثالث"], f.Manager.orderedAnswers.Select(a => a.answer));
        // The board has six cards and the question four answers, so the last two cards are hidden.
        Assert.Equal([true, true, true, true, false, false], f.Board.CardList.Select(c => c.Shown));
        Assert.Equal(100, f.Collector.QuestionId);
        Assert.Equal(1, f.Players.RoundResets);
        Assert.Equal(1, f.Screen.Saves);
        Assert.Equal(1, f.Audio.MusicStarts);
    }

    [Fact]
    public void Online_submissions_score_new_answers_shake_repeats_and_count_misses()
    {
        var f = new RoundFixture(online: true);
        f.StartOnline([("برتقال،برتقالة", 57), ("تفاح،تفاحة", 16), ("عنب", 4)]);
        // Round setup saves too, so the count is taken here and later compared as a difference.
        int saves = f.Screen.Saves;

        f.Type("البرتقال");   // tolerant pass, article dropped
        f.Type("برتقال");     // the same answer again
        f.Type("سيارة");      // a miss
        f.Type("");           // ignored
        // Closing the answering leaves the input usable, so the next text reaches the manager and
        // must be dropped there.
        f.Manager.canAnswer = false;
        f.Type("تفاح");       // answering closed: ignored

        Assert.Equal(57, f.Players.LocalScore);
        // One total is sent: neither the repeat nor the miss announces a score.
        Assert.Equal([57], f.Players.SentTotals);
        Assert.Equal([(7, 57)], f.ScoreUpdates);
        Assert.Equal(["flip 0", "shake 0"], f.Feedback.Events.Where(e => e != "reset mistakes"));
        Assert.Equal(1, f.Audio.Repeated);
        // The repeat does not count as a mistake, although it shakes the card.
        Assert.Equal(1, f.Players.Mistakes);
        // A repeat is still collected as correct, because it matches an answer on the board.
        Assert.Equal([("البرتقال", true), ("برتقال", true), ("سيارة", false)], f.Collector.Answers);
        Assert.Equal(["البرتقال", "برتقال", "سيارة"], f.Manager.enteredAnswers);
        // The find, the repeat and the miss save once each; the empty text and the one typed after
        // closing do not.
        Assert.Equal(saves + 3, f.Screen.Saves);
        Assert.True(f.Manager.orderedAnswers[0].isAnswered);
        Assert.Equal("", f.Board.Field.Text); // the field is cleared even when the text is ignored
    }

    [Fact]
    public void Finding_every_answer_hides_the_input_and_shows_the_mascot_once_per_round()
    {
        var f = new RoundFixture(online: true);
        int perfect = 0;
        void Handler() => perfect++;
        AnswerManager.OnPlayerGotPerfectScore += Handler;
        try
        {
            var question = new[] { ("جمل", 50), ("ضب", 30), ("عقرب", 20) };
            // The same question is used for both rounds, so the second shows that found flags and
            // the perfect-round flag start again.
            f.StartOnline(question, question);
            foreach (var text in new[] { "جمل", "ضب", "عقرب" })
                f.Type(text);
            Assert.False(f.Board.InputShown);
            Assert.True(f.Manager.AreAllQuestionsAnswered());
            f.Type("جمل"); // a repeat after the perfect round changes nothing
            Assert.Equal((1, 1), (f.Board.MascotShown, perfect));

            f.NextRound(offline: false);
            Assert.False(f.Manager.perfectScoreAnimationAppearedOnce);
            foreach (var text in new[] { "عقرب", "ضب", "جمل" })
                f.Type(text);
            Assert.Equal((2, 2), (f.Board.MascotShown, perfect));
            // Each round's scores add up to 50 + 30 + 20 = 100, and the total carries over between
            // rounds.
            Assert.Equal(200, f.Players.LocalScore);
        }
        finally
        {
            AnswerManager.OnPlayerGotPerfectScore -= Handler;
        }
    }

    [Fact]
    public void Offline_misses_count_nothing_and_found_answers_score_on_the_screen()
    {
        var f = new RoundFixture(online: false);
        f.NextRound(offline: true);
        f.Type("سيارة");
        f.Type("مانجو");
        // The miss scores nothing, and the other text is accepted as the third card's answer,
        // worth 11.
        Assert.Equal([11], f.Screen.Scored);
        Assert.Empty(f.Collector.Answers);
        Assert.Equal(0, f.Players.Mistakes);

        Assert.True(f.Manager.IsCorrectAnswer("ليمونه")); // the tutorial's check reveals and scores too
        Assert.False(f.Manager.IsCorrectAnswer("قطار"));
        Assert.Equal([11, 10], f.Screen.Scored);
        Assert.True(f.Manager.orderedAnswers[3].isAnswered);
    }

    [Fact]
    public void Online_tutorial_check_and_replay_add_no_points()
    {
        var f = new RoundFixture(online: true);
        f.StartOnline([("برتقال", 57), ("تفاح", 16)]);
        // Scores 16 first, so the check that follows has a total that must stay as it is.
        f.Type("تفاح");
        Assert.True(f.Manager.IsCorrectAnswer("برتقال"));
        Assert.Equal(16, f.Players.LocalScore);
        Assert.Equal([16, 16], f.Players.SentTotals); // the unchanged total is announced

        // A reconnecting player lands in the round and replays what it typed.
        var g = new RoundFixture(online: true);
        g.StartOnline([("برتقال", 57), ("تفاح", 16)]);
        int round = 0;
        // The index is passed by reference from a local, so the fixture's own round count is left
        // alone.
        g.Manager.SetupQuestionWindow(ref round, g.QuestionText);
        var mistakes = new List<int>();
        g.Manager.AnswerResync("تفاح", (_, count) => mistakes.Add(count));
        g.Manager.AnswerResync("قطار", (_, count) => mistakes.Add(count));
        Assert.Equal(0, g.Players.LocalScore);
        Assert.Equal((0, 1), (g.Players.Mistakes, g.Players.Resyncs));
        // Two texts are replayed but the callback runs once, with a mistake count of 0: a replayed
        // miss is not counted again.
        Assert.Equal([0], mistakes);
        Assert.Equal(["تفاح", "قطار"], g.Manager.enteredAnswers);
        // Replayed texts go into the entered list but are not collected a second time.
        Assert.Empty(g.Collector.Answers);
    }

    [Fact]
    public void Reconnect_setup_keeps_found_flags_and_card_texts()
    {
        var f = new RoundFixture(online: true);
        f.StartOnline([("برتقال", 57), ("تفاح", 16)]);
        f.Type("تفاح");
        // Puts a hint pattern on the first card by hand, so a setup that rebuilt the cards would
        // be seen to overwrite it.
        f.Board.CardList[0].HiddenText = "ب_ت_ا_";
        int round = 0;
        int events = 0;
        void Handler() => events++;
        AnswerManager.OnQuestionRoundFinished += Handler;
        try
        {
            f.Manager.SetupQuestionWindow(ref round, f.QuestionText);
        }
        finally
        {
            AnswerManager.OnQuestionRoundFinished -= Handler;
        }
        // A normal round start raises this event, but setting up the window again for a reconnect
        // must not.
        Assert.Equal(0, events);
        // The setup moves the passed index from 0 to 1, as a normal round does.
        Assert.Equal(1, round);
        Assert.True(f.Manager.orderedAnswers[1].isAnswered);
        Assert.Empty(f.Manager.doneAnswers);
        Assert.Equal("ب_ت_ا_", f.Board.CardList[0].HiddenText);
    }

    [Theory]
    [InlineData(true, "Caught QuizMusicPlay Bug. AudioManager.Instance exists: True")]
    [InlineData(false, "Caught QuizMusicPlay Bug. AudioManager.Instance exists: False")]
    public void A_music_failure_is_logged_and_the_round_goes_on(bool audioPresent, string expected)
    {
        // The message must tell whether an audio manager was present, so the failure is run with
        // and without one.
        var f = new RoundFixture(online: true, audio: new Audio { Throws = true }, withAudio: audioPresent);
        f.StartOnline([("برتقال", 57)]);
        Assert.Contains(expected, f.Log.Lines);
        Assert.True(f.Board.InputShown);
        Assert.Equal(1, f.RoundIndex);
    }

    [Fact]
    public void Analytics_name_the_rounds_by_index()
    {
        var f = new RoundFixture(online: true);
        var q = new[] { ("أ", 1) };
        f.StartOnline(q, q, q, q);
        f.NextRound(false);
        f.NextRound(false);
        f.NextRound(false);
        // StartOnline plays the first round and the three calls add three more; the fourth keeps
        // the name of the third.
        Assert.Equal(["mv_game_screen_1", "mv_game_screen_2", "mv_game_screen_3", "mv_game_screen_3"], f.Analytics.Events);
    }
}
