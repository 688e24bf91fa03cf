/*
 * Checks the profile and settings windows against a real server: renaming, binding a guest account
 * to an e-mail, deleting the account, and the switches, links and sign-out. A test starts its own
 * ServerFixture and GameInstance, enters through the MenuSteps helpers, then works the windows as
 * a player would. Results are compared in up to three places: the text on screen, the static
 * SaveLoad and BackendManager state, and the server's own services. MyAccountId follows the
 * signed-in player, so it is read after signing in and kept in a local when a later step needs the
 * old one.
 */
using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Engine.Input;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.App.Profile;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using static Murnavi.EndToEnd.Tests.ProfileSupport.MenuSteps;

namespace Murnavi.EndToEnd.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they read
/// SaveLoad and BackendManager through static members that name no game.
/// </summary>
[Collection(nameof(ProfileTests))]
public sealed class ProfileTests
{
    /// <summary>
    /// Asks the server's service directly, so a balance can be checked apart from what the client
    /// shows. The account is whichever is signed in at the time of the call.
    /// </summary>
    static async Task<int> ServerBalanceAsync(ServerFixture server, string code) =>
        (await server.Service<CurrencyService>().GetInventoryAsync(BackendManager.MyAccountId)).VirtualCurrency[code];

    /// <summary>
    /// The ticket balance carries this test: 500 at the start is too little, 12000 more makes
    /// 12500, and the rename leaves 2500, a price of 10000.
    /// </summary>
    [Fact]
    public async Task The_profile_shows_the_player_and_a_rename_is_refused_without_the_tickets_and_charged_with_them()
    {
        await using var server = await ServerFixture.StartAsync();
        await using var game = GameInstance.Start(server);
        var oldName = NewName();
        EnterAsGuest(game, oldName);
        game.Click("ProfileButton");
        var profile = game.Get<ProfileWindow>("ProfileWindow");
        Assert.Equal(oldName, profile.nameText.Text);
        Assert.Equal("المستوى 1", profile.levelText.Text);
        Assert.Equal("0 / 55", profile.xpText.Text);
        Assert.Equal(BackendManager.MyAccountId, profile.accountIdText.Text);
        Assert.True(profile.bindButton.ActiveSelf); // a guest may bind
        Assert.Equal(9, profile.StatisticTexts.Count);
        Assert.All(profile.RewardEntries, e => Assert.True(e.IsLocked)); // level 1 reaches no reward
        // The first click in a freshly opened window waits for its entry animation; later clicks
        // in the same window can go straight through.
        ClickWhenReady(game, profile.copyButton);
        Assert.Equal(BackendManager.MyAccountId, game.Runtime.Input.Clipboard.GetText());
        Shot(game, "profile");

        // 500 starting tickets: a valid name is not enough.
        game.Click(profile.renameButton);
        var rename = profile.renameWindow;
        var newName = NewName();
        // Type names no target, so the field must be up and taking input before the keys are sent.
        game.StepUntil(() => rename.nameField.IsShown && rename.nameField.EffectiveInteractable, "the rename window");
        game.Type(newName);
        Assert.True(rename.NameAccepted);
        Assert.False(rename.confirmButton.Enabled);
        Assert.Equal(AccountFormRules.NotEnoughTickets, rename.errorText.Text);
        Shot(game, "profile-rename-refused");
        // A rename that goes round the screen is refused by the backend too, and nothing changes.
        int failed = 0;
        void Failed() => failed++;
        // The event is static and would outlive this game, hence the removal in the finally block
        // even when the wait times out.
        BackendManager.OnUpdateFail += Failed;
        try
        {
            game.Root!.backendManager.UpdatePlayerName(newName);
            // Waiting for exactly 1 also catches a refusal that is reported twice at once.
            game.StepUntil(() => failed == 1, "the refusal");
        }
        finally { BackendManager.OnUpdateFail -= Failed; }
        Assert.Equal(oldName, SaveLoad.gameData.playerName);
        Assert.Equal(500, await ServerBalanceAsync(server, "TK"));

        // NewName gives nine characters. Removing one and adding "!" keeps that length, so the
        // character is what the error is about.
        game.Press(Key.Backspace);
        game.Type("!");
        Assert.Equal(AccountFormRules.NameCharacters, rename.errorText.Text);

        var gateway = game.Root!.backendManager;
        await server.Service<CurrencyService>().AddAsync(BackendManager.MyAccountId, new CurrencyChange("TK", 12000));
        // The tickets were added behind the client's back, so it has to fetch the inventory before
        // the confirm button can become enabled.
        gateway.RecheckInventory();
        game.StepUntil(() => gateway.Tickets == 12500, "the new balance");
        game.TypeInto("RenameWindow/NameField", newName);
        Assert.True(rename.confirmButton.Enabled);
        game.Click(rename.confirmButton);
        game.StepUntil(() => rename.successPanel.ActiveSelf, "the rename");
        Assert.Equal(newName, SaveLoad.gameData.playerName);
        Assert.Equal(newName, profile.nameText.Text);
        // The panel is polled, since the new balance may reach it after the success panel appears.
        game.StepUntil(() => Ticket(game) == "2500", "the price in the top panel");
        Assert.Equal(2500, await ServerBalanceAsync(server, "TK"));
        Assert.Equal(newName, (await server.Service<AccountService>().GetAsync(BackendManager.MyAccountId))!.DisplayName);
        Shot(game, "profile-rename-done");
    }

