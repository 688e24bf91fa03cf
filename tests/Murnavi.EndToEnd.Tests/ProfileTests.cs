using Murnavi.EndToEnd.Tests.ProfileSupport;
using Murnavi.Game.App.Profile;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using System.Numerics;

namespace Murnavi.EndToEnd.Tests;

[Collection(ProfileCollection.Name)]
public sealed class ProfileTests(ProfileServer server) : IClassFixture<ProfileServer>, IDisposable
{
    readonly DeviceFolder _device = new();
    readonly DeviceFolder _otherDevice = new();

    public void Dispose()
    {
        _device.Dispose();
        _otherDevice.Dispose();
    }

    async Task<int> ServerBalanceAsync(string code) =>
        (await server.Service<CurrencyService>().GetInventoryAsync(BackendManager.MyAccountId)).VirtualCurrency[code];

    [Fact]
    public async Task The_profile_shows_the_player_and_renaming_is_refused_without_the_tickets_and_charged_with_them()
    {
        using var game = new GameOnDevice(server, _device.Path);
        game.SignInAsGuest();
        var oldName = SaveLoad.gameData.playerName;
        var profile = ProfileWindow.Open(game.Root);
        Assert.Equal(oldName, profile.nameText.Text);
        Assert.Equal("المستوى 1", profile.levelText.Text);
        Assert.Equal("0 / 55", profile.xpText.Text);
        Assert.Equal(BackendManager.MyAccountId, profile.accountIdText.Text);
        Assert.True(profile.bindButton.ActiveSelf); // a guest may bind
        Assert.Equal(9, profile.StatisticTexts.Count);
        // Level 1 reaches no reward: every entry is locked.
        Assert.All(profile.RewardEntries, e => Assert.True(e.IsLocked));
        game.Click(profile.copyButton);
        Assert.Equal(BackendManager.MyAccountId, game.Host.Input.Clipboard.GetText());
        game.Shot("profile");

        // 500 starting tickets: a valid name is not enough.
        game.Click(profile.renameButton);
        var rename = profile.renameWindow;
        game.Click(rename.nameField);
        var newName = GameOnDevice.NewName();
        game.Type(newName);
        Assert.True(rename.NameAccepted);
        Assert.False(rename.confirmButton.Enabled);
        Assert.Equal(AccountFormRules.NotEnoughTickets, rename.errorText.Text);
        game.Shot("profile-rename-refused");
        // Even a rename that skips the screen is refused by the backend, and nothing changes.
        int failed = 0;
        void Failed() => failed++;
        BackendManager.OnUpdateFail += Failed;
        try
        {
            game.Gateway.UpdatePlayerName(newName);
            game.Until(() => failed == 1, "the refusal");
        }
        finally { BackendManager.OnUpdateFail -= Failed; }
        Assert.Equal(oldName, SaveLoad.gameData.playerName);
        Assert.Equal(500, await ServerBalanceAsync("TK"));

        // A bad name gets the rule's message.
        game.Host.PressKey(Murnavi.Engine.Input.Key.Backspace);
        game.Host.Step();
        game.Type("!");
        Assert.Equal(AccountFormRules.NameCharacters, rename.errorText.Text);

        await server.Service<CurrencyService>().AddAsync(BackendManager.MyAccountId, new CurrencyChange("TK", 12000));
        game.Gateway.RecheckInventory();
        game.Until(() => game.Gateway.Tickets == 12500, "the new balance");
        rename.nameField.Text = newName;
        game.Host.Step();
        Assert.True(rename.confirmButton.Enabled);
        game.Click(rename.confirmButton);
        game.Until(() => rename.successPanel.ActiveSelf, "the rename");
        Assert.Equal(newName, SaveLoad.gameData.playerName);
        Assert.Equal(newName, profile.nameText.Text);
        Assert.Equal(2500, game.Gateway.Tickets);
        Assert.Equal(2500, await ServerBalanceAsync("TK"));
        Assert.Equal(newName, (await server.Service<AccountService>().GetAsync(BackendManager.MyAccountId))!.DisplayName);
        game.Shot("profile-rename-done");
    }

