using System.Text.Json;

namespace Murnavi.Server.Tests.Realtime;

/// <summary>
/// Outgoing frames are encoded once, shared by every recipient and reused once all have sent
/// them: a frame that is still held (stored in the room, queued for someone) must never be
/// written over by the traffic that follows.
/// </summary>
public sealed class SharedFrameTests
{
    static string Arg(JsonElement call) => call.GetProperty("args")[0].GetString()!;

    [Fact]
    public async Task Stored_calls_and_objects_replay_intact_after_the_traffic_that_reuses_frames()
    {
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.MessagesPerSecond = 10_000;
            o.MessageBurst = 10_000;
            o.MaxTextLength = 30_000;
        });
        var (a, b) = await RawClient.TwoInRoomAsync(host, "R");
        await using var _a = a;
        await using var _b = b;

        await a.SendAsync(new { t = "spawn", template = "Avatar" });
        await a.SendAsync(new { t = "rpc", view = 1, method = "Kept", args = new object[] { "stored-" + new string('s', 40) }, target = 3 });
        await a.SendAsync(new { t = "rpc", view = 1, method = "KeptLarge", args = new object[] { new string('L', 20_000) }, target = 3 });
        // Plenty of frames after them, of both sizes, each delivered and released.
        for (var i = 0; i < 300; i++)
            await a.SendAsync(new { t = "rpc", view = 1, method = "Passing", args = new object[] { i % 10 == 0 ? new string('p', 20_000) : "passing-" + i }, target = 1 });
        await b.ExpectAsync("call", m => m.GetProperty("method").GetString() == "Passing" && Arg(m) == "passing-299", timeoutMs: 10_000);

        await using var c = await RawClient.ConnectAsync(host.Uri, "carol");
        await c.SendAsync(new { t = "join", room = "R" });
        await c.ExpectAsync("joined");
        var spawned = await c.ExpectAsync("spawned");
        Assert.Equal("Avatar", spawned.GetProperty("template").GetString());
        Assert.Equal("stored-" + new string('s', 40), Arg(await c.ExpectAsync("call", m => m.GetProperty("method").GetString() == "Kept")));
        Assert.Equal(new string('L', 20_000), Arg(await c.ExpectAsync("call", m => m.GetProperty("method").GetString() == "KeptLarge")));

        // Removed stored calls are given up; what is still stored (the object) replays, and fresh frames stay whole.
        await a.SendAsync(new { t = "removeBuffered" });
        await a.SendAsync(new { t = "rpc", view = 1, method = "After", args = new object[] { "after-removal" }, target = 0 });
        Assert.Equal("after-removal", Arg(await c.ExpectAsync("call", m => m.GetProperty("method").GetString() == "After")));
        await using var d = await RawClient.ConnectAsync(host.Uri, "dave");
        await d.SendAsync(new { t = "join", room = "R" });
        await d.ExpectAsync("joined");
        var replay = (await d.DrainAsync(500)).Where(m => m.GetProperty("t").GetString() is "call" or "spawned").ToList();
        Assert.Equal(["spawned"], replay.Select(m => m.GetProperty("t").GetString()!).ToArray());
    }
}