    [Fact]
    public async Task A_bound_guest_keeps_its_balances_and_signs_in_by_email_on_a_new_data_folder()
    {
        await using var server = await ServerFixture.StartAsync();
        var email = NewName() + "@example.com";
        string accountId;
        // The inner block disposes the first game before the second one starts, so the static
        // state read further down belongs to the second.
        await using (var game = GameInstance.Start(server))
        {
            EnterAsGuest(game, NewName());
            accountId = BackendManager.MyAccountId;
            // These 321 coins come on top of the starting balance, and 421 is expected after the
            // later log-in, so the account began with 100.
            await server.Service<CurrencyService>().AddAsync(accountId, new CurrencyChange("CN", 321));
            game.Click("ProfileButton");
            var profile = game.Get<ProfileWindow>("ProfileWindow");
            ClickWhenReady(game, profile.bindButton);
            var bind = profile.bindWindow;
            game.StepUntil(() => bind.usernameField.IsShown && bind.usernameField.EffectiveInteractable, "the bind form");
            game.TypeInto("BindAccountWindow/UserNameField", NewName());
            game.TypeInto("BindAccountWindow/EmailField", email);
            game.TypeInto("BindAccountWindow/PasswordField", "secret-77");
            game.TypeInto("BindAccountWindow/PasswordConfirmField", "secret-78");
            ClickWhenReady(game, bind.bindButton);
            // A mismatched confirmation stops the form before anything is sent.
            Assert.Equal(AccountFormRules.PasswordsDiffer, bind.confirmError.Text);
            Assert.True(bind.confirmError.ActiveSelf);
            Shot(game, "profile-bind-form");

            game.TypeInto("BindAccountWindow/PasswordConfirmField", "secret-77");
            // Enter submits the form from the confirmation field, where the earlier attempt used
            // the button.
            game.Press(Key.Enter);
            game.StepUntil(() => bind.success.ActiveSelf, "the binding");
            Assert.False(game.Root!.backendManager.isGuestAccount);
            Assert.Equal(email, SaveLoad.gameData.email);
            Shot(game, "profile-bind-done");
        }

        // Another data folder: the starter's log-in with the e-mail finds the same account.
        await using var other = GameInstance.Start(server);
        // The new folder has no record of the finished tutorial, so it is marked here;
        // EnterAsGuest would do it but also create another guest.
        SkipTutorial(other);
        other.StepUntil(() => other.IsShown("AccountWindow"), "the account choice");
        other.Click("ShowLoginButton");
        other.TypeInto("LoginWindow/EmailField", email);
        other.TypeInto("LoginWindow/PasswordField", "secret-77");
        other.Click("LoginButton");
        ReachMenu(other);
        Assert.Equal(accountId, BackendManager.MyAccountId);
        other.StepUntil(() => other.Label("CoinsText") == "421", "the kept coins");
        other.Click("ProfileButton");
        Assert.False(other.Get<ProfileWindow>("ProfileWindow").bindButton.ActiveSelf);
    }

