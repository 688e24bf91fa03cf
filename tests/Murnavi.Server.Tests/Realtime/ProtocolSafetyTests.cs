/*
 * Drives a real host through raw WebSocket clients and checks how it answers bad, oversized,
 * early, excessive or missing input. Most tests start a host with one or two limits made small,
 * send frames by hand, and wait for the reply that shows the outcome: an error, a bye, a
 * joinFailed or a closed connection. Many then send a good message, from the same client or a room
 * partner, to show that the rest is still served. Limits that could hide the one under test are
 * raised out of its way. The last test needs no host and checks the parser directly.
 */
using Murnavi.Protocol.Realtime;
using Murnavi.Server.Realtime;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Murnavi.Server.Tests.Realtime;

public sealed class ProtocolSafetyTests
{
    /// <summary>
    /// Frames sent by a client that has said hello and is in a room, which is why another join or
    /// hello gives NotAllowedNow. MalformedMessage stands for frames that can't be read into a
    /// message, InvalidArgument for readable ones with a value out of bounds, such as target 9,
    /// view 0 or an empty name.
    /// </summary>
    public static TheoryData<string, int> BadFrames => new()
    {
        { "{not json", RtErrors.MalformedMessage },
        { "[1,2,3]", RtErrors.MalformedMessage },
        { "{\"t\":\"teleport\",\"x\":1}", RtErrors.UnknownMessageType },
        { "{\"t\":\"welcome\",\"sessionId\":1}", RtErrors.UnknownMessageType },
        { "{\"t\":\"rpc\",\"view\":1,\"method\":\"M\",\"args\":[1.5],\"target\":0}", RtErrors.MalformedMessage },
        { "{\"t\":\"rpc\",\"view\":1,\"method\":\"M\",\"args\":[{\"a\":1}],\"target\":0}", RtErrors.MalformedMessage },
        { "{\"t\":\"rpc\",\"view\":1,\"method\":\"M\",\"args\":[[1,\"x\"]],\"target\":0}", RtErrors.MalformedMessage },
        { "{\"t\":\"rpc\",\"view\":1,\"method\":\"M\",\"args\":[],\"target\":9}", RtErrors.InvalidArgument },
        { "{\"t\":\"rpc\",\"view\":0,\"method\":\"M\",\"target\":0}", RtErrors.InvalidArgument },
        { "{\"t\":\"rpc\",\"view\":1,\"method\":\"\",\"target\":0}", RtErrors.InvalidArgument },
        { "{\"t\":\"setRoom\",\"props\":{\"\":1}}", RtErrors.InvalidArgument },
        // Half of a surrogate pair in a member's name, before the "rid" the refusal looks for (found by fuzzing).
        { "{\"t\":\"setPlayer\",\"\\ud800\":1,\"rid\":9}", RtErrors.MalformedMessage },
        { "{\"t\":\"join\",\"room\":\"elsewhere\"}", RtErrors.NotAllowedNow },
        { "{\"t\":\"hello\",\"appId\":\"murnavi\",\"appVersion\":\"v2\",\"userId\":\"x\",\"ticket\":\"ticket-x\"}", RtErrors.NotAllowedNow },
    };

