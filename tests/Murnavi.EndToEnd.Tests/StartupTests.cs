using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;

namespace Murnavi.EndToEnd.Tests;

[Collection(nameof(StartupTests))]
public sealed class StartupTests
{
    static void ReachAccountChoice(GameInstance game) =>
        game.StepUntil(() => game.IsShown("AccountWindow"), "the account choice");

    static void EnterAsGuest(GameInstance game, string name)
    {
        ReachAccountChoice(game);
        Shots.Take(game, "starter-account");
        game.Click("ShowGuestButton");
        game.TypeInto("GuestWindow/UsernameField", name);
        Shots.Take(game, "starter-guest");
        game.Click("GuestButton");
    }

    static void ReachMenu(GameInstance game) =>
        game.StepUntil(() => game.Scene == MainMenuScene.Name && MainMenu.Instance is not null && game.IsShown("PlayButton"), "the main menu");

    static string NewName() => "p" + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public async Task AGuestSignsInLandsOnTheMenuWithTheServersBalancesAndIsSignedInAgainNextRun()
    {
        await using var server = await ServerFixture.StartAsync();
        var data = Directory.CreateTempSubdirectory("murnavi-e2e-guest-").FullName;
        try
        {
            var name = NewName();
            await using (var game = GameInstance.Start(server, data))
            {
                EnterAsGuest(game, name);
                ReachMenu(game);
                Assert.Equal(name, SaveLoad.gameData.playerName);
                game.StepUntil(() => game.Label("TicketsText") == "500" && game.Label("CoinsText") == "100", "the starting balances in the top panel");
                Assert.Equal("10 / 10", game.Label("StaminaText"));
                Shots.Take(game, "menu");
            }

            // The second run on the same data folder signs in by itself and lands on the menu.
            await using (var again = GameInstance.Start(server, data))
            {
                again.StepUntil(() => again.Scene == MainMenuScene.Name, "automatic sign-in to the menu");
                Assert.False(again.IsShown("AccountWindow"));
                Assert.Equal(name, SaveLoad.gameData.playerName);
                Assert.Equal(await server.AccountIdOfAsync(name), BackendManager.MyAccountId);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
