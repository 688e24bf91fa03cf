using Murnavi.Protocol.Realtime;
using Murnavi.Server.Realtime;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Murnavi.Server.Tests.Realtime;

/// <summary>
/// What a connection keeps is kept lean: its frames read into a slice of shared receive blocks
/// that the next connection gets again, and what is queued for it in a small ring that grows and
/// shrinks, as a room's inbox does. None may hand one frame's bytes to another, or lose or reorder
/// what is queued.
/// </summary>
public sealed class ConnectionStateTests
{
    [Theory]
    [InlineData(900)]   // within a connection's slice
    [InlineData(3000)]  // past it: read into a bigger buffer for that frame
    public async Task A_short_frame_after_a_long_one_is_read_alone(int longBytes)
    {
        await using var host = await RealtimeHost.StartAsync();
        await using var c = await RawClient.ConnectAsync(host.Uri, "alice");
        var head = "{\"t\":\"ping\",";
        await c.SendTextAsync(head + new string(' ', longBytes - head.Length - 8) + "\"ct\":11}");
        await c.SendTextAsync("{\"t\":\"ping\",\"ct\":2}");
        await c.SendTextAsync("{\"t\":\"ping\",\"ct\":3}");

        var pongs = new List<long>();
        for (var i = 0; i < 3; i++) pongs.Add((await c.ExpectAsync("pong")).GetProperty("ct").GetInt64());
        Assert.Equal([11, 2, 3], pongs);
        Assert.DoesNotContain(c.TakeSeen(), m => m.GetProperty("t").GetString() == "error");
    }

    [Fact]
    public void Slices_given_back_are_handed_out_again_and_never_overlap()
    {
        var buffers = new ReceiveBuffers(16, 4);
        var first = Enumerable.Range(0, 5).Select(_ => buffers.Rent()).ToList();
        Assert.Equal(2, buffers.Blocks);
        foreach (var s in first) buffers.Return(s);
        var again = Enumerable.Range(0, 8).Select(_ => buffers.Rent()).ToList();
        // Eight slices fit the two blocks: nothing new was allocated, and no two share a byte.
        Assert.Equal(2, buffers.Blocks);
        Assert.All(again, s => Assert.Equal(16, s.Length));
        var spans = again.Select(s => MemoryMarshal.TryGetArray<byte>(s, out var a) ? (a.Array!, a.Offset) : throw new InvalidOperationException()).ToList();
        Assert.Equal(8, spans.Distinct().Count());
        Assert.All(spans, x => Assert.Equal(0, x.Offset % 16));
    }

    [Fact]
    public async Task Frames_queued_behind_a_slow_write_go_out_once_each_in_order()
    {
        var ws = new GatedSocket();
        var session = new RtSession(1, ws, new RealtimeOptions(), 0);

        // The first write waits, so what follows is queued: the ring grows past its first sizes.
        ws.Hold();
        for (var i = 0; i < 40; i++) session.Send(new PongMsg { Ct = i });
        ws.Release();
        await ws.WaitForAsync(40);

        // Again with the ring back at its small size, and more queued while it drains (its ends wrap).
        ws.Hold();
        for (var i = 40; i < 70; i++) session.Send(new PongMsg { Ct = i });
        ws.Release();
        for (var i = 70; i < 100; i++) session.Send(new PongMsg { Ct = i });
        await ws.WaitForAsync(100);

        Assert.Equal(Enumerable.Range(0, 100).Select(i => (long)i), ws.Sent.Select(f => JsonDocument.Parse(f).RootElement.GetProperty("ct").GetInt64()));
    }

