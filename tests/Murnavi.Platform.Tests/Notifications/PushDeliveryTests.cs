/*
 * Follows a push message from the server's send endpoint, over the event stream, into a signed-in
 * game run and out as a desktop notification on a private bus, then checks that opting out stops
 * it. SsePushInbox posts what it receives to the run's pump and PushController hands it to the
 * notifier, so the test thread has to pump before anything shows. The game side must be signed in
 * and listening before a message is sent.
 */
using Murnavi.Game.Backend;
using Murnavi.Game.Notifications;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Platform.Backend;
using Murnavi.Platform.Tests.Backend;
using Murnavi.Platform.Tests.Device;
using Murnavi.Protocol.Backend;
using System.Net.Http.Json;

namespace Murnavi.Platform.Tests.Notifications;

/// <summary>Messages from the server's push service reaching a running game, as desktop notifications.</summary>
[Collection("Gateway")]
public sealed class PushDeliveryTests(GatewayServer server) : IDisposable
{
    readonly TempFolder _device = new();
    readonly HttpClient _operator = new() { BaseAddress = server.Address };

    public void Dispose()
    {
        _device.Dispose();
        _operator.Dispose();
    }

    [RequiresToolsFact("dbus-daemon")]
    public async Task A_push_sent_by_the_server_shows_as_a_desktop_notification_and_none_once_opted_out()
    {
        using var bus = new PrivateSessionBus(withKeyring: false);
        using var recorder = await NotificationRecorder.StartAsync(bus.Address);
        using var notifier = new Murnavi.Platform.Device.Notifications.FreedesktopNotifier(bus.Address);
        using var run = new GameRun(server, _device.Path);
        SaveLoad.gameData.playerName = GameRun.NewPlayerName();
        run.Gateway.GuestLogin(null, code => Assert.Fail("sign-in failed " + code));
        run.WaitReady();
        // The account id is read only after WaitReady, since sign-in completes while the run is
        // being pumped.
        var account = BackendManager.MyAccountId;

        using var inbox = new SsePushInbox(run.Adapters.Http, run.Pump.Post);
        var push = new PushController(new PushServices(run.Adapters.PushRegistry, notifier, inbox, run.Preferences));
        push.Initialize();
        push.LoginPushUser(account);
        Assert.True(push.OptedIn);
        // Sending before the stream is open could find no listener, and the delivery count of 1
        // below would then fail.
        run.Pump.Until(() => inbox.Listening, "the push stream");

        Assert.Equal(1, await Send(account, "مرحبا", "جولة جديدة بانتظارك"));
        // Shown counts on the game's side and the recorder on the bus, so both are waited for
        // before the texts are compared.
        run.Pump.Until(() => push.Shown == 1, "the push message");
        Assert.True(recorder.WaitFor(1));
        Assert.Equal(("مرحبا", "جولة جديدة بانتظارك"), (recorder.Notifications[0].Title, recorder.Notifications[0].Text));

        // Opted out: the server sends nothing to the account, and the game stops listening.
        push.PushSubscriptionOptOut();
        // The opt-out reaches the server some time after the call returns; a message sent at once
        // could still count as delivered.
        run.Pump.Until(() => !server.Service<Server.Core.PushService>().GetStateAsync(account).Result.OptedIn, "the opt-out");
        Assert.Equal(0, await Send(account, "x", "y"));
        Assert.Equal(0, run.Preferences.GetInt(PreferenceKeys.PushServiceOptIn));

        // The choice is kept: the next start opts out again without asking.
        var again = new PushController(new PushServices(run.Adapters.PushRegistry, notifier, null, run.Preferences));
        // This controller gets no inbox and no login, so its opted-out state has to come from what
        // the first one left behind.
        again.Initialize();
        Assert.False(again.OptedIn);
        await Task.Delay(200);
        Assert.Single(recorder.Notifications);
    }

    [Fact]
    public async Task Sending_is_for_operators_and_checks_its_texts()
    {
        var empty = await _operator.PostAsJsonAsync(Server.Notifications.PushEndpoints.SendPath, new PushSendRequest(null, "", "x"));
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, empty.StatusCode);
        // This client carries no player sign-in, so the stream must refuse it.
        using var stream = await _operator.GetAsync(BackendRoutes.PushStream);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, stream.StatusCode);
    }

    async Task<int> Send(string account, string title, string text)
    {
        var answer = await _operator.PostAsJsonAsync(Server.Notifications.PushEndpoints.SendPath, new PushSendRequest(account, title, text));
        // A refused request throws here, so it cannot be mistaken for a message delivered to 0
        // listeners.
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<PushSendResponse>())!.Delivered;
    }
}
