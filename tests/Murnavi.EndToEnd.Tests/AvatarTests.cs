/*
 * Buys an avatar background in the game's customiser and follows it through the server, the menu
 * and a restart. The test signs in a guest, picks the part, confirms the bill, then checks
 * ownership at the server and the parts worn in the menu. A second game started on the same data
 * folder must show the same background. Both runs share one server and one folder, so the first
 * game has to be closed before the second opens.
 */
using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Game.App;
using Murnavi.Game.AvatarCustomizer;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using Murnavi.Server.Avatar;

namespace Murnavi.EndToEnd.Tests;

[Collection(nameof(AvatarTests))]
public sealed class AvatarTests
{
    const int TicketBg = 103;

    static void SignInAsGuest(GameInstance game)
    {
        game.StepUntil(() => game.IsShown("AccountWindow"), "the account choice");
        game.Click("ShowGuestButton");
        game.TypeInto("GuestWindow/UsernameField", "p" + Guid.NewGuid().ToString("N")[..8]);
        game.Click("GuestButton");
        ReachMenu(game);
    }

    /// <summary>
    /// The scene's name alone isn't enough: the menu object must exist and its play button be shown
    /// before a test can click.
    /// </summary>
    static void ReachMenu(GameInstance game) =>
        game.StepUntil(() => game.Scene == MainMenuScene.Name && MainMenu.Instance is not null && game.IsShown("PlayButton"), "the main menu");

    static AvatarView MenuAvatar(GameInstance game) => game.Get<AvatarView>("Character/Avatar");

    [Fact]
    public async Task A_part_bought_from_the_menu_is_paid_at_the_server_worn_in_the_menu_and_still_owned_next_run()
    {
        await using var server = await ServerFixture.StartAsync();
        var data = Directory.CreateTempSubdirectory("murnavi-e2e-avatar-").FullName;
        try
        {
            string account;
            // The block's end disposes this game, releasing the data folder before the next run
            // uses it.
            await using (var game = GameInstance.Start(server, data))
            {
                SignInAsGuest(game);
                account = BackendManager.MyAccountId;
                game.StepUntil(() => game.IsShown("Character/Avatar"), "the menu's avatar");
                Assert.Equal(SaveLoad.defaultParts.Array, MenuAvatar(game).Parts.Array);
                Shots.Take(game, "avatar-menu-before");

                game.Click(MainMenuFeatures.AvatarButton);
                game.StepUntil(() => game.IsShown(NewCustomizeCharacterWindow.WindowName + "/PartList"), "the customisation window");
                game.Wait(1); // its entry animation
                Shots.Take(game, "avatar-customiser");
                game.Click("Tab 1");
                game.Runtime.MakeCurrent();
                var window = NewCustomizeCharacterWindow.Instance!;
                // Single fails if the open tab offers no button for the part, or more than one.
                game.Click(window.partButtons.Single(b => b.info!.partId == TicketBg));
                game.Click("ConfirmButton");
                game.StepUntil(() => game.IsShown("BillWindow/BuyButton"), "the bill");
                game.Wait(1);
                Shots.Take(game, "avatar-bill");
                game.Click("BillWindow/BuyButton");
                game.StepUntil(() => !game.IsShown(NewCustomizeCharacterWindow.WindowName + "/PartList"), "the window closing after the purchase");

                // Asked of the server's own service, so a part that merely looks bought in the
                // client would fail here.
                Assert.Contains(TicketBg, await server.Service<AvatarShopService>().OwnedAsync(account));
                // The price of 500 takes the guest's whole ticket balance, leaving 0.
                game.StepUntil(() => game.Label("TicketsText") == "0", "the top panel's tickets after paying 500");
                game.StepUntil(() => MenuAvatar(game).Parts.bg == TicketBg, "the menu's avatar wearing the bought background");
                Shots.Take(game, "avatar-menu-after");
            }

            // No sign-in this time: the kept data folder must bring the player straight to the
            // menu.
            await using var again = GameInstance.Start(server, data);
            ReachMenu(again);
            again.StepUntil(() => again.IsShown("Character/Avatar") && MenuAvatar(again).Parts.bg == TicketBg, "the bought background after a restart");
            Assert.True(SaveLoad.gameData.partsAvailable.CheckAvailable(TicketBg));
        }
        finally
        {
            // Runs after the second game is disposed, as its scope ends with the try block.
            Directory.Delete(data, recursive: true);
        }
    }
}