    [Fact]
    public async Task Calls_from_several_members_at_once_reach_the_others_in_each_senders_order()
    {
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.MessagesPerSecond = 10_000;
            o.MessageBurst = 10_000;
            o.RoomInboxCapacity = 4096;
        });
        var (a, b) = await RawClient.TwoInRoomAsync(host, "R");
        await using var _a = a;
        await using var _b = b;
        await using var c = await RawClient.ConnectAsync(host.Uri, "carol");
        await c.SendAsync(new { t = "join", room = "R" });
        await c.ExpectAsync("joined");
        RawClient[] members = [a, b, c];

        // All three send at once, so the room's commands queue behind one another while it works.
        const int Calls = 400;
        await Task.WhenAll(members.Select((m, k) => Task.Run(async () =>
        {
            for (var i = 0; i < Calls; i++)
                await m.SendAsync(new { t = "rpc", view = 1, method = "N", args = new object[] { k * 1000 + i }, target = 1 });
        })));

        foreach (var m in members)
        {
            var heard = new Dictionary<int, List<int>>();
            for (var n = 0; n < 2 * Calls; n++)
            {
                var v = (await m.ExpectAsync("call", x => x.GetProperty("method").GetString() == "N", timeoutMs: 10_000)).GetProperty("args")[0].GetInt32();
                if (!heard.TryGetValue(v / 1000, out var from)) heard[v / 1000] = from = [];
                from.Add(v % 1000);
            }
            Assert.Equal(2, heard.Count);
            Assert.All(heard.Values, from => Assert.Equal(Enumerable.Range(0, Calls), from));
        }
    }

    [Fact]
    public async Task The_farewell_is_the_last_frame_before_the_close_frame_however_a_close_meets_a_write()
    {
        // A close from one thread while a write ends on another, with a third still sending: the
        // close frame may only follow the farewell, and nothing may follow the close frame.
        const int Runs = 2000;
        var wrong = new List<string>();
        for (var i = 0; i < Runs && wrong.Count < 5; i++)
        {
            var ws = new ClosingSocket();
            var s = new RtSession(i, ws, new RealtimeOptions(), 0);
            s.Send(new PongMsg { Ct = 1 });
            var other = Task.Run(() => s.Send(new PongMsg { Ct = 2 }));
            for (var spin = i % 64; spin > 0; spin--) Thread.SpinWait(20);
            s.Close(RtErrors.Replaced, "replaced", TimeSpan.FromSeconds(5));
            await other;
            var log = await ws.ClosedAsync();
            var close = log.IndexOf("CLOSE");
            var bye = log.FindIndex(e => e.Contains("\"bye\""));
            if (bye < 0 || close != bye + 1 || close != log.Count - 1) wrong.Add(string.Join(" | ", log));
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public async Task A_fault_while_reading_still_ends_the_connection_whole()
    {
        var ws = new FaultingSocket();
        var s = new RtSession(1, ws, new RealtimeOptions(), 0);
        RtSession? ended = null;
        await s.RunAsync(static (_, _) => ValueTask.CompletedTask, static () => 0, CancellationToken.None, x => ended = x)
            .WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Same(s, ended);
        Assert.IsType<InvalidOperationException>(s.Failure);
        Assert.True(s.IsClosed);
        Assert.Equal((true, true), (ws.Aborted, ws.Disposed));
    }

    /// <summary>A socket whose read fails in a way no socket should, as a fault of the reader would.</summary>
    sealed class FaultingSocket : QuietSocket
    {
        public bool Aborted { get; private set; }
        public bool Disposed { get; private set; }
        public override ValueTask<ValueWebSocketReceiveResult> ReceiveAsync(Memory<byte> buffer, CancellationToken cancellationToken) =>
            ValueTask.FromException<ValueWebSocketReceiveResult>(new InvalidOperationException("broken"));
        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken) =>
            Task.FromException<WebSocketReceiveResult>(new InvalidOperationException("broken"));
        public override void Abort() => Aborted = true;
        public override void Dispose() => Disposed = true;
    }

    /// <summary>A socket that records its frames and its close frame in the order they were written.</summary>
    sealed class ClosingSocket : QuietSocket
    {
        readonly List<string> _log = [];
        readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task<List<string>> ClosedAsync()
        {
            await _closed.Task.WaitAsync(TimeSpan.FromSeconds(5));
            lock (_log) return [.. _log];
        }

        public override async Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
        {
            var text = Encoding.UTF8.GetString(buffer);
            await Task.Yield();
            lock (_log) _log.Add(text);
        }

        public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken)
        {
            lock (_log) _log.Add("CLOSE");
            _closed.TrySetResult();
            return Task.CompletedTask;
        }

        public override void Abort() => _closed.TrySetResult();
    }

    /// <summary>A socket whose writes can be held back, which records what it was given to send.</summary>
    sealed class GatedSocket : QuietSocket
    {
        readonly Lock _lock = new();
        TaskCompletionSource _gate = Open();
        public List<string> Sent { get; } = [];

        static TaskCompletionSource Open()
        {
            var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            t.SetResult();
            return t;
        }

        public void Hold()
        {
            lock (_lock) _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        public void Release()
        {
            lock (_lock) _gate.TrySetResult();
        }

        public async Task WaitForAsync(int count)
        {
            for (var waited = 0; waited < 5000; waited += 10)
            {
                lock (_lock)
                    if (Sent.Count >= count) return;
                await Task.Delay(10);
            }
            lock (_lock) Assert.Fail($"{Sent.Count} frames sent, {count} expected");
        }

        public override async Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
        {
            var text = Encoding.UTF8.GetString(buffer);
            Task gate;
            lock (_lock) gate = _gate.Task;
            await gate;
            lock (_lock) Sent.Add(text);
        }

    }

    /// <summary>An open socket that reads nothing, takes every write and close at once and lets go quietly; the sockets above change what they need.</summary>
    abstract class QuietSocket : WebSocket
    {
        public override WebSocketCloseStatus? CloseStatus => null;
        public override string? CloseStatusDescription => null;
        public override WebSocketState State => WebSocketState.Open;
        public override string? SubProtocol => null;
        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) => Task.CompletedTask;
        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken) => new TaskCompletionSource<WebSocketReceiveResult>().Task;
        public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;
        public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;
        public override void Abort() { }
        public override void Dispose() { }
    }
}
