using Murnavi.Server.Realtime.Transport;
using Murnavi.Server.Tests.Support;
using System.Net.WebSockets;

namespace Murnavi.Server.Tests.Realtime;

/// <summary>A server whose rooms have a port of their own serves them there only, practice opponents included.</summary>
public sealed class RoomPortTests
{
    [Fact]
    public async Task Rooms_on_their_own_port_are_not_served_on_the_web_servers_and_the_practice_opponent_comes_through_theirs()
    {
        await using var server = await TestServer.StartAsync(false, o =>
        {
            o.Realtime.Port = 0;
            o.Practice.Enabled = true;
            o.Practice.WaitSeconds = 0.5;
        });
        var player = await server.Client.GuestAsync();
        // The web server's port would go round the room port's per-address limits: no rooms there.
        var aside = new Uri($"ws://127.0.0.1:{server.BaseAddress.Port}{server.Options.Realtime.Path}");
        await Assert.ThrowsAnyAsync<WebSocketException>(() => RawClient.ConnectAsync(aside, player.AccountId, player.Ticket, "p"));

        var rooms = server.App.Services.GetRequiredService<RoomListener>().LocalUri;
        await using var lone = await RawClient.ConnectAsync(rooms, player.AccountId, player.Ticket, "p");
        await lone.SendAsync(new
        {
            t = "create",
            room = "lonely",
            options = new { maxPlayers = 5, props = new Dictionary<string, object> { ["s"] = "0", ["pr"] = "0" }, lobbyKeys = new[] { "s", "pr" } },
        });
        var own = (await lone.ExpectAsync("joined")).GetProperty("actor").GetInt32();
        // A lone player waiting in a public room gets the practice opponent, which joins through the room port.
        var joined = await lone.ExpectAsync("event", e => e.GetProperty("code").GetInt32() == 255 && e.GetProperty("actor").GetInt32() != own, timeoutMs: 15_000);
        Assert.NotEqual(own, joined.GetProperty("actor").GetInt32());
    }
}
