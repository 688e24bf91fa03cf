/*
 * Follows accounts through guest sign-in, e-mail sign-up, automatic sign-in, binding, banning and
 * deletion, checking the gateway's state against the server's. A test sets a name in
 * SaveLoad.gameData, calls a sign-in method and waits for the ready event, which comes once the
 * account's data has loaded. Bans and banned names are set directly through the server's services.
 * Failure callbacks run while the test pumps, so an Assert.Fail inside one fails that test.
 */
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;
using Murnavi.Platform.Device;
using Murnavi.Platform.Tests.Device;
using Murnavi.Server.Core;

namespace Murnavi.Platform.Tests.Backend;

[Collection("Gateway")]
public sealed class SignInIntegrationTests(GatewayServer server) : IDisposable
{
    /// <summary>
    /// The documents a fresh account must end up with, no more and no fewer. The test sorts both
    /// sides, so the order here is free.
    /// </summary>
    static readonly string[] CurrentDocuments =
        ["Parts", "UnlockedStickers", "UnlockedSoundBites", "AdsTracker", "PlayerStatistics", "PlayerData", "RewardsTracker"];

    readonly TempFolder _device = new();

    public void Dispose() => _device.Dispose();

    [Fact]
    public void A_new_device_account_is_built_fresh_written_back_whole_and_ready_once()
    {
        using var run = new GameRun(server, _device.Path);
        SaveLoad.gameData.playerName = GameRun.NewPlayerName();
        bool signedIn = false;
        run.Gateway.GuestLogin(() => signedIn = true, code => Assert.Fail("sign-in failed " + code));
        run.WaitReady();
        // The success callback has to have run by the time the ready event arrives, as nothing is
        // pumped in between.
        Assert.True(signedIn);
        Assert.True(run.Gateway.isGuestAccount);
        Assert.NotEmpty(BackendManager.MyAccountId);

        // Every document was absent, so the load wrote all seven back in the current form.
        run.Pump.Until(() => StoredKeys().Count == CurrentDocuments.Length, "the write-back");
        var stored = server.Service<PlayerDataService>().GetAsync(BackendManager.MyAccountId).Result;
        Assert.Equal(CurrentDocuments.Order(), stored.Keys.Order());
        Assert.Contains("\"Array\":[", stored["Parts"].Value);
        Assert.Contains("\"CoinRedeemAmount\":0", stored["AdsTracker"].Value);
        Assert.Contains("\"DaysCollectedDailyReward\":\"0\"", stored["RewardsTracker"].Value);
        Assert.Equal(GameRun.Parts.Length, SaveLoad.gameData.partsAvailable.parts.Count);
        Assert.Equal(SaveLoad.defaultParts.Array, SaveLoad.gameData.myParts.Array);
        Assert.Equal(0, run.Gateway.xp);
        Assert.Equal(1, run.Gateway.Level);

        // The remote configuration's values arrived, and the balances are the server's starting ones.
        Assert.Equal(20, run.Gateway.gameEndXp);
        Assert.Equal(8, SaveLoad.gameData.RoomSettingsData.playerCountLimitVip);
        Assert.Equal(100, run.Gateway.Coins);
        Assert.Equal(10, run.Gateway.RedBalls);

        // The new account got the device's name as its display name, before the caller heard of success.
        run.Pump.Until(() => server.Service<AccountService>().GetAsync(BackendManager.MyAccountId).Result?.DisplayName == SaveLoad.gameData.playerName, "the display name");
        // A second ready event would need time to show up, so the queue is left to go quiet before
        // the count is checked.
        run.Pump.Settle();
        Assert.Equal(1, run.ReadyCount);

        // Asks the server again on each poll, so the wait sees documents as they are stored.
        List<string> StoredKeys() => server.Service<PlayerDataService>().GetAsync(BackendManager.MyAccountId).Result.Keys.ToList();
    }

    [Fact]
    public void A_returning_email_account_signs_in_with_its_stored_credentials_and_keeps_its_data()
    {
        var email = GameRun.NewPlayerName() + "@example.com";
        string accountId;
        using (var first = new GameRun(server, _device.Path))
        {
            SaveLoad.gameData.playerName = GameRun.NewPlayerName();
            first.Gateway.Signup(email, "secret-pass", null, code => Assert.Fail("sign-up failed " + code));
            first.WaitReady();
            accountId = BackendManager.MyAccountId;
            first.Gateway.xp = 900;
            bool uploaded = false;
            first.Gateway.UpdatePlayerDataUserData(() => uploaded = true);
            // Without this wait, the run could end before the 900 points were stored, and the next
            // sign-in would load the old value.
            first.Pump.Until(() => uploaded, "the upload");
        }

        // A restart on the same device: the stored e-mail wins, and the password comes from the secure store.
        using var again = new GameRun(server, _device.Path);
        // Checked before AutoLogin, so the address can only have come from the local document that
        // the constructor loaded.
        Assert.Equal(email, SaveLoad.gameData.email);
        bool guestPathTaken = false;
        // AutoLogin's second callback marks the guest path, so the flag must stay false when
        // stored credentials are used.
        again.Gateway.AutoLogin(null, _ => guestPathTaken = true);
        again.WaitReady();
        Assert.False(guestPathTaken);
        Assert.False(again.Gateway.isGuestAccount);
        Assert.Equal(accountId, BackendManager.MyAccountId);
        Assert.Equal(900, again.Gateway.xp);
        // The level follows from the 900 points that came back with the account.
        Assert.Equal(5, again.Gateway.Level);
    }

