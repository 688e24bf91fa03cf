/*
 * Buys an avatar part through the customisation window and its bill, then compares the game's
 * saved document with the shared server's records. A Game joins a GameRun and a HeadlessHost on
 * one EngineRuntime; its constructor signs in, waits for readiness and opens the window, and
 * BuyThroughBill clicks through the purchase. SaveLoad and BackendManager are static and resolve
 * to the current run, so the assertions read the Game entered last. Disposing a Game flushes its
 * files, which lets a second Game on the same folder act as a restart.
 */
using Murnavi.Engine.Hosting;
using Murnavi.Game.AvatarCustomizer;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;
using Murnavi.Platform.Tests.Backend;
using Murnavi.Platform.Tests.Device;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Avatar;
using Murnavi.Server.Core;

namespace Murnavi.Platform.Tests.Avatar;

/// <summary>The customisation window and its bill against the real server, through the game's real gateway.</summary>
[Collection("Gateway")]
public sealed class AvatarPurchaseIntegrationTests(GatewayServer server) : IDisposable
{
    /// <summary>
    /// At the default prices this background costs exactly the 500 tickets a new account starts
    /// with: one purchase leaves 0.
    /// </summary>
    const int TicketBg = 103;
    const string Password = "secret-pass";
    readonly TempFolder _device = new();
    readonly TempFolder _otherDevice = new();

    public void Dispose()
    {
        _device.Dispose();
        _otherDevice.Dispose();
    }

    /// <summary>One game on one device: the gateway signed in, the window in a headless host.</summary>
    sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly GameRun Run;
        /// <summary>
        /// Stays null until the constructor loads the Menu scene, whose registered callback assigns
        /// it.
        /// </summary>
        public NewCustomizeCharacterWindow Window = null!;

        public Game(GatewayServer server, string folder, Action<GameRun> signIn)
        {
            Run = new GameRun(server, folder, parts: AvatarPartsCatalogSO.Shared);
            // The window runs in the run's own game instance.
            Host = new HeadlessHost(1280, 720, Run.Runtime);
            Run.Enter();
            // A name already loaded from the device is kept, so a restart does not rename the
            // player.
            if (string.IsNullOrEmpty(SaveLoad.gameData.playerName)) SaveLoad.gameData.playerName = GameRun.NewPlayerName();
            signIn(Run);
            Run.WaitReady();
            // Being ready does not mean the network is quiet: late answers are run here until 200
            // ms pass without one, before the window is built.
            Run.Pump.Settle(200);
            AvatarManager.Initialize(AvatarPartsCatalogSO.Shared);
            BodyPartsContainer.Instance = new BodyPartsContainer(AvatarPartsCatalogSO.Shared);
            Host.Scenes.Register("Menu", root => Window = root.Add(new NewCustomizeCharacterWindow()));
            Host.LoadScene("Menu");
            Window.Show();
            Host.Advance(0.6f);
        }

        /// <summary>Puts the part on and confirms, which opens the bill, then presses its buy button.</summary>
        public void BuyThroughBill(int partId, int slot)
        {
            Window.ChooseCharacterPart(slot);
            Window.ChooseOption(partId);
            Host.Click(Window.confirmButton);
            Host.Advance(0.6f);
            Assert.True(Window.bill.startedShowing);
            // Single also checks the bill: it throws if the part has no row or more than one.
            Host.Click(Window.bill.billList.Single(r => r.apso.partID == partId).buyButton);
            // The answer arrives as queued work, so the pump has to run for the bill to leave its
            // busy state, on success and refusal alike.
            Run.Pump.Until(() => !Window.bill.busy, "the purchase answer");
            Host.Advance(1);
            // Follow-up work must land before callers compare both sides; 300 ms without a
            // completion counts as finished.
            Run.Pump.Settle(300);
        }

