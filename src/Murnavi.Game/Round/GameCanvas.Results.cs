using Murnavi.Engine.Core;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Platform;
using System.Collections;

namespace Murnavi.Game.Round;

// The local player's shared game data, the answers batches of the master, and the end of the game.
public partial class GameCanvas
{
    public const float ResultsDelaySeconds = 3;

    /// <summary>The local player's record, filled from the board and shared with the others.</summary>
    public virtual void SavePlayerData()
    {
        var players = Players;
        var record = players?.GetPlayerData();
        if (players is null || record is null || players.myPlayer is not { } me)
        {
            services.Log.Log("[GameCanvas] My Game Data is NULL");
            return;
        }
        record.questionIndex = questionIndex;
        record.score = me.Score;
        record.completedAnswer = me.isCompletedAnswers;
        record.doneAnswers = answerManager.enteredAnswers.ToList();
        record.numOfHintsUsed = answerManager.numOfHintsUsed;
        record.numOfFreeDailyHintsUsed = answerManager.numOfFreeDailyHintsUsed;
        record.perfectScoreAnimationAppearedOnce = answerManager.perfectScoreAnimationAppearedOnce;
        record.answersToSheet = Collector.AnswersToSheet.ToList();
        record.mistakesCounter = me.mistakesCounter;
        string json = record.ToJson();
        players.UpdatePlayerGameData(record.accountID, json);
        SendRpc("RPC_SavePlayerData", RpcTarget.Others, record.accountID, json);
    }

    /// <summary>Master: merges the ended round's answers of every player and sends them to the sheet.</summary>
    private void SendAllPlayerAnswersToSheet()
    {
        if (!IsMaster || Players is null) return;
        int question = Collector.CurrentQuestionID;
        Collector.CombineUserAnswers(Players.AllPlayersData, question);
        _ = Collector.SendAllPlayersAnswersToSheet(question);
    }

    private void ResetPlayersAnswersList(int questionId)
    {
        if (IsMaster) SendRpc("RPC_ResetPlayersAnswersList", RpcTarget.All, questionId);
    }

    public void RPC_ResetPlayersAnswersList(int? questionId) => Collector.ResetList(questionId);

    public virtual void Finish()
    {
        RaiseGameFinished();
        services.Log.Log("Game Over");
        services.TopPanel?.SetMenuLayout();
        InGame = false;
        hintPaymentConfirmationPopup.Hide();
        KeyboardShowAllow(false);
        StartSequence(ShowResultsLater());
        loadingWindow.Show();
        ReportOwnFinish();
        services.Analytics?.LogEvent("PUBLIC_GAME_END", "public_game_end");
    }

    private IEnumerator ShowResultsLater()
    {
        yield return Wait.RealSeconds(ResultsDelaySeconds);
        if (isFinished) yield break;
        loadingWindow.Hide();
        isFinished = true;
        finishWindow.SetupAndShow(playerRanks.list, OnResultsFinished, skipReward: false);
    }

    private void OnResultsFinished() { }

    public virtual void RPC_PlayerFinished(string accountId, string playerName, int score)
    {
        if (IsMaster && !IsPrivateRoomGame)
        {
            if (Net?.CurrentRoomInfo is { } info) info.roomState = RoomState.Ended;
            RoomsManager.Instance?.UpdateRoomCustomProperty(RoomKeys.State, "2");
        }
        AddMissingRanks();
        loadingWindow.Hide();
        isFinished = true;
        finishWindow.SetupAndShow(playerRanks.list, OnResultsFinished, skipReward: false);
    }

    /// <summary>One line per player from the shared game data, for players not ranked yet.</summary>
    protected void AddMissingRanks()
    {
        if (Players is null) return;
        foreach (var record in Players.AllPlayersData)
        {
            if (playerRanks.list.Any(r => r.actorNum == record.actorNumber)) continue;
            playerRanks.list.Add(new PlayerRank
            {
                accountID = record.accountID,
                actorNum = record.actorNumber,
                name = record.actorName,
                score = record.score,
                charParts = record.charParts,
            });
        }
    }

    /// <summary>The room service stayed out of reach for the room's inactive time: the game is over for this player.</summary>
    public void LeaveAfterLostConnection()
    {
        InGame = false;
        StopAllSequences();
        services.TopPanel?.SetMenuLayout();
        Net?.LeaveRoom();
        LoadScene(MainMenuScene);
    }

    /// <summary>
    /// Tells the room this player's final score and checks the player's place. The server grants
    /// the game's tickets against this report, so it goes out before the grant.
    /// </summary>
    protected void ReportOwnFinish()
    {
        var me = Players?.myPlayer;
        SendRpc("RPC_PlayerFinished", RpcTarget.All, services.LocalPlayer.AccountId, services.LocalPlayer.PlayerName, me?.Score ?? 0);
        finishWindow.NoteOwnReportSent();
        finishWindow.CheckIfPlayerIsWinner(playerRanks.list);
    }
}