    /// <summary>
    /// In each row the rid comes after the part that is refused, so the server has to find it even
    /// though the frame never became a message. Without it the client could not match the error to
    /// its request.
    /// </summary>
    [Theory]
    [InlineData("{\"t\":\"rpc\",\"view\":1,\"method\":\"M\",\"args\":[1.5],\"target\":0,\"rid\":3}", RtErrors.MalformedMessage, 3)]
    [InlineData("{\"t\":\"frobnicate\",\"rid\":5}", RtErrors.UnknownMessageType, 5)]
    [InlineData("{\"t\":\"rpc\",\"view\":\"one\",\"rid\":7}", RtErrors.MalformedMessage, 7)]
    [InlineData("{\"t\":\"setPlayer\",\"nick\":5,\"rid\":8}", RtErrors.MalformedMessage, 8)]
    public async Task A_refused_malformed_frame_keeps_its_rid_and_names_no_types_of_the_server(string frame, int code, int rid)
    {
        await using var host = await RealtimeHost.StartAsync();
        await using var a = await RawClient.ConnectAsync(host.Uri, "a");
        await a.SendTextAsync(frame);
        var error = await a.ExpectAsync("error");
        Assert.Equal(code, error.GetProperty("code").GetInt32());
        Assert.Equal(rid, error.GetProperty("rid").GetInt32());
        var message = error.GetProperty("message").GetString()!;
        Assert.DoesNotContain("Murnavi.", message, StringComparison.Ordinal);
        Assert.DoesNotContain("System.", message, StringComparison.Ordinal);
        // .NET puts a backtick in the names of generic types, so one in the text would mean such a
        // name had leaked out.
        Assert.DoesNotContain("`", message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_bad_frame_gets_an_error_and_changes_nothing_for_the_others(string frame, int code)
    {
        await using var host = await RealtimeHost.StartAsync();
        // The partner is there as a witness: whatever the bad frame causes in the room would reach
        // it.
        var (a, b) = await RawClient.TwoInRoomAsync(host, "R1");
        await using var _a = a;
        await using var _b = b;

        await a.SendTextAsync(frame);
        var error = await a.ExpectAsync("error");
        Assert.Equal(code, error.GetProperty("code").GetInt32());

        // The sender is still served, and the only thing the other member sees is the good call.
        await a.SendAsync(new { t = "rpc", view = 1, method = "Good", args = new object[] { 1, "x", true, new[] { 1, 2 } }, target = 1 });
        var call = await b.ExpectAsync("call");
        // Had a bad rpc been passed on, its call would have come ahead of this one and the name
        // would differ.
        Assert.Equal("Good", call.GetProperty("method").GetString());
        // The raw text is compared, so the kinds of the arguments and the nested array must
        // survive the trip as well as their values.
        Assert.Equal("[1,\"x\",true,[1,2]]", call.GetProperty("args").GetRawText());
        // Listens another 200 ms for anything that arrives late; pongs are let through.
        Assert.DoesNotContain(await b.DrainAsync(200), m => m.GetProperty("t").GetString() != "pong");
    }

    [Fact]
    public async Task Nothing_is_served_before_hello_and_a_wrong_ticket_is_refused()
    {
        await using var host = await RealtimeHost.StartAsync();
        await using var early = await RawClient.ConnectAsync(host.Uri);
        // The refusal leaves the connection open, since the hello below goes out on the same one.
        await early.SendAsync(new { t = "joinLobby" });
        Assert.Equal(RtErrors.NotAllowedNow, (await early.ExpectAsync("error")).GetProperty("code").GetInt32());

        // The ticket belongs to another user than the one named. This refusal is final: an error,
        // then a bye with the same code, then the close.
        await early.SendAsync(new { t = "hello", appId = "murnavi", appVersion = "v2", userId = "mallory", ticket = "ticket-alice" });
        Assert.Equal(RtErrors.InvalidAuthentication, (await early.ExpectAsync("error")).GetProperty("code").GetInt32());
        Assert.Equal(RtErrors.InvalidAuthentication, (await early.ExpectAsync("bye")).GetProperty("code").GetInt32());
        Assert.True(await early.WaitClosedAsync(3000));

        await using var wrongApp = await RawClient.ConnectAsync(host.Uri);
        // User and ticket agree here, which leaves the application id as the one thing that is
        // wrong.
        await wrongApp.SendAsync(new { t = "hello", appId = "other", appVersion = "v2", userId = "alice", ticket = "ticket-alice" });
        Assert.Equal(RtErrors.InvalidApplication, (await wrongApp.ExpectAsync("error")).GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task An_oversized_frame_is_answered_and_the_connection_closed()
    {
        await using var host = await RealtimeHost.StartAsync(o => o.MaxFrameBytes = 4096);
        await using var a = await RawClient.ConnectAsync(host.Uri, "alice");
        // The frame is well-formed JSON of a known type, so its size, over 10,000 bytes against a
        // limit of 4096, is the only reason to refuse it.
        var big = "{\"t\":\"ping\",\"ct\":1,\"pad\":\"" + new string('x', 10_000) + "\"}";
        await a.SendBytesAsync(Encoding.UTF8.GetBytes(big));
        Assert.Equal(RtErrors.FrameTooLarge, (await a.ExpectAsync("error")).GetProperty("code").GetInt32());
        Assert.True(await a.WaitClosedAsync(3000));
    }

    /// <summary>
    /// Unlike an oversized frame, a binary one costs the sender only an error; the ping shows that
    /// the connection still works.
    /// </summary>
    [Fact]
    public async Task A_binary_frame_is_refused_but_the_connection_stays()
    {
        await using var host = await RealtimeHost.StartAsync();
        await using var a = await RawClient.ConnectAsync(host.Uri, "alice");
        await a.SendBytesAsync([1, 2, 3], WebSocketMessageType.Binary);
        Assert.Equal(RtErrors.MalformedMessage, (await a.ExpectAsync("error")).GetProperty("code").GetInt32());
        await a.SendAsync(new { t = "ping", ct = 7 });
        Assert.Equal(7, (await a.ExpectAsync("pong")).GetProperty("ct").GetInt64());
    }

    /// <summary>
    /// The burst lets about 10 of the 40 pings through, and half a second of draining at 5 per
    /// second adds two or three, so about 12 pongs are expected. The range of 9 to 14 leaves room
    /// for timing.
    /// </summary>
    [Fact]
    public async Task A_flood_is_cut_to_the_rate_limit()
    {
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.MessagesPerSecond = 5;
            o.MessageBurst = 10;
        });
        await using var a = await RawClient.ConnectAsync(host.Uri, "alice");
        for (var i = 0; i < 40; i++) await a.SendAsync(new { t = "ping", ct = i });
        var replies = await a.DrainAsync(500);
        var pongs = replies.Count(m => m.GetProperty("t").GetString() == "pong");
        var limited = replies.Count(m => m.GetProperty("t").GetString() == "error" && m.GetProperty("code").GetInt32() == RtErrors.RateLimited);
        Assert.InRange(pongs, 9, 14);
        // Refusals are answered once a second, not once per message, so a flood cannot make the server write as fast as it reads.
        Assert.InRange(limited, 1, 2);
    }

    [Fact]
    public async Task A_client_that_keeps_flooding_is_cut_and_its_room_partner_is_served()
    {
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.MessagesPerSecond = 20;
            o.MessageBurst = 20;
            // The cut at 200 is far below the 2000 calls sent, so the flood should end by being
            // cut and not by running out.
            o.FloodCutAfter = 200;
        });
        var (a, b) = await RawClient.TwoInRoomAsync(host, "flooded");
        await using var _a = a;
        await using var _b = b;
        var flood = Task.Run(async () =>
        {
            // The server may close the socket in the middle of a send, which then throws. That is
            // the expected end of the flood, not a failure.
            try
            {
                for (var i = 0; i < 2000 && a.State == WebSocketState.Open; i++)
                    await a.SendAsync(new { t = "rpc", view = 1, method = "Flood", args = new object[] { i }, target = 1 });
            }
            catch (WebSocketException) { }
        });
        var bye = await a.ExpectAsync("bye", timeoutMs: 10_000);
        Assert.Equal(RtErrors.RateLimited, bye.GetProperty("code").GetInt32());
        await flood;
        // The pong with 99 marks how far the partner has read; TakeSeen then gives the calls it
        // passed on the way.
        await b.SendAsync(new { t = "ping", ct = 99 });
        await b.ExpectAsync("pong", p => p.GetProperty("ct").GetInt64() == 99, timeoutMs: 5000);
        // What got through to the partner stayed within the rate: the burst and little more.
        var calls = b.TakeSeen().Count(m => m.GetProperty("t").GetString() == "call");
        // A burst of 20 and two seconds at 20 per second make 60, so the upper bound allows the
        // flood about two seconds before the cut.
        Assert.InRange(calls, 1, 60);
    }

