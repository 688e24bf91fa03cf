/*
 * Drives the main menu as a player would, from guest sign-in through the tutorial, the news and
 * the feature buttons. The tests share one server from the class fixture but start a game each, so
 * each signs in under a fresh random name. Whether the tutorial or the news greets the player
 * depends on the FtueCompleted preference: tests that want the news set it before they sign in.
 * After a click that changes scene or window, the tests step the game until the result is visible.
 */
using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Engine.Input;
using Murnavi.Engine.Ui;
using Murnavi.Game.App;
using Murnavi.Game.App.Tutorial;
using Murnavi.Game.Round;
using Murnavi.Game.Storage;

namespace Murnavi.EndToEnd.Tests;

/// <summary>The main menu: a new player's path through the tutorial, the news, and the buttons of features still to come.</summary>
public sealed class MenuTests(StartupServer shared) : IClassFixture<StartupServer>
{
    ServerFixture Server => shared.Server;

    /// <summary>
    /// A letter and eight hex digits, nine characters in all, which keeps names on the shared
    /// server from clashing in practice.
    /// </summary>
    static string NewName() => "p" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Expects a game with no signed-in player, as it waits for the account choice first. It
    /// returns once the play button shows, which can be before the tutorial or the news opens, so
    /// callers wait for those themselves.
    /// </summary>
    static void GuestToMenu(GameInstance game)
    {
        game.StepUntil(() => game.IsShown("AccountWindow"), "the account choice");
        game.Click("ShowGuestButton");
        game.TypeInto("GuestWindow/UsernameField", NewName());
        game.Click("GuestButton");
        game.StepUntil(() => game.Scene == MainMenuScene.Name && game.IsShown("PlayButton"), "the main menu");
    }

    static void Answer(GameInstance game, string text)
    {
        game.Type(text);
        game.Press(Key.Enter);
    }

    [Fact]
    public async Task ANewPlayerGoesFromTheIntroThroughTheTutorialGameToTheGuidedMenu()
    {
        await using var game = GameInstance.Start(Server, firstScene: IntroScene.Name);
        Shots.Take(game, "intro");
        game.StepUntil(() => game.Scene == StarterScene.Name, "the start-up screen after the intro");
        GuestToMenu(game);

        // Step 0 points at the play button; play starts the pretend search.
        var menu = MainMenu.Instance!;
        game.StepUntil(() => menu.ftueManager.InTutorialPhase, "the menu tutorial");
        Assert.Equal(0, menu.ftueManager.currentStep);
        Shots.Take(game, "menu-tutorial-play");
        game.Click("PlayButton");
        Assert.Equal(WaitingWindow.TutorialSearchText, game.Label("JoiningText"));
        Shots.Take(game, "menu-pretend-search");
        game.StepUntil(() => game.Scene == FtueGameScene.Name, "the tutorial game");
        // The preference is already set when the tutorial game opens, not when it ends; the menu's
        // remaining steps run regardless, as checked further down.
        Assert.Equal(1, game.Root!.Device.Preferences.GetInt(PreferenceKeys.FtueCompleted));

        // The tutorial game, as a player plays it.
        var screen = game.Runtime.Scenes.Root.FindDescendant<GameCanvasOffline>()!;
        Shots.Take(game, "tutorial-start");
        game.Click("NextButton");
        game.Click("NextButton");
        // The first answer is a wrong one and must leave the step open with the try-again text;
        // the second is accepted and leads to the found-answer step.
        Answer(game, "موز");
        Assert.Equal(FtueGameSteps.TryAgainText, game.Label("Type/Text"));
        Answer(game, "برتقال");
        game.StepUntil(() => game.IsShown("Found/NextButton"), "the found-answer step");
        var ftue = screen.FtueManager!;
        game.Click("NextButton");
        Assert.Equal(4, ftue.currentStep);
        // Step 4 is left by using the hint button, not by the next button, so the order of these
        // clicks matters.
        game.Click(screen.giveHintButton);
        Assert.Equal(5, ftue.currentStep);
        game.Click("NextButton");
        Assert.Equal(6, ftue.currentStep);
        game.Click("NextButton");
        Assert.Equal(FtueGameSteps.PlayStep, ftue.currentStep);
        // Together with the one found during the guided steps, these five answers finish the
        // round.
        foreach (var answer in new[] { "تفاحة", "منجا", "ليمون", "عنب", "فراوله" }) Answer(game, answer);
        game.StepUntil(() => screen.isFinished && game.IsShown("Results/NextButton"), "the results");
        Shots.Take(game, "tutorial-results");
        game.Click("NextButton");
        game.Click(screen.finishWindow.playAgainButton);

        // Back on the menu the tutorial goes on from step 1 to its end.
        game.StepUntil(() => game.Scene == MainMenuScene.Name && MainMenu.Instance is { } m && m.ftueManager.InTutorialPhase, "the guided menu");
        // The menu is fetched again because its scene was left for the tutorial game since the
        // last reading.
        menu = MainMenu.Instance!;
        Assert.Equal(1, menu.ftueManager.currentStep);
        Shots.Take(game, "menu-tutorial-balances");
        // Starts at 1 because step 0 was the play button. Each remaining step takes one click, so
        // with four steps in total there would be three clicks, for steps 1, 2 and 3.
        for (var step = 1; step < menu.ftueManager.noOfSteps; step++)
        {
            // The next button is pressed only once the tutorial is taking input again after the
            // previous step.
            game.StepUntil(() => menu.ftueManager.InTutorialPhase, "tutorial step " + step);
            game.Click("NextButton");
        }
        Assert.True(menu.ftueManager.IsCompleted);
        Assert.False(menu.ftueManager.background.ActiveSelf);
    }

