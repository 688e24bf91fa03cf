using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.App.Tutorial;
using Murnavi.Game.Platform;
using Murnavi.Game.Round.Screens;

namespace Murnavi.Game.Round;

// Scores, mistakes and tries, and leaving the screen.
public partial class GameCanvas
{
    public const string MainMenuScene = "MainMenu";

    /// <summary>Live total of an actor: the table stays ordered by total, ties keeping their earlier order.</summary>
    public void UpdateScores(int actor, int total)
    {
        int at = playerCurrentScores.FindIndex(p => p.Key == actor);
        var entry = new KeyValuePair<int, int>(actor, total);
        if (at >= 0)
            playerCurrentScores[at] = entry;
        else
            playerCurrentScores.Add(entry);
        // A stable sort: whoever reached a total first stays ahead of a later equal total.
        playerCurrentScores = playerCurrentScores.OrderByDescending(p => p.Value).ToList();
        int leader = playerCurrentScores[0].Key;
        foreach (var (number, box) in playerBoxes)
            box.crown.SetActive(number == leader);
    }

    /// <summary>The board's mistake callback.</summary>
    public void PlayerMadeMistake(int playerIndex, int count)
    {
        mistakesContainer.UpdateMistakes(count);
        SendRpc("RPC_PlayerMadeMistake", RpcTarget.All, playerIndex, questionIndex, count);
        if (count == MaxMistakes)
        {
            boardView.SetAnswerInputShown(false);
            ShowBuyTriesButton(true);
            buyTriesButton.Enabled = services.Coins.Coins > ExtraTriesPrice - 1;
            answerManager.canAnswer = false;
        }
    }

    /// <summary>Mistakes counted this round by the local player (the offline game counts none).</summary>
    protected virtual int LocalMistakes => Players?.myPlayer?.mistakesCounter ?? 0;

    public void UpdateGameButtons()
    {
        int m = LocalMistakes;
        boardView.SetAnswerInputShown(m < MaxMistakes);
        ShowBuyTriesButton(m == MaxMistakes);
    }

    /// <summary>The buy-tries button and the hint button take turns in one place.</summary>
    public void ShowBuyTriesButton(bool shown)
    {
        buyTriesButton.SetActive(shown);
        giveHintButton.SetActive(!shown);
    }

    public void BuyTries()
    {
        services.Coins.PayLocalCoins(ExtraTriesPrice, ok =>
        {
            if (ok) ResetTries();
        });
        services.Coins.PayCoins(ExtraTriesPrice, ok =>
        {
            if (!ok) return;
            ResetTries();
            services.Analytics?.LogEvent("PURCHASE_EXTRA_TRIES", "purchase_extra_tries");
        });
    }

    public virtual void ResetTries()
    {
        Players?.myPlayer?.Clear();
        mistakesContainer.ResetMistakes(true);
        boardView.SetAnswerInputShown(true);
        ShowBuyTriesButton(false);
        answerManager.canAnswer = true;
        buyTriesWindow.Hide();
        SavePlayerData();
    }

    /// <summary>The keyboard steps aside while the popup asks, so the popup's buttons are not under it.</summary>
    public void ShowExitPopup()
    {
        HideKeyboard();
        exitPopupWindow.Show();
    }

    /// <summary>Leaves the game for the main menu; with <paramref name="playAgain"/> the menu starts a new game.</summary>
    public virtual void BackToMainMenu(bool playAgain)
    {
        finishWindow.SetPlayAgainButtonInteractability(false);
        services.TopPanel?.SetMenuLayout();
        if (SharedContainer is { } shared)
            shared.playAgain = playAgain;
        Net?.LeaveRoom();
        if (InGame)
            services.Analytics?.LogEvent(IsPrivateRoomGame ? "EXIT_PRIVATE_GAME" : "EXIT_PUBLIC_GAME", IsPrivateRoomGame ? "exit_private_game" : "exit_public_game");
        InGame = false;
        services.Analytics?.LogScreenEvent(playAgain ? "mv_game_screen_results_play_button" : "mv_game_screen_results_exit_button");
        LoadScene(MainMenuScene);
    }

    public void SetPlayerMuteSetting(int actor, bool state)
    {
        if (playerSFXMuteStatus.ContainsKey(actor))
            playerSFXMuteStatus[actor] = state;
    }

    /// <summary>Loads a scene; until the menu screens exist a missing menu brings the tutorial back.</summary>
    protected void LoadScene(string scene)
    {
        var scenes = Runtime?.Scenes;
        if (scenes is null)
            return;
        if (scenes.IsRegistered(scene))
        {
            scenes.Load(scene);
            return;
        }
        services.Log.Log($"[GameCanvas] Scene {scene} is not available; opening {FtueGameScene.Name}");
        if (scenes.IsRegistered(FtueGameScene.Name))
            scenes.Load(FtueGameScene.Name);
    }

    /// <summary>Every button on the screen plays the button tick when clicked.</summary>
    protected void WireButtonSounds()
    {
        Button.ClickSound ??= () => GameAudio.Instance.PlaySFX(SFXType.Button);
    }
}