    [Fact]
    public void Banned_and_deleted_accounts_show_their_screens_and_only_correctable_codes_reach_the_form()
    {
        var email = GameRun.NewPlayerName() + "@example.com";
        using var run = new GameRun(server, _device.Path);
        SaveLoad.gameData.playerName = GameRun.NewPlayerName();
        run.Gateway.Signup(email, "secret-pass", null, null);
        run.WaitReady();
        var id = BackendManager.MyAccountId;

        // The ban is set at the server while the game is still signed in, so the gateway learns of
        // it only from the next sign-in.
        server.Service<AccountService>().BanAsync(id).Wait();
        int? banCode = null;
        run.Gateway.EmailLogin(email, "secret-pass", () => Assert.Fail("a banned account signed in"), c => banCode = c);
        run.Pump.Until(() => run.Hooks.Banned == 1, "the banned screen");
        // The code must not reach the form. Settling gives a stray callback time to run before
        // banCode is checked.
        run.Pump.Settle();
        Assert.Null(banCode);

        var other = GameRun.NewPlayerName() + "@example.com";
        SaveLoad.gameData.playerName = GameRun.NewPlayerName();
        run.Gateway.Signup(other, "secret-pass", null, null);
        // WaitReady would return at once here, since this run has already been ready, so the
        // changed account id is what shows that the second sign-up went through.
        run.Pump.Until(() => BackendManager.MyAccountId != id, "the second account");
        run.Gateway.DeletePlayer(null, () => Assert.Fail("deletion failed"));
        // Deletion is confirmed at the server first, so the sign-in that follows cannot overtake
        // it.
        run.Pump.Until(() => server.Service<AccountService>().GetAsync(BackendManager.MyAccountId).Result?.Status == AccountStatus.Deleted, "the deletion");
        int? deletedCode = null;
        run.Gateway.EmailLogin(other, "secret-pass", null, c => deletedCode = c);
        run.Pump.Until(() => deletedCode is not null, "the deleted answer");
        // A deleted account gives the form a code of its own, distinct from the 1001 for an
        // address that was never registered.
        Assert.Equal(1322, deletedCode);

        int? unknown = null;
        run.Gateway.EmailLogin(GameRun.NewPlayerName() + "@example.com", "secret-pass", null, c => unknown = c);
        run.Pump.Until(() => unknown is not null, "the unknown-account answer");
        Assert.Equal(1001, unknown);
    }

    [Fact]
    public void Binding_a_guest_account_loads_again_and_raises_ready_a_second_time()
    {
        using var run = new GameRun(server, _device.Path);
        var guestName = GameRun.NewPlayerName();
        SaveLoad.gameData.playerName = guestName;
        run.Gateway.GuestLogin(null, null);
        run.WaitReady();
        var id = BackendManager.MyAccountId;
        var user = GameRun.NewPlayerName();
        bool bound = false;
        run.Gateway.BindAccount(user, user + "@example.com", "secret-pass", () => bound = true, c => Assert.Fail("binding failed " + c));
        // The guest sign-in raised the first ready event, so the wait is for a total of two.
        run.WaitReady(2);
        Assert.True(bound);
        // Binding attaches the credentials to the existing account, so the id stays the same.
        Assert.Equal(id, BackendManager.MyAccountId);
        // The second load takes the account's display name again, which the guest sign-in had set.
        Assert.Equal(guestName, SaveLoad.gameData.playerName);
        Assert.Equal(user + "@example.com", SaveLoad.gameData.email);
    }

    [Fact]
    public void A_player_whose_own_name_is_on_the_banned_list_is_banned_at_the_server_and_the_game_restarts()
    {
        var title = server.Service<TitleService>();
        // Set before the run is built, so that the list is in place when the sign-in loads it.
        title.SetTitleDataAsync(BackendManager.BanNamesKey, """{"names":["zzbanned"]}""").Wait();
        try
        {
            using var run = new GameRun(server, _device.Path);
            SaveLoad.gameData.playerName = "ZZBanned" + Guid.NewGuid().ToString("N")[..4];
            run.Gateway.GuestLogin(null, null);
            run.WaitReady();
            var id = BackendManager.MyAccountId;
            // The entry "zzbanned" matches inside a longer name and whatever the case:
            // "theZZbannedone" contains it, as does this player's own name.
            Assert.True(run.Gateway.KamikazeNameCheck("theZZbannedone"));
            run.Gateway.KamikazeCheck();
            run.Pump.Until(() => run.Hooks.Restarts == 1, "the restart");
            // Uses the id saved earlier, because the ban also logs the player out and clears the
            // local data.
            Assert.Equal(AccountStatus.Banned, server.Service<AccountService>().GetAsync(id).Result!.Status);
            Assert.False(run.Gateway.loggedIn);
            Assert.Equal("", SaveLoad.gameData.playerName);
        }
        finally
        {
            // Title data belongs to the shared server, so the list is emptied even when the test
            // fails; otherwise later tests would run with the name still banned.
            title.SetTitleDataAsync(BackendManager.BanNamesKey, """{"names":[]}""").Wait();
        }
    }
}