    [Fact]
    public async Task TheNewsShowOncePerRunWithTheirPicturesAndTheNewsButtonShowsThemAgain()
    {
        await using var game = GameInstance.Start(Server);
        // Set before signing in, so that the menu opens with the news and play is not guided.
        game.Root!.Device.Preferences.SetInt(PreferenceKeys.FtueCompleted, 1);
        GuestToMenu(game);
        game.StepUntil(() => game.IsShown(NewsWindow.NodeName), "the news after sign-in");
        var news = MainMenu.Instance!.newsWindow.newsSetup;
        Assert.Equal(3, news.pages.Count);
        Assert.Equal(3, news.dots.Count);
        // Pages exist before their pictures, which come from the server later.
        game.StepUntil(() => news.pages.All(p => p.picture.Sprite is not null), "the news pictures from the server");
        Assert.Equal("خمّن أكثر الإجابات شيوعاً واجمع النقاط مع أصدقائك!", news.pages[0].messageText.Text);
        Assert.False(news.pages[0].button.ActiveSelf);
        Assert.True(news.pages[2].button.ActiveSelf);
        Shots.Take(game, "news");

        // Dragged most of the way to the second page and let go, the list settles on it.
        var scroll = news.scroll;
        // Three pages rest at 0, 0.5 and 1. From 0.35 the second is nearer, 0.15 away against 0.35
        // for the first, so the list must move on and light the second dot.
        scroll.horizontalPosition = 0.35f;
        game.Wait(2);
        Assert.Equal(0.5f, scroll.horizontalPosition, 2);
        Assert.Equal(news.selectedColor, news.dots[1].Color);

        game.Click(MainMenu.Instance.newsWindow.closeButton);
        game.StepUntil(() => !game.IsShown(NewsWindow.NodeName), "the news closed");
        game.Click("NewsButton");
        game.StepUntil(() => game.IsShown(NewsWindow.NodeName), "the news again");
        // Still three: opening the window again must not add the pages a second time.
        Assert.Equal(3, news.pages.Count);
    }

    [Fact]
    public async Task EveryFeatureButtonIsThereAndOneWithoutItsWindowOnlySaysItIsComing()
    {
        await using var game = GameInstance.Start(Server);
        game.Root!.Device.Preferences.SetInt(PreferenceKeys.FtueCompleted, 1);
        GuestToMenu(game);
        game.StepUntil(() => game.IsShown(NewsWindow.NodeName), "the news");
        game.Click(MainMenu.Instance!.newsWindow.closeButton);
        string[] buttons =
        [
            MainMenuFeatures.PrivateRoomButton, MainMenuFeatures.DailyRewardButton, MainMenuFeatures.StoreButton,
            MainMenuFeatures.LeaderboardButton, MainMenuFeatures.ProfileButton, MainMenuFeatures.SettingsButton,
            MainMenuFeatures.AvatarButton, MainMenuFeatures.ShopButton,
        ];
        foreach (var name in buttons)
        {
            Assert.True(game.IsShown(name), name);
            // A feature with an opener has its own window, so only the presence of its button is
            // checked here. Null means no window, and the click must bring the popup instead.
            if (MainMenuFeatures.Opener(name) is not null) continue;
            game.Click(name);
            game.StepUntil(() => game.IsShown("PopupWindow/OkButton"), "the coming-soon popup of " + name);
            game.Click("PopupWindow/OkButton");
            // The popup has to be gone before the next button, or the next wait could be met by
            // this one.
            game.StepUntil(() => !game.IsShown("PopupWindow"), "the popup closed");
            Assert.Equal(MainMenuScene.Name, game.Scene);
        }
        Assert.True(game.IsShown(MainMenuFeatures.PlayButton));
    }
}