    [Fact]
    public async Task A_bound_guest_keeps_its_balances_and_signs_in_by_email_on_a_new_data_folder()
    {
        string accountId, email = GameOnDevice.NewName() + "@example.com";
        using (var game = new GameOnDevice(server, _device.Path))
        {
            game.SignInAsGuest();
            accountId = BackendManager.MyAccountId;
            await server.Service<CurrencyService>().AddAsync(accountId, new CurrencyChange("CN", 321));
            var profile = ProfileWindow.Open(game.Root);
            game.Click(profile.bindButton);
            var bind = profile.bindWindow;
            // A mismatched confirmation stops the form before anything is sent.
            var username = GameOnDevice.NewName();
            foreach (var (field, text) in new[] { (bind.usernameField, username), (bind.emailField, email), (bind.passwordField, "secret-77"), (bind.confirmField, "secret-78") })
            {
                game.Click(field);
                game.Type(text);
            }
            game.Click(bind.bindButton);
            Assert.True(bind.confirmError.ActiveSelf);
            Assert.Equal(AccountFormRules.PasswordsDiffer, bind.confirmError.Text);
            game.Shot("profile-bind-form");

            game.Click(bind.confirmField);
            game.Host.PressKey(Murnavi.Engine.Input.Key.Backspace);
            game.Type("7");
            game.Click(bind.bindButton);
            game.Until(() => bind.success.ActiveSelf, "the binding");
            Assert.False(game.Gateway.isGuestAccount);
            Assert.Equal(email, SaveLoad.gameData.email);
            game.Shot("profile-bind-done");
        }

        using var other = new GameOnDevice(server, _otherDevice.Path);
        other.SignInWithEmail(email, "secret-77");
        Assert.Equal(accountId, BackendManager.MyAccountId);
        Assert.Equal(421, other.Gateway.Coins);
        var again = ProfileWindow.Open(other.Root);
        Assert.False(again.bindButton.ActiveSelf);
    }

    [Fact]
    public void Deleting_needs_a_full_second_of_holding_and_the_device_then_starts_a_fresh_guest()
    {
        string deletedId;
        using (var game = new GameOnDevice(server, _device.Path))
        {
            game.SignInAsGuest();
            deletedId = BackendManager.MyAccountId;
            var settings = SettingsWindow.Open(game.Root);
            game.Shot("settings");
            game.Click(settings.deleteButton);
            var delete = settings.deleteWindow;
            game.Click(delete.continueButton);
            game.Shot("settings-delete-hold");

            // Let go after 0.8 s: the fill drains and nothing is deleted.
            var at = delete.deleteButton.Rect.CanvasCenter;
            game.Host.PointerMove(at);
            game.Host.PointerDown(at);
            game.Host.Advance(0.8f);
            Assert.InRange(delete.deleteButton.fillAmount, 0.7f, 0.95f);
            game.Host.PointerUp(at);
            game.Host.Advance(1f);
            Assert.Equal(0, delete.deleteButton.fillAmount);
            Assert.Equal(0, delete.Requests);

            game.Host.PointerDown(at);
            game.Host.Advance(1.2f);
            game.Host.PointerUp(at);
            Assert.Equal(1, delete.Requests);
            game.Until(() => game.Hooks.Restarts == 1, "the restart after deletion");
            Assert.False(game.Gateway.loggedIn);
            Assert.False(game.Preferences.HasKey(BackendManager.DeviceIdKey));
        }
        Assert.Equal(AccountStatus.Deleted, server.Service<AccountService>().GetAsync(deletedId).Result!.Status);

        using var again = new GameOnDevice(server, _device.Path);
        Assert.Equal("", SaveLoad.gameData.playerName); // the local data went with the account
        again.SignInAsGuest();
        Assert.NotEqual(deletedId, BackendManager.MyAccountId);
        Assert.Equal(500, again.Gateway.Tickets);
    }

    [Fact]
    public void Settings_switch_sounds_and_reminders_at_once_and_open_links_in_the_browser()
    {
        using var game = new GameOnDevice(server, _device.Path);
        game.SignInAsGuest();
        var settings = SettingsWindow.Open(game.Root);
        Assert.True(settings.musicToggle.IsOn);
        game.Click(settings.musicToggle);
        game.Click(settings.staminaToggle);
        Assert.False(SaveLoad.gameData.playMusic);
        Assert.Equal(0, game.Preferences.GetInt(PreferenceKeys.StaminaNotification, 1));
        game.Click(settings.Find("Panel/Account/Links/Link1")!);
        game.Click(settings.Find("Panel/Account/Legal/PrivacyLink")!);
        Assert.Equal([settings.links.youtubeLink, settings.links.privacyLink], game.Share.OpenedUrls);

        // A guest signing out is offered the binding first.
        game.Click(settings.logoutButton);
        Assert.True(settings.prompt.ActiveSelf);
        Assert.True(settings.prompt.otherButton.ActiveSelf);
        game.Shot("settings-logout-prompt");
        game.Click(settings.prompt.otherButton);
        game.Until(() => game.Hooks.Restarts == 1, "the restart after signing out");
    }
}