        public void Dispose()
        {
            // The run goes first: it makes itself current, drains late answers and flushes its
            // files while the host still exists.
            Run.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Asks the server's own service instead of the gateway, so a stale count in the game cannot
    /// hide a wrong balance.
    /// </summary>
    int ServerBalance(string code) =>
        server.Service<CurrencyService>().GetInventoryAsync(BackendManager.MyAccountId).Result.VirtualCurrency[code];

    bool ServerOwns(int part) => server.Service<AvatarShopService>().OwnedAsync(BackendManager.MyAccountId).Result.Contains(part);

    [Fact]
    public void A_bought_part_stays_owned_after_a_restart_and_on_a_second_device()
    {
        // The server and its database outlive this test, so the address must be unique.
        var email = GameRun.NewPlayerName() + "@example.com";
        using (var game = new Game(server, _device.Path, r => r.Gateway.Signup(email, Password, null, c => Assert.Fail("sign-up failed " + c))))
        {
            game.BuyThroughBill(TicketBg, 1);
            Assert.False(game.Window.startedShowing);
            Assert.Equal((0, true), (ServerBalance("TK"), ServerOwns(TicketBg)));
            Assert.Equal(0, game.Run.Gateway.Tickets);
            Assert.True(SaveLoad.gameData.partsAvailable.CheckAvailable(TicketBg));
            Assert.Equal(TicketBg, SaveLoad.gameData.myParts.bg);
        }

        // Same folder, opened after the first game was disposed. AutoLogin is given no
        // credentials, so the account has to come from what that run left on the device.
        using (var again = new Game(server, _device.Path, r => r.Gateway.AutoLogin(null, _ => Assert.Fail("took the guest path"))))
        {
            Assert.True(SaveLoad.gameData.partsAvailable.CheckAvailable(TicketBg));
            Assert.Equal(TicketBg, SaveLoad.gameData.myParts.bg);
        }

        // This folder has no earlier run, so the part and the worn background can only arrive from
        // the server with the account.
        using var elsewhere = new Game(server, _otherDevice.Path, r => r.Gateway.EmailLogin(email, Password, null, c => Assert.Fail("log-in failed " + c)));
        Assert.True(SaveLoad.gameData.partsAvailable.CheckAvailable(TicketBg));
        Assert.Equal(TicketBg, SaveLoad.gameData.myParts.bg);
        elsewhere.Window.ChooseCharacterPart(1);
        Assert.True(elsewhere.Window.partButtons.Single(b => b.info!.partId == TicketBg).owned.ActiveSelf);
    }

    [Fact]
    public void Too_little_currency_on_the_server_is_refused_and_changes_nothing_on_either_side()
    {
        using var game = new Game(server, _device.Path, r => r.Gateway.GuestLogin(null, null));
        // Spent elsewhere: the game still believes it holds 500 tickets, the server knows better.
        server.Service<CurrencyService>().SubtractAsync(BackendManager.MyAccountId, new CurrencyChange("TK", 450)).Wait();
        // The direct subtraction left 500 - 450 = 50 on the server without telling the game. The
        // stale 500 still covers the price, so the refusal has to come from the server.
        Assert.Equal(500, game.Run.Gateway.Tickets);

        game.BuyThroughBill(TicketBg, 1);
        Assert.Equal(AvatarTexts.CantAfford, game.Window.bill.errorText.Text);
        Assert.True(game.Window.bill.startedShowing);
        Assert.Equal((50, false), (ServerBalance("TK"), ServerOwns(TicketBg)));
        Assert.False(SaveLoad.gameData.partsAvailable.CheckAvailable(TicketBg));
        Assert.Equal(SaveLoad.defaultParts.bg, SaveLoad.gameData.myParts.bg);
        // The uploaded document is checked too: wearing the part before it is paid for would show
        // up as "bg":103 in the stored text.
        var stored = server.Service<PlayerDataService>().GetAsync(BackendManager.MyAccountId).Result["Parts"].Value;
        Assert.DoesNotContain($"\"bg\":{TicketBg}", stored, StringComparison.Ordinal);
    }

    [Fact]
    public void The_price_shown_and_paid_is_the_one_the_server_settings_give()
    {
        var config = server.Service<RemoteConfigService>();
        // The tiers are shared with the other tests on this server, so the old value is kept and
        // put back even when an assertion fails.
        var before = config.GetAllAsync().Result["Tiers"];
        try
        {
            config.SetAsync("Tiers", """{"tiers":[{"crowns":1,"coins":20,"tickets":120}]}""").Wait();
            // Created after the tiers are written, because a run checks the remote configuration
            // as it starts. Declared inside the try, it is disposed before the old tiers return.
            using var game = new Game(server, _device.Path, r => r.Gateway.GuestLogin(null, null));
            game.Window.ChooseCharacterPart(1);
            Assert.Equal("<sprite=0> 120", game.Window.partButtons.Single(b => b.info!.partId == TicketBg).price.Text);
            game.BuyThroughBill(TicketBg, 1);
            // 500 starting tickets minus the tier's 120 leave 380.
            Assert.Equal((380, true), (ServerBalance("TK"), ServerOwns(TicketBg)));
            Assert.Equal(380, game.Run.Gateway.Tickets);
        }
        finally
        {
            config.SetAsync("Tiers", before).Wait();
        }
    }
}
