/*
 * Covers reading another player's public data, push registration, analytics, crash reports and
 * logout through a real server. Each test starts a GameRun, signs in, triggers the service and
 * pumps until the server's own service shows the effect. Players, events and crash counts stay on
 * the shared server, so the tests use fresh names and compare counts with an earlier reading.
 */
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;
using Murnavi.Platform.Tests.Device;
using Murnavi.Server.Core;

namespace Murnavi.Platform.Tests.Backend;

[Collection("Gateway")]
public sealed class ServicesIntegrationTests(GatewayServer server) : IDisposable
{
    readonly TempFolder _device = new();
    /// <summary>
    /// The second player needs a folder of their own, as a run on the same folder would be a
    /// restart of the first player's device.
    /// </summary>
    readonly TempFolder _otherDevice = new();

    public void Dispose()
    {
        _device.Dispose();
        _otherDevice.Dispose();
    }

    [Fact]
    public void Another_players_public_documents_come_back_sealed_for_this_run_and_are_cached()
    {
        string otherId;
        using (var other = new GameRun(server, _otherDevice.Path))
        {
            SaveLoad.gameData.playerName = GameRun.NewPlayerName();
            other.Gateway.GuestLogin(null, null);
            other.WaitReady();
            SaveLoad.gameData.myParts.hat = 77;
            other.Gateway.xp = 500;
            other.Gateway.isVerified = true;
            int uploaded = 0;
            other.Gateway.UpdatePartsUserData(() => uploaded++);
            other.Gateway.UpdatePlayerDataUserData(() => uploaded++);
            // The two documents are uploaded separately, and both must be stored before this run
            // ends and the other player reads them.
            other.Pump.Until(() => uploaded == 2, "the uploads");
            otherId = BackendManager.MyAccountId;
        }

        using var run = new GameRun(server, _device.Path);
        SaveLoad.gameData.playerName = GameRun.NewPlayerName();
        run.Gateway.GuestLogin(null, null);
        run.WaitReady();
        PlayerLeaderboardData? first = null, second = null;
        run.Gateway.GetPlayerLeaderboardData(otherId, d => first = d);
        run.Pump.Until(() => first is not null, "the public data");
        // The hat and the points crossed from one account to the other through the server. Level 4
        // is worked out by the reader's gateway from the 500 points.
        Assert.Equal((77, 500, true, 4), (first!.chosenParts!.hat, first.playerXp, first.playerIsVerified, run.Gateway.GetLevel(first.playerXp)));
        run.Gateway.GetPlayerLeaderboardData(otherId, d => second = d);
        // No pumping happens between the second call and this check, so the answer must have been
        // handed over during the call itself, which only a cached object allows.
        Assert.Same(first, second);

        bool failed = false;
        run.Gateway.GetUserDataFunction("no-such-player", _ => Assert.Fail("read a missing player"), () => failed = true);
        run.Pump.Until(() => failed, "the refusal");
    }

    [Fact]
    public void The_first_sign_in_on_a_device_registers_it_for_push_and_analytics_reach_the_server()
    {
        using var run = new GameRun(server, _device.Path);
        SaveLoad.gameData.playerName = GameRun.NewPlayerName();
        SaveLoad.gameData.email = "";
        run.Gateway.GuestLogin(null, null);
        run.WaitReady();
        // The device, the alias and the external id are waited for together, so a registration
        // that is only partly done does not end the wait.
        run.Pump.Until(() => server.Service<PushService>().GetStateAsync(BackendManager.MyAccountId).Result is { Devices: 1 } s
            && s.Aliases.ContainsKey("displayName") && s.ExternalId is not null, "the push registration");
        var state = server.Service<PushService>().GetStateAsync(BackendManager.MyAccountId).Result;
        Assert.Equal(BackendManager.MyAccountId, state.ExternalId);
        Assert.Equal(SaveLoad.gameData.playerName, state.Aliases["displayName"]);
        Assert.Equal(1, run.Preferences.GetInt("MVNotificationRegister"));

        run.Remote.LogEvent("SHOW_LEADERBOARD", "show_leaderboard");
        run.Remote.LogEvent("mv_main_screen");
        run.Remote.SendEventWithParameters("GAME_RESULT", new Dictionary<string, object> { ["place"] = 2, ["mode"] = "public" });
        // GAME_RESULT was logged last, so its arrival is taken to mean that the earlier events are
        // there too. The two-argument LogEvent is counted as "flagged" and the one-argument form
        // as "plain".
        run.Pump.Until(() => server.Service<AnalyticsService>().ReportAsync().Result.Any(c => c.Name == "GAME_RESULT"), "the analytics batch");
        var counts = server.Service<AnalyticsService>().ReportAsync().Result;
        Assert.Contains(counts, c => c.Name == "SHOW_LEADERBOARD" && c.Kind == "flagged");
        Assert.Contains(counts, c => c.Name == "mv_main_screen" && c.Kind == "plain");
        Assert.Contains(counts, c => c.Name == "GUEST_LOGIN");

        // Error lines go to the crash reporter once the services have started.
        var crashes = server.Service<AnalyticsService>().CrashCountAsync().Result;
        // The count was read just before this, because other tests on the shared server may have
        // reported crashes already; only an increase is meaningful.
        Murnavi.Engine.Core.Log.Error("[Test] something broke");
        run.Pump.Until(() => server.Service<AnalyticsService>().CrashCountAsync().Result > crashes, "the crash report");
    }

    [Fact]
    public void Logging_out_forgets_the_session_and_the_local_document()
    {
        var email = GameRun.NewPlayerName() + "@example.com";
        using var run = new GameRun(server, _device.Path);
        SaveLoad.gameData.playerName = GameRun.NewPlayerName();
        run.Gateway.Signup(email, "secret-pass", null, null);
        run.WaitReady();
        run.Gateway.Logout();
        // Nothing is pumped after Logout, so the restart, the cleared document and the dropped
        // ticket must all happen within the call.
        Assert.Equal(1, run.Hooks.Restarts);
        Assert.Equal("", SaveLoad.gameData.email);
        Assert.Null(run.Api.Http.Ticket);
        Assert.False(run.Gateway.loggedIn);
        run.Pump.Settle();
    }
}