    [Fact]
    public async Task Deleting_needs_a_full_second_of_holding_and_the_device_then_starts_a_fresh_guest()
    {
        await using var server = await ServerFixture.StartAsync();
        // The test owns this folder because two runs have to share it: the one that deletes the
        // account and the one that starts afterwards.
        var data = Directory.CreateTempSubdirectory("murnavi-e2e-delete-").FullName;
        try
        {
            string deletedId;
            await using (var game = GameInstance.Start(server, data))
            {
                EnterAsGuest(game, NewName());
                deletedId = BackendManager.MyAccountId;
                game.Click("SettingsButton");
                var settings = game.Get<SettingsWindow>("SettingsWindow");
                Shot(game, "settings");
                ClickWhenReady(game, settings.deleteButton);
                var delete = settings.deleteWindow;
                ClickWhenReady(game, delete.continueButton);
                Shot(game, "settings-delete-hold");

                // Let go after 0.8 s: the fill drains and nothing is deleted.
                var at = delete.deleteButton.Rect.CanvasCenter;
                game.Host.PointerMove(at);
                game.Host.PointerDown(at);
                game.Wait(0.8f);
                // 0.8 s of a one-second hold should fill about 0.8; the range leaves room for
                // frame steps while staying short of full.
                Assert.InRange(delete.deleteButton.fillAmount, 0.7f, 0.95f);
                game.Host.PointerUp(at);
                game.Wait(1f);
                Assert.Equal(0, delete.deleteButton.fillAmount);
                Assert.Equal(0, delete.Requests);

                // The pointer has not moved since the first attempt, so pressing again is enough.
                game.Host.PointerDown(at);
                game.Wait(1.2f);
                game.Host.PointerUp(at);
                // Holding 0.2 s beyond the full second must still send a single request.
                Assert.Equal(1, delete.Requests);
                // The run starts again from the start-up screens, with nothing of the account left.
                game.StepUntil(() => game.IsShown("AccountWindow"), "the account choice after the deletion");
                Assert.Equal("", SaveLoad.gameData.playerName);
                Assert.False(game.Root!.Device.Preferences.HasKey(BackendManager.DeviceIdKey));
            }
            // The server keeps the account's record and marks it as deleted, so the lookup still
            // finds it.
            Assert.Equal(AccountStatus.Deleted, (await server.Service<AccountService>().GetAsync(deletedId))!.Status);

            // Declared inside the try block, this game is disposed before the finally block
            // deletes its folder.
            await using var again = GameInstance.Start(server, data);
            EnterAsGuest(again, NewName());
            // A different id shows that the device no longer leads back to the deleted account.
            Assert.NotEqual(deletedId, BackendManager.MyAccountId);
            again.StepUntil(() => Ticket(again) == "500", "a new account's balances");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Settings_switch_sounds_and_reminders_at_once_open_links_in_the_browser_and_offer_a_guest_the_binding_before_sign_out()
    {
        await using var server = await ServerFixture.StartAsync();
        await using var game = GameInstance.Start(server);
        EnterAsGuest(game, NewName());
        game.Click("SettingsButton");
        var settings = game.Get<SettingsWindow>("SettingsWindow");
        Assert.True(settings.musicToggle.IsOn);
        ClickWhenReady(game, settings.musicToggle);
        game.Click(settings.staminaToggle);
        Assert.False(SaveLoad.gameData.playMusic);
        // The default of 1 makes a missing key fail the check, so 0 proves that the switch was
        // written.
        Assert.Equal(0, game.Root!.Device.Preferences.GetInt(PreferenceKeys.StaminaPushNotification, 1));
        game.Click("Link1");
        game.Click("PrivacyLink");
        // The whole list is compared, so an extra address or a different order fails too.
        Assert.Equal([settings.links.youtubeLink, settings.links.privacyLink], game.OpenedUrls);

        game.Click(settings.logoutButton);
        Assert.True(settings.prompt.ActiveSelf);
        Assert.True(settings.prompt.otherButton.ActiveSelf);
        Shot(game, "settings-logout-prompt");
        // For a guest, the prompt's other button is the one that goes through with signing out.
        game.Click(settings.prompt.otherButton);
        game.StepUntil(() => game.IsShown("AccountWindow"), "the start-up screens after signing out");
    }
}
