/*
 * Sends and applies the full state of a running game. On a join event the master packs questions,
 * scores, index, player records, window state and remaining time into one call, and
 * RPC_PlayerReconnect decides on each client whether to apply it. Applying it stops the running
 * sequences, restores the shared data, and then leaves for the menu, resumes the countdown, or
 * reopens the current question with the player's answers and mistakes. The data must be restored
 * before the question opens, because buttons, hints and answers are rebuilt from it.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Platform;
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Murnavi.Game.Round;

// Rejoining a running game: the master sends the whole state whenever anyone enters the room,
// and a player who dropped out rebuilds its screen from it.
public partial class GameCanvas
{
    public const byte JoinEventCode = 255;

    /// <summary>Master: every join (a rejoin included) is answered with the full state of the game.</summary>
    public void PlayerReconnectEvent(RoomEvent e)
    {
        // Only the master answers, so a join does not bring a competing state from each client.
        if (e.Code != JoinEventCode || !IsMaster || Players is null) return;
        // JSON object keys are text, so actor numbers are written with the invariant culture and
        // parsed back with it on arrival.
        var scores = playerCurrentScores.ToDictionary(p => p.Key.ToString(CultureInfo.InvariantCulture), p => p.Value);
        SendRpc("RPC_PlayerReconnect", RpcTarget.All,
            QuestionJson.SerializeSet(QuestionsManager.Instance?.gameQuestions ?? []),
            JsonSerializer.Serialize(scores),
            questionIndex,
            Players.GetAllPlayerDataJSON(),
            questionWindow.ActiveSelf,
            globalTimer);
    }

    public virtual void RPC_PlayerReconnect(string questions, string playerScores, int receivedIndex, string gameData, bool questionView, int gameTimer)
    {
        services.Log.Log("[GAME CANVAS] Player RESYNC Logic Playing!");
        // A private game resyncs when the indexes differ: holding 3 and receiving 4 rebuilds,
        // receiving 3 does not. A public game goes by the drop flag, so players who never left
        // ignore the message.
        bool resync = IsPrivateRoomGame ? receivedIndex != questionIndex : disconnectedPlayer;
        if (!resync || Players is null) return;

        // Cleared so that the state sent for the next person's join does not rebuild this screen
        // again.
        disconnectedPlayer = false;
        var set = QuestionJson.ParseSet(questions);
        (QuestionsManager.Instance ??= new QuestionsManager()).SetGameQuestions(set);
        // Old countdowns and clocks would otherwise run beside the new ones. This also ends the
        // room state refresher, hence its restart.
        StopAllSequences();
        StartSequence(RoomStateRefresher());
        countdownWindow.Hide();
        questionWindow.Hide();

        // The records must be taken in first, so that the player's own one read next comes from
        // the received data.
        Players.ResyncPlayerGameData(gameData);
        var mine = Players.GetPlayerData();

        var scores = JsonSerializer.Deserialize<Dictionary<string, int>>(playerScores) ?? new();
        playerCurrentScores = scores
            .Select(p => new KeyValuePair<int, int>(int.Parse(p.Key, CultureInfo.InvariantCulture), p.Value))
            .OrderByDescending(p => p.Value).ToList();
        foreach (var (actor, total) in playerCurrentScores)
        {
            if (playerBoxes.TryGetValue(actor, out var box)) box.points.Text = total + " pt";
        }
        // Writes the leader's unchanged total back just to move the crown. The count check
        // protects the read of the first entry.
        if (playerCurrentScores.Count > 0) UpdateScores(playerCurrentScores[0].Key, playerCurrentScores[0].Value);

        questionIndex = receivedIndex;
        var me = Players.myPlayer;
        if (mine is not null) me?.ResyncData(mine, receivedIndex);

        int count = QuestionsCount;
        // An index equal to the count is valid while time remains, as the last question may still
        // be open. With 5 questions, index 5 and 20 seconds left resumes; index 5 and 0 seconds
        // goes to the menu.
        if (receivedIndex < 0 || receivedIndex > count || (gameTimer <= 0 && receivedIndex == count))
        {
            ReconnectBackToMainMenu();
            return;
        }
        if (!questionView)
        {
            timerSequence = StartSequence(StartCountdownReconnect(gameTimer));
            return;
        }

        // While a question is open the received index is already one past it, so 3 becomes 2
        // before the window is set up.
        questionIndex--;
        UpdateGameButtons();
        // Must come before the answers are replayed, because PlayerMadeMistakeResync may turn
        // answering off again.
        answerManager.canAnswer = true;
        answerManager.SetupQuestionWindow(ref questionIndex, questionTextView);
        questionWindow.Show();
        Collector.ResyncStoredAnswers(mine?.answersToSheet);
        // On a new question the earlier answers no longer apply, so they are dropped instead of
        // replayed.
        if (me is { newQuestion: true })
        {
            answerManager.doneAnswers.Clear();
            answerManager.enteredAnswers.Clear();
        }
        else if (mine is not null)
        {
            answerManager.perfectScoreAnimationAppearedOnce = mine.perfectScoreAnimationAppearedOnce;
            me?.SetMistakesCounter(mine.mistakesCounter);
            mistakesContainer.UpdateMistakes(mine.mistakesCounter);
            // Replays the answers with a callback that sends nothing to the room.
            foreach (var text in mine.doneAnswers)
                answerManager.AnswerResync(text, PlayerMadeMistakeResync);
            answerManager.ResyncHints(mine.numOfHintsUsed, mine.numOfFreeDailyHintsUsed);
            KeyboardShowAllow(true);
            // Repeated because the mistake count was restored after the first call.
            UpdateGameButtons();
            SavePlayerData();
        }
        else
        {
            services.Log.Log("My data is null for some reason!");
        }
        timerSequence = StartSequence(StartTimerReconnect(gameTimer));
    }

    /// <summary>
    /// Unlike PlayerMadeMistake it sends no call, so a replay does not report old mistakes again.
    /// Below the limit nothing changes here.
    /// </summary>
    public void PlayerMadeMistakeResync(int playerIndex, int count)
    {
        if (count != MaxMistakes) return;
        boardView.SetAnswerInputShown(false);
        ShowBuyTriesButton(true);
        buyTriesButton.Enabled = services.Coins.Coins > ExtraTriesPrice - 1;
        answerManager.canAnswer = false;
    }

    protected virtual IEnumerator StartCountdownReconnect(int t)
    {
        KeyboardShowAllow(false);
        RaiseRoundCountdownStart(true);
        hintPaymentConfirmationPopup.Hide();
        globalTimer = t;
        // From 3 up the seconds are counted out, so 3 shows 3, 2, 1; with 2 or less the question
        // opens at once. globalTimer follows t, so a state sent meanwhile carries the right time.
        if (t >= 3)
        {
            countdownWindow.Show();
            while (t > 0)
            {
                countdownText.Text = t.ToString(CultureInfo.InvariantCulture);
                yield return Wait.RealSeconds(1);
                t--;
                globalTimer = t;
                secondsCounter++;
            }
        }
        answerManager.NextQuestion(ref questionIndex, questionTextView, offline: false);
        countdownWindow.Hide();
        questionWindow.Show();
        UpdateGameButtons();
        answerManager.canAnswer = true;
        RaiseRoundCountdownStart(false);
        // The question has only just opened, so it gets the full round time, not the received one.
        timerSequence = StartSequence(StartTimer(gameMatchTimer));
    }

    protected virtual IEnumerator StartTimerReconnect(int t)
    {
        answerManager.CheckHintButtonStatus();
        KeyboardShowAllow(true);
        globalTimer = t;
        // The clock gets the time left and the full round length; stepping it by hand passes its
        // waits on to the sequence runner.
        var clock = RoundClock(t, gameMatchTimer);
        while (clock.MoveNext()) yield return clock.Current;
    }

    /// <summary>
    /// Unlike BackToMainMenu, this logs no exit event and leaves the play-again choice untouched.
    /// </summary>
    public void ReconnectBackToMainMenu()
    {
        services.TopPanel?.SetMenuLayout();
        Net?.LeaveRoom();
        LoadScene(MainMenuScene);
    }
}