    [Fact]
    public async Task A_flooder_is_cut_by_the_rule_while_the_others_in_its_room_keep_getting_their_calls()
    {
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.MessagesPerSecond = 20;
            o.MessageBurst = 20;
            o.FloodCutAfter = 200;
        });
        var (a, b) = await RawClient.TwoInRoomAsync(host, "shared");
        await using var _a = a;
        await using var _b = b;
        await using var c = await RawClient.ConnectAsync(host.Uri, "carol");
        await c.SendAsync(new { t = "join", room = "shared" });
        await c.ExpectAsync("joined");
        // This flood has no count to stop it. It ends only when the socket leaves the open state
        // or a send throws, so the test depends on the server really closing the connection.
        var flood = Task.Run(async () =>
        {
            try
            {
                while (a.State == WebSocketState.Open)
                    await a.SendAsync(new { t = "rpc", view = 1, method = "Flood", args = new object[] { 1 }, target = 1 });
            }
            catch (WebSocketException) { }
        });
        // Carol's ten calls, with her hello and join, stay below her own burst of 20, so none of
        // them may be refused. The pauses spread them over some 300 ms of the flood.
        for (var i = 0; i < 10; i++)
        {
            await c.SendAsync(new { t = "rpc", view = 2, method = "Carol", args = new object[] { i }, target = 1 });
            await Task.Delay(30);
        }
        var bye = await a.ExpectAsync("bye", timeoutMs: 10_000);
        Assert.Equal(RtErrors.RateLimited, bye.GetProperty("code").GetInt32());
        // The cut follows the farewell, while the flooder is still sending.
        Assert.True(await a.WaitClosedAsync(3000));
        // The wait is bounded, so a connection that stays open fails the test instead of hanging
        // it.
        await flood.WaitAsync(TimeSpan.FromSeconds(5));
        var refusals = a.TakeSeen().Count(m => m.GetProperty("t").GetString() == "error" && m.GetProperty("code").GetInt32() == RtErrors.RateLimited);
        // Refusals are answered about once a second, so a handful at most is right, however many
        // calls were refused.
        Assert.InRange(refusals, 1, 3);
        for (var i = 0; i < 10; i++)
        {
            // A for loop has one variable for all its passes; the copy fixes the number this
            // predicate looks for.
            var n = i;
            await b.ExpectAsync("call", m => m.GetProperty("method").GetString() == "Carol" && m.GetProperty("args")[0].GetInt32() == n, timeoutMs: 5000);
        }
    }

    /// <summary>
    /// Repeating a frame must change nothing in its answer, and an answer given for one frame must
    /// not be handed to another that differs only in its rid, or to a connection in a different
    /// state.
    /// </summary>
    [Fact]
    public async Task Broken_frames_sent_again_and_again_are_each_answered_once_with_their_own_rid()
    {
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.MessagesPerSecond = 1000;
            o.MessageBurst = 1000;
        });
        await using var a = await RawClient.ConnectAsync(host.Uri, "alice");
        (string Frame, int Code, int? Rid)[] frames =
        [
            ("{not json", RtErrors.MalformedMessage, null),
            ("""{"t":"frobnicate","rid":5}""", RtErrors.UnknownMessageType, 5),
            ("""{"t":"rpc","view":1,"method":"M","args":[1.5],"target":0,"rid":3}""", RtErrors.MalformedMessage, 3),
            ("""{"t":"setRoom","props":{"":1},"rid":4}""", RtErrors.InvalidArgument, 4),
        ];
        // Three rounds of four frames give 12 errors, and the extra one below makes 13. The raised
        // rates keep the limiter from swallowing any.
        for (var round = 0; round < 3; round++)
            foreach (var f in frames) await a.SendTextAsync(f.Frame);
        // Same type as the second frame but another rid: an answer reused by type alone would
        // carry 5 instead of 6.
        await a.SendTextAsync("""{"t":"frobnicate","rid":6}""");
        await a.SendAsync(new { t = "ping", ct = 1 });
        // The ping was sent last, so its pong shows that the frames before it have been dealt with
        // and their errors can be counted.
        await a.ExpectAsync("pong");
        var errors = a.TakeSeen().Where(m => m.GetProperty("t").GetString() == "error").ToList();
        Assert.Equal(3 * frames.Length + 1, errors.Count);
        for (var i = 0; i < 3 * frames.Length; i++)
        {
            // Errors come in the order of the frames, so the remainder finds the one that caused
            // each: error 6 belongs to frame 2, with rid 3.
            var (_, code, rid) = frames[i % frames.Length];
            Assert.Equal(code, errors[i].GetProperty("code").GetInt32());
            // A frame without a rid must get an error that leaves the member out, which is read as
            // null here.
            Assert.Equal(rid, errors[i].TryGetProperty("rid", out var r) ? r.GetInt32() : null);
            // The same frame, the same answer, word for word.
            Assert.Equal(errors[i % frames.Length].GetRawText(), errors[i].GetRawText());
        }
        Assert.Equal(6, errors[^1].GetProperty("rid").GetInt32());
        Assert.Equal("frobnicate", errors[^1].GetProperty("of").GetString());

        // A refusal that holds after the hello is not what a connection gets before it.
        await using var early = await RawClient.ConnectAsync(host.Uri);
        // After the hello this frame fails on its empty property name with InvalidArgument. Before
        // it, the state of the connection decides, and the rid is still returned.
        await early.SendTextAsync(frames[3].Frame);
        var before = await early.ExpectAsync("error");
        Assert.Equal(RtErrors.NotAllowedNow, before.GetProperty("code").GetInt32());
        Assert.Equal(4, before.GetProperty("rid").GetInt32());
        // A frame that is not JSON is refused alike in both states, so the text must equal the
        // earlier answer.
        await early.SendTextAsync(frames[0].Frame);
        Assert.Equal(errors[0].GetRawText(), (await early.ExpectAsync("error")).GetRawText());
    }

    [Fact]
    public async Task Room_creation_is_limited_per_connection()
    {
        await using var host = await RealtimeHost.StartAsync(o => o.RoomCreatesPerMinute = 3);
        await using var a = await RawClient.ConnectAsync(host.Uri, "alice");
        for (var i = 0; i < 3; i++)
        {
            // A player lifetime of a minute, together with the inactive leave, keeps each room
            // alive after its only member has gone. With a plain leave the rooms would close, and
            // the count at the end would not be 3.
            await a.SendAsync(new { t = "create", room = "R" + i, options = new { playerTtl = 60000 } });
            await a.ExpectAsync("joined");
            await a.SendAsync(new { t = "leave", inactive = true });
            await a.ExpectAsync("left");
        }
        await a.SendAsync(new { t = "create", room = "R3" });
        // The fourth create is refused with joinFailed, the reply a client waiting to enter a room
        // looks for, not with a general error.
        Assert.Equal(RtErrors.RateLimited, (await a.ExpectAsync("joinFailed")).GetProperty("code").GetInt32());
        Assert.Equal(3, host.Service.RoomCount);
    }

    [Fact]
    public async Task A_silent_peer_is_dropped_within_the_timeout_and_goes_inactive_in_its_room()
    {
        // Alice pings every 100 ms, well within the 600 ms, so only Bob can run into the timeout.
        await using var host = await RealtimeHost.StartAsync(o => o.ClientSilenceTimeout = TimeSpan.FromMilliseconds(600));
        var a = await RawClient.ConnectAsync(host.Uri, "alice");
        var b = await RawClient.ConnectAsync(host.Uri, "bob");
        await using var _a = a;
        await using var _b = b;
        await a.SendAsync(new { t = "create", room = "R", options = new { playerTtl = 5000 } });
        await a.ExpectAsync("joined");
        await b.SendAsync(new { t = "join", room = "R" });
        await b.ExpectAsync("joined");

        // Alice keeps pinging; Bob says nothing more.
        var started = DateTime.UtcNow;
        using var stop = new CancellationTokenSource();
        var pinger = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await a.SendAsync(new { t = "ping", ct = 0 });
                await Task.Delay(100);
            }
        });
        var left = await a.ExpectAsync("playerLeft", timeoutMs: 3000);
        // The pinger is stopped and awaited before the clients are disposed, so it can't send on a
        // closed socket.
        stop.Cancel();
        await pinger;
        Assert.Equal(2, left.GetProperty("actor").GetInt32());
        // The room's playerTtl of 5000 makes a dropped member inactive at first instead of
        // removing it.
        Assert.True(left.GetProperty("inactive").GetBoolean());
        // The clock starts a little after Bob's last message, so the lower bound is set below 600
        // ms. The upper one leaves time for the check to come round on a busy machine.
        Assert.InRange((DateTime.UtcNow - started).TotalMilliseconds, 400, 2500);
    }

    /// <summary>
    /// Each row makes one limit small and puts the other two out of reach. At most 5000 calls of
    /// 50,000 characters are sent, about 250 MB, which stays under both 100,000 frames and 512 MiB,
    /// and 600,000 ms is ten minutes.
    /// </summary>
    [Theory]
    // Cut by the number of frames queued, by their bytes, or by a write that does not go out.
    [InlineData(16, 512 * 1024 * 1024, 600_000)]
    [InlineData(100_000, 3 * 1024 * 1024 / 2, 600_000)]
    [InlineData(100_000, 512 * 1024 * 1024, 300)]
    public async Task A_member_that_stops_reading_is_disconnected_and_the_room_goes_on(int frames, int bytes, int stallMs)
    {
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.OutgoingQueueCapacity = frames;
            // In the second row this is 1,572,864 bytes, which the payloads alone pass with the
            // 32nd queued call.
            o.OutgoingQueueBytes = bytes;
            o.OutgoingStallTimeout = TimeSpan.FromMilliseconds(stallMs);
            o.MessagesPerSecond = 10_000;
            o.MessageBurst = 10_000;
            // The payload of 50,000 characters has to fit, or the calls would be refused before
            // they reach a queue.
            o.MaxTextLength = 60_000;
            // The stuck client sends nothing after its join. A short silence timeout could drop it
            // first, and the test would then pass for the wrong reason.
            o.ClientSilenceTimeout = TimeSpan.FromSeconds(30);
        });
        var a = await RawClient.ConnectAsync(host.Uri, "alice");
        var b = await RawClient.ConnectAsync(host.Uri, "bob");
        var stuck = await RawClient.ConnectAsync(host.Uri, "stuck");
        await using var _a = a;
        await using var _b = b;
        await using var _s = stuck;
        await a.SendAsync(new { t = "create", room = "R" });
        await a.ExpectAsync("joined");
        await b.SendAsync(new { t = "join", room = "R" });
        await b.ExpectAsync("joined");
        await stuck.SendAsync(new { t = "join", room = "R" });
        await stuck.ExpectAsync("joined");
        // Waits until Alice has seen the third member arrive, so the calls that follow are also
        // meant for it.
        await a.ExpectAsync("event", m => m.GetProperty("actor").GetInt32() == 3);

        // Bob keeps reading; the stuck client never reads again, so its socket fills up and then its queue.
        var payload = new string('x', 50_000);
        // Bob's reading starts before the flood and runs beside it. If it began afterwards, Bob
        // would look just like the stuck client and could be cut too.
        var reader = Task.Run(() => b.ExpectAsync("playerLeft", m => m.GetProperty("actor").GetInt32() == 3, timeoutMs: 20_000));
        // Paced, so that Bob, who does read, keeps up.
        for (var i = 0; i < 5000 && !reader.IsCompleted; i++)
        {
            await a.SendAsync(new { t = "rpc", view = 1, method = "Big", args = new object[] { payload }, target = 1 });
            await Task.Delay(2);
        }
        var left = await reader;
        // The room was created without a playerTtl, so the member is gone for good and not kept as
        // inactive.
        Assert.False(left.GetProperty("inactive").GetBoolean());

        await a.SendAsync(new { t = "rpc", view = 1, method = "StillHere", target = 1 });
        await b.ExpectAsync("call", m => m.GetProperty("method").GetString() == "StillHere", timeoutMs: 10_000);
        Assert.Equal(WebSocketState.Open, a.State);
    }

    [Fact]
    public async Task A_message_in_pieces_with_pauses_and_larger_than_a_small_buffer_is_read_whole()
    {
        // The text of 40,000 characters must be within the allowed length, so that only the
        // reading in pieces is tested.
        await using var host = await RealtimeHost.StartAsync(o => o.MaxTextLength = 60_000);
        var (a, b) = await RawClient.TwoInRoomAsync(host, "R");
        await using var _a = a;
        await using var _b = b;
        var big = new string('y', 40_000);
        var call = JsonSerializer.Serialize(new { t = "rpc", view = 1, method = "Big", args = new object[] { big }, target = 0 });
        // The first piece ends inside the JSON, and the pauses make it likely that the server sees
        // the pieces apart. Only the last send completes the message, and nothing may be parsed
        // before that.
        await a.SendPartAsync(call[..10]);
        await Task.Delay(200);
        await a.SendPartAsync(call[10..30_000]);
        await Task.Delay(200);
        await a.SendTextAsync(call[30_000..]);
        var got = await b.ExpectAsync("call", timeoutMs: 5000);
        Assert.Equal(big, got.GetProperty("args")[0].GetString());
    }

    [Fact]
    public async Task A_handshake_that_never_comes_is_cut_off()
    {
        await using var host = await RealtimeHost.StartAsync(o => o.HandshakeTimeout = TimeSpan.FromMilliseconds(300));
        // No user is given, so the client connects without saying hello and then stays silent.
        await using var idle = await RawClient.ConnectAsync(host.Uri);
        // The farewell and a close frame, not a cut connection.
        var bye = await idle.ExpectAsync("bye", timeoutMs: 3000);
        Assert.Equal(RtErrors.ServerTimeout, bye.GetProperty("code").GetInt32());
        Assert.True(await idle.WaitClosedAsync(3000));
        Assert.Equal(WebSocketCloseStatus.NormalClosure, idle.CloseStatus);
        // The session can be removed a little after the client sees the close, so the count is
        // polled for up to three seconds.
        for (var waited = 0; host.Service.SessionCount > 0 && waited < 3000; waited += 20) await Task.Delay(20);
        Assert.Equal(0, host.Service.SessionCount);
    }

    /// <summary>
    /// Bytes of an unfinished frame must not keep a connection alive for ever: the half message has
    /// to end in the same timeout as silence.
    /// </summary>
    [Fact]
    public async Task A_frame_that_never_finishes_ends_in_a_timeout_farewell_and_others_are_untouched()
    {
        await using var host = await RealtimeHost.StartAsync(o => o.ClientSilenceTimeout = TimeSpan.FromMilliseconds(600));
        await using var half = await RawClient.ConnectAsync(host.Uri, "half");
        await using var other = await RawClient.ConnectAsync(host.Uri, "other");
        await half.SendPartAsync("{\"t\":\"rpc\",\"view\":1,\"meth");
        var pings = Task.Run(async () =>
        {
            // Twenty pings 50 ms apart last about a second, longer than the 600 ms timeout, so the
            // other client is still active when the half frame is given up.
            for (var i = 0; i < 20; i++) { await other.SendAsync(new { t = "ping", ct = i }); await Task.Delay(50); }
        });
        var bye = await half.ExpectAsync("bye", timeoutMs: 5000);
        Assert.Equal(RtErrors.ServerTimeout, bye.GetProperty("code").GetInt32());
        await pings;
        // 19 is the last ping sent, so its pong shows that the other client was served through the
        // whole time.
        await other.ExpectAsync("pong", p => p.GetProperty("ct").GetInt64() == 19);
        Assert.Equal(WebSocketState.Open, other.State);
    }

    [Fact]
    public async Task Room_limits_are_enforced_by_the_room()
    {
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.MaxBufferedCallsPerRoom = 3;
            o.MaxObjectsPerActor = 2;
            o.MaxPropertiesPerTable = 3;
        });
        await using var a = await RawClient.ConnectAsync(host.Uri, "alice");
        // A room for 300 players is refused as an error, and the refusal must not take the name,
        // since the next create uses it again.
        await a.SendAsync(new { t = "create", room = "R", options = new { maxPlayers = 300 } });
        Assert.Equal(RtErrors.InvalidArgument, (await a.ExpectAsync("error")).GetProperty("code").GetInt32());
        await a.SendAsync(new { t = "create", room = "R" });
        await a.ExpectAsync("joined");

        // Calls with target 3 are kept for those who join later. Three fit the buffer, so the
        // fourth gets BufferFull.
        for (var i = 0; i < 4; i++)
            await a.SendAsync(new { t = "rpc", view = 1, method = "B" + i, target = 3 });
        Assert.Equal(RtErrors.BufferFull, (await a.ExpectAsync("error")).GetProperty("code").GetInt32());

        // Two objects are allowed per member, so the third spawn is refused.
        for (var i = 0; i < 3; i++) await a.SendAsync(new { t = "spawn", template = "P" });
        Assert.Equal(RtErrors.TooManyObjects, (await a.ExpectAsync("error")).GetProperty("code").GetInt32());

        await a.SendAsync(new { t = "setRoom", props = new { k1 = 1, k2 = 2, k3 = 3 } });
        // The table already holds three keys, so one more is refused even though this message
        // brings only one.
        await a.SendAsync(new { t = "setRoom", props = new { k4 = 4 } });
        Assert.Equal(RtErrors.InvalidArgument, (await a.ExpectAsync("error")).GetProperty("code").GetInt32());

        // A newcomer sees only what was stored.
        await using var b = await RawClient.ConnectAsync(host.Uri, "bob");
        await b.SendAsync(new { t = "join", room = "R" });
        var joined = await b.ExpectAsync("joined");
        Assert.Equal(3, joined.GetProperty("room").GetProperty("props").EnumerateObject().Count());
        var replay = (await b.DrainAsync(300)).Where(m => m.GetProperty("t").GetString() is "call" or "spawned").ToList();
        // False sorts before true, so the spawned messages come first and the calls after them.
        // The check is on how many of each were replayed, not on the order in which they arrived.
        Assert.Equal(["spawned", "spawned", "call", "call", "call"],
            replay.Select(m => m.GetProperty("t").GetString()!).OrderBy(t => t == "call").ToArray());
    }

    [Fact]
    public async Task An_empty_room_closes_and_its_name_is_free_again()
    {
        await using var host = await RealtimeHost.StartAsync();
        await using var a = await RawClient.ConnectAsync(host.Uri, "alice");
        await a.SendAsync(new { t = "create", room = "R" });
        await a.ExpectAsync("joined");
        Assert.Equal(1, host.Service.RoomCount);
        await a.SendAsync(new { t = "leave" });
        await a.ExpectAsync("left");
        // The room may still be counted when the leave is answered, so its end is polled for up to
        // three seconds.
        var deadline = DateTime.UtcNow.AddSeconds(3);
        while (host.Service.RoomCount > 0 && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.Equal(0, host.Service.RoomCount);
        // A join must not bring the closed room back; only the create below may, and it has to
        // report the room as new.
        await a.SendAsync(new { t = "join", room = "R" });
        var failed = await a.ExpectAsync("joinFailed");
        Assert.Equal(RtErrors.GameDoesNotExist, failed.GetProperty("code").GetInt32());
        await a.SendAsync(new { t = "create", room = "R" });
        Assert.True((await a.ExpectAsync("joined")).GetProperty("created").GetBoolean());
    }

    [Fact]
    public void Values_outside_the_supported_kinds_are_refused_when_read()
    {
        // An empty array has no element to tell its kind, and the expected value below takes it as
        // an empty array of strings.
        var ok = RtJson.Parse("{\"t\":\"rpc\",\"view\":3,\"method\":\"M\",\"args\":[null,-5,\"نص\",false,[],[\"a\",\"b\"]],\"target\":3}"u8);
        var rpc = Assert.IsType<RpcMsg>(ok);
        Assert.Equal([null, -5, "نص", false, Array.Empty<string>(), new[] { "a", "b" }], rpc.Args!);
        // 3,000,000,000 is beyond int.MaxValue, 2,147,483,647. Args is never touched here, so the
        // refusal has to come from Parse itself and not from a later read of the arguments.
        Assert.Throws<JsonException>(() => RtJson.Parse("{\"t\":\"rpc\",\"args\":[3000000000]}"u8));
    }
}
