using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using Murnavi.Game.Round;
using System.Collections;

namespace Murnavi.Game.Multiplayer;

/// <summary>
/// The round controller of a private room's game: no leaderboard report, the master clears the
/// room's buffered calls at the end so the next game starts clean, and the results lead back to
/// the same room.
/// </summary>
public sealed class GameCanvasPrivate : GameCanvas
{
    public const string BackToLobbyText = "العودة للغرفة";

    public GameCanvasPrivate(GameScreenServices services) : base(services) { }

    protected override bool IsPrivateRoomGame => true;

    protected override void WireLeavingButtons()
    {
        finishWindow.playAgainButton.Text = BackToLobbyText;
        finishWindow.playAgainButton.Clicked += BackToLobby;
        finishWindow.homeButton.Clicked += BackToMainMenu;
        exitPopupWindow.Confirmed += BackToMainMenu;
    }

    /// <summary>A host who never drew a set (the role was handed over) draws one before sending it.</summary>
    public override void PrepareQuestions()
    {
        if (QuestionsManager.Instance is not { gameQuestions.Length: > 0 })
            Net?.Services.Game.GetAndSetQuestionSet();
        base.PrepareQuestions();
    }

    public override void Finish()
    {
        InGame = false;
        hintPaymentConfirmationPopup.Hide();
        RaiseGameFinished();
        services.Log.Log("Game Over");
        services.TopPanel?.SetMenuLayout();
        KeyboardShowAllow(false);
        // This game's question set and start must not be replayed to the room's next game.
        if (IsMaster) Room?.RemoveBufferedRpcs();
        StartSequence(ShowResultsLater());
        loadingWindow.Show();
        ReportOwnFinish();
        Net?.Services.Game.GetAndSetQuestionSet();
        services.Analytics?.LogEvent("PRIVATE_GAME_END", "private_game_end");
    }

    IEnumerator ShowResultsLater()
    {
        yield return Wait.RealSeconds(ResultsDelaySeconds);
        if (isFinished) yield break;
        loadingWindow.Hide();
        isFinished = true;
        finishWindow.SetupAndShow(playerRanks.list, null, skipReward: false);
    }

    public override void RPC_PlayerFinished(string accountId, string playerName, int score)
    {
        InGame = false;
        AddMissingRanks();
        loadingWindow.Hide();
        if (isFinished) return;
        isFinished = true;
        finishWindow.SetupAndShow(playerRanks.list, null, skipReward: false);
    }

    public override void BackToMainMenu(bool playAgain) => BackToMainMenu();

    /// <summary>The results' lobby button: the room screen of the same room.</summary>
    public void BackToLobby()
    {
        finishWindow.SetPlayAgainButtonInteractability(false);
        services.TopPanel?.SetMenuLayout();
        RoomNetManager.LoadScene(RoomKeys.PrivateRoomScene);
    }

    public void BackToMainMenu()
    {
        if (SharedContainer is { } shared) shared.playAgain = false;
        services.TopPanel?.SetMenuLayout();
        if (InGame) services.Analytics?.LogEvent("EXIT_PRIVATE_GAME", "exit_private_game");
        InGame = false;
        Net?.LeaveRoom();
        Net?.EndPrivateSession();
        LoadScene(MainMenuScene);
    }
}
