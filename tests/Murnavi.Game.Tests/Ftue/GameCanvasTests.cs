/*
 * Checks three rules of the running round on a real tutorial screen: who wears the crown, what the
 * fifth mistake closes and what buying tries restores, and how the exit popup leaves for the menu.
 * Each test builds its own harness, so scores, coins and the tutorial step never carry over. Tests
 * that click the screen's own buttons first call HandOver, because the tutorial's dim covers them
 * while a step explains.
 */
using Murnavi.Game.Round;
using Murnavi.Game.Round.Screens;

namespace Murnavi.Game.Tests.Ftue;

/// <summary>The round controller's own rules, on the tutorial screen that inherits them.</summary>
public sealed class GameCanvasTests
{
    [Fact]
    public void TheCrownStaysWithWhoeverReachedATotalFirst()
    {
        using var h = new FtueGameHarness();
        var screen = h.Screen;
        // UpdateScores is given an actor number, so both actors need a box under that number
        // before the crowns can be compared.
        foreach (var actor in new[] { 1, 2 })
            screen.playerBoxes[actor] = screen.playersUIContainer.Add(new PlayerBox(actor));

        // Both actors reach 10, actor 1 first, so a tie must not move the crown.
        screen.UpdateScores(1, 10);
        screen.UpdateScores(2, 10);
        Assert.True(screen.playerBoxes[1].crown.ActiveSelf);
        Assert.False(screen.playerBoxes[2].crown.ActiveSelf);

        // Actor 2 takes the lead at 12 and actor 1 then only equals it. The score list must follow
        // the same rule, which gives the order 2, 1.
        screen.UpdateScores(2, 12);
        screen.UpdateScores(1, 12);
        Assert.True(screen.playerBoxes[2].crown.ActiveSelf);
        Assert.False(screen.playerBoxes[1].crown.ActiveSelf);
        Assert.Equal([2, 1], screen.playerCurrentScores.Select(p => p.Key));
    }

    /// <summary>
    /// The two rows sit on either side of the price: with 9 coins the offer is shown but disabled,
    /// and with 10 it can be bought.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void AFifthMistakeClosesAnsweringAndOffersTriesForTenCoins(int coins, bool canBuy)
    {
        using var h = new FtueGameHarness();
        var screen = h.Screen;
        h.HandOver();
        ((LocalCoinWallet)h.Services.Coins).Coins = coins;

        // The second argument is the running count of mistakes: 4 leaves the input open and 5
        // closes it.
        screen.PlayerMadeMistake(0, 4);
        Assert.True(screen.answerInputArea.ActiveSelf);
        screen.PlayerMadeMistake(0, 5);
        Assert.False(screen.answerInputArea.ActiveSelf);
        Assert.True(screen.buyTriesButton.ActiveSelf);
        Assert.False(screen.giveHintButton.ActiveSelf);
        Assert.Equal(canBuy, screen.buyTriesButton.Enabled);
        Assert.False(screen.answerManager.canAnswer);
        Assert.All(screen.mistakesContainer.heartImages, heart => Assert.Equal(screen.mistakesContainer.emptyHeartColor, heart.Color));

        if (!canBuy)
            return;
        h.Host.Click(screen.buyTriesButton);
        // 10 coins less the price of 10 leaves 0, and the purchase undoes everything the fifth
        // mistake changed.
        Assert.Equal(0, ((LocalCoinWallet)h.Services.Coins).Coins);
        Assert.True(screen.answerInputArea.ActiveSelf);
        Assert.False(screen.buyTriesButton.ActiveSelf);
        Assert.True(screen.giveHintButton.ActiveSelf);
        Assert.True(screen.answerManager.canAnswer);
        Assert.All(screen.mistakesContainer.heartImages, heart => Assert.Equal(screen.mistakesContainer.fullHeartColor, heart.Color));
    }

    [Fact]
    public void TheExitPopupLeavesTheTutorialForTheMenu()
    {
        using var h = new FtueGameHarness();
        h.Host.Click(h.Screen.exitButton);
        // The exit button sits under the tutorial's dim while a step explains; it works once the round is handed over.
        Assert.False(h.Screen.exitPopupWindow.IsCanvasEnabled());
        h.HandOver();
        h.Host.Click(h.Screen.exitButton);
        h.Host.Advance(0.6f);
        h.Host.Click(h.Screen.exitPopupWindow.okButton);
        Assert.True(h.Shared!.ftueSequence);
        // The test host has no MainMenu scene, so the departure is recognised by the request: the
        // shared flag, the pending load and the logged line.
        Assert.True(h.Host.Scenes.IsLoadPending);
        Assert.Contains(h.Log.Lines, l => l.Contains("Scene MainMenu is not available"));
    }
}
