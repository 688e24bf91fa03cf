using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Murnavi.Server.Tests.Realtime;

/// <summary>The rooms' own listener: the upgrade it answers or refuses, and the limits it applies before a session starts.</summary>
public sealed class RoomListenerTests
{
    const string Key = "dGhlIHNhbXBsZSBub25jZQ==";

    static string Request(string path = "/realtime", string method = "GET", string version = "13", string key = Key, string upgrade = "websocket", string connection = "keep-alive, Upgrade", string extra = "") =>
        $"{method} {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: {upgrade}\r\nConnection: {connection}\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: {version}\r\n{extra}\r\n";

    static async Task<Socket> OpenAsync(Uri rooms, string from = "127.0.0.1")
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        await s.ConnectAsync(IPAddress.Loopback, rooms.Port);
        return s;
    }

    /// <summary>What the server sends until it closes (or 3 s pass); a reset counts as a close.</summary>
    static async Task<string> ReadAllAsync(Socket s, int atMost = 8192)
    {
        var buffer = new byte[atMost];
        var count = 0;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        try
        {
            while (count < atMost)
            {
                var n = await s.ReceiveAsync(buffer.AsMemory(count), SocketFlags.None, timeout.Token);
                if (n == 0) break;
                count += n;
            }
        }
        catch (SocketException) { }
        catch (OperationCanceledException) { return Encoding.ASCII.GetString(buffer, 0, count) + "<open>"; }
        return Encoding.ASCII.GetString(buffer, 0, count);
    }

    /// <summary>A client text frame (masked, as clients must send them).</summary>
    static byte[] ClientFrame(string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        var mask = new byte[] { 1, 2, 3, 4 };
        var frame = new List<byte> { 0x81, (byte)(0x80 | payload.Length) };
        frame.AddRange(mask);
        frame.AddRange(payload.Select((b, i) => (byte)(b ^ mask[i % 4])));
        return [.. frame];
    }

    [Theory]
    [InlineData("/elsewhere", "GET", "13", Key, "websocket", "404 Not Found")]
    [InlineData("/realtime", "POST", "13", Key, "websocket", "400 Bad Request")]
    [InlineData("/realtime", "GET", "13", Key, "h2c", "400 Bad Request")]
    [InlineData("/realtime", "GET", "8", Key, "websocket", "426 Upgrade Required")]
    [InlineData("/realtime", "GET", "13", "c2hvcnQ=", "websocket", "400 Bad Request")]
    public async Task A_request_that_is_no_WebSocket_upgrade_is_refused_with_a_status_and_closed(string path, string method, string version, string key, string upgrade, string status)
    {
        await using var host = await RealtimeHost.StartAsync();
        using var s = await OpenAsync(host.Uri);
        await s.SendAsync(Encoding.ASCII.GetBytes(Request(path, method, version, key, upgrade)));
        var answer = await ReadAllAsync(s);
        Assert.StartsWith("HTTP/1.1 " + status + "\r\n", answer, StringComparison.Ordinal);
        Assert.DoesNotContain("<open>", answer, StringComparison.Ordinal);
        if (status.StartsWith("426", StringComparison.Ordinal)) Assert.Contains("Sec-WebSocket-Version: 13\r\n", answer, StringComparison.Ordinal);
        // The body is as long as it says.
        var body = answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        Assert.Contains($"Content-Length: {body.Length}\r\n", answer, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_upgrade_is_answered_with_the_accept_key_and_frames_sent_behind_the_request_are_read()
    {
        await using var host = await RealtimeHost.StartAsync();
        using var s = await OpenAsync(host.Uri);
        // The request, a header split over the buffer's reads, and the first frame in the same write.
        await s.SendAsync(Encoding.ASCII.GetBytes(Request(path: "/realtime?v=1", extra: "X-Long: " + new string('a', 1500) + "\r\n")).Concat(ClientFrame("{\"t\":\"ping\",\"ct\":7}")).ToArray());
        var buffer = new byte[4096];
        var got = "";
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        while (!got.Contains("\"t\":\"error\"", StringComparison.Ordinal))
        {
            var n = await s.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            Assert.NotEqual(0, n);
            got += Encoding.UTF8.GetString(buffer, 0, n);
        }
        // The accept key of RFC 6455's own example.
        Assert.StartsWith("HTTP/1.1 101 Switching Protocols\r\n", got, StringComparison.Ordinal);
        Assert.Contains("Sec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=\r\n", got, StringComparison.Ordinal);
        Assert.Contains("the first message must be hello", got, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_upgrade_request_too_slow_or_too_large_is_cut()
    {
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.UpgradeTimeout = TimeSpan.FromMilliseconds(400);
            o.MaxUpgradeBytes = 1024;
        });
        using var slow = await OpenAsync(host.Uri);
        await slow.SendAsync(Encoding.ASCII.GetBytes("GET /realtime HTTP/1.1\r\nHost: 127.0.0.1\r\n"));
        var started = DateTime.UtcNow;
        Assert.Equal("", await ReadAllAsync(slow));
        Assert.InRange((DateTime.UtcNow - started).TotalMilliseconds, 200, 2500);

        using var large = await OpenAsync(host.Uri);
        await large.SendAsync(Encoding.ASCII.GetBytes(Request(extra: "X-Pad: " + new string('a', 2000) + "\r\n")));
        Assert.StartsWith("HTTP/1.1 431 ", await ReadAllAsync(large), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Connections_past_their_deadlines_from_the_accept_end_and_give_their_places_back()
    {
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.UpgradeTimeout = TimeSpan.FromMilliseconds(500);
            o.HandshakeTimeout = TimeSpan.FromMilliseconds(1200);
            o.ClientSilenceTimeout = TimeSpan.FromSeconds(3);
            o.AddressLimit.MaxOpen = 3;
        });
        const string from = "127.0.6.10";
        using var slow = await OpenAsync(host.Uri, from);
        await slow.SendAsync(Encoding.ASCII.GetBytes("GET /realtime HTTP/1.1\r\n"));
        var slowEnd = ReadAllAsync(slow);
        using var quiet = await OpenAsync(host.Uri, from);
        await quiet.SendAsync(Encoding.ASCII.GetBytes(Request()));
        Assert.StartsWith("HTTP/1.1 101", await ReadSomeAsync(quiet), StringComparison.Ordinal);
        var quietEnd = ReadAllAsync(quiet);
        // Upgraded at once, then the start of a frame a second later: its hello was still due 1.2 s
        // after the accept, not 1.2 s after those first bytes.
        var accepted = DateTime.UtcNow;
        using var halting = await OpenAsync(host.Uri, from);
        await halting.SendAsync(Encoding.ASCII.GetBytes(Request()));
        Assert.StartsWith("HTTP/1.1 101", await ReadSomeAsync(halting), StringComparison.Ordinal);
        await Task.Delay(1000 - (int)(DateTime.UtcNow - accepted).TotalMilliseconds);
        await halting.SendAsync(ClientFrame("{\"t\":\"hello\"}")[..8]);

        // The slow one is dropped without an answer; the silent ones get the farewell for a missed hello.
        Assert.Equal("", await slowEnd);
        Assert.Contains("no hello in time", await quietEnd, StringComparison.Ordinal);
        Assert.Contains("no hello in time", await ReadAllAsync(halting), StringComparison.Ordinal);
        Assert.InRange((DateTime.UtcNow - accepted).TotalMilliseconds, 1100, 2000);

        // All three have ended on the server too: the address has its places again.
        await Task.Delay(300);
        var back = new List<Socket>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                back.Add(await OpenAsync(host.Uri, from));
                await back[^1].SendAsync(Encoding.ASCII.GetBytes(Request()));
                Assert.StartsWith("HTTP/1.1 101", await ReadSomeAsync(back[^1]), StringComparison.Ordinal);
            }
        }
        finally
        {
            foreach (var s in back) s.Dispose();
        }
    }

    [Fact]
    public async Task Over_the_cap_of_connections_that_have_said_nothing_the_oldest_is_cut_once_it_had_a_second()
    {
        await using var host = await RealtimeHost.StartAsync(o => o.MaxSilentConnections = 2);
        var held = new List<Socket>();
        async Task<Socket> UpgradedAsync(string from)
        {
            var s = await OpenAsync(host.Uri, from);
            held.Add(s);
            await s.SendAsync(Encoding.ASCII.GetBytes(Request()));
            Assert.StartsWith("HTTP/1.1 101", await ReadSomeAsync(s), StringComparison.Ordinal);
            return s;
        }
        static Task HelloAsync(Socket s, string user) =>
            s.SendAsync(ClientFrame($$"""{"t":"hello","appId":"murnavi","appVersion":"v2","userId":"{{user}}","ticket":"ticket-{{user}}","nick":"{{user}}"}"""));
        try
        {
            // The oldest is still upgrading, the next is upgraded without a hello.
            var upgrading = await OpenAsync(host.Uri, "127.0.6.2");
            held.Add(upgrading);
            await upgrading.SendAsync(Encoding.ASCII.GetBytes("GET /realtime HTTP/1.1\r\n"));
            var quiet = await UpgradedAsync("127.0.6.3");
            await Task.Delay(1100);

            // A third is served and the oldest cut; the other is left alone and is welcomed when it speaks.
            var third = await UpgradedAsync("127.0.6.4");
            Assert.Equal("", await ReadAllAsync(upgrading));
            await HelloAsync(quiet, "q");
            Assert.Contains("welcome", await ReadSomeAsync(quiet), StringComparison.Ordinal);

            // Over the cap again, but the oldest has not had its second: nobody is cut.
            await UpgradedAsync("127.0.6.5");
            await UpgradedAsync("127.0.6.6");
            await HelloAsync(third, "t");
            Assert.Contains("welcome", await ReadSomeAsync(third), StringComparison.Ordinal);
        }
        finally
        {
            foreach (var s in held) s.Dispose();
        }
    }

    [Fact]
    public async Task Silent_connections_cut_while_they_time_out_leave_the_listener_accepting()
    {
        // The oldest silent connections reach the cap's grace as their upgrade times out, so cuts race their ends.
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.MaxSilentConnections = 5;
            o.UpgradeTimeout = TimeSpan.FromMilliseconds(1000);
            o.AddressLimit.Enabled = false;
        });
        var open = new List<Socket>();
        try
        {
            for (var wave = 0; wave < 30; wave++)
            {
                for (var i = 0; i < 20; i++)
                {
                    try
                    {
                        var s = await OpenAsync(host.Uri, "127.0.6.7");
                        open.Add(s);
                        await s.SendAsync(Encoding.ASCII.GetBytes("GET /realtime HTTP/1.1\r\n"));
                    }
                    catch (SocketException) { }
                }
                await Task.Delay(50);
            }
            await Task.Delay(1200);
            using var player = await OpenAsync(host.Uri, "127.0.6.8");
            await player.SendAsync(Encoding.ASCII.GetBytes(Request()));
            Assert.StartsWith("HTTP/1.1 101", await ReadSomeAsync(player), StringComparison.Ordinal);
        }
        finally
        {
            foreach (var s in open) s.Dispose();
        }
    }

    // Whether a connection from an address is answered at all: a refused one is accepted and reset
    // (maybe before the connect completes here), a banned one never completes.
    static async Task<bool> AnsweredFromAsync(int port, string from)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        using var timeout = new CancellationTokenSource(700);
        try { await s.ConnectAsync(IPAddress.Loopback, port, timeout.Token); return true; }
        catch (OperationCanceledException) { return false; }
        catch (SocketException) { return true; }
    }

    static async Task<string> ReadSomeAsync(Socket s)
    {
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        var n = await s.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
        return Encoding.UTF8.GetString(buffer, 0, n);
    }

    [Fact]
    public async Task An_address_over_its_open_or_rate_limit_is_refused_at_accept_while_other_addresses_are_served()
    {
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.AddressLimit.MaxOpen = 3;
            o.AddressLimit.Burst = 4;
            o.AddressLimit.PerSecond = 0.1;
        });
        async Task<string> UpgradeAsync(Socket s)
        {
            var buffer = new byte[512];
            try
            {
                // A refused socket may already be reset when the request goes out.
                await s.SendAsync(Encoding.ASCII.GetBytes(Request()));
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                var n = await s.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
                return Encoding.ASCII.GetString(buffer, 0, n);
            }
            catch (SocketException) { return ""; }
        }
        // A refused socket is reset as soon as it is accepted: sometimes before the connect is seen to complete.
        async Task<bool> RefusedAsync()
        {
            Socket s;
            try { s = await OpenAsync(host.Uri, "127.0.5.2"); }
            catch (SocketException) { return true; }
            using (s) return await UpgradeAsync(s) == "";
        }
        var held = new List<Socket>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                held.Add(await OpenAsync(host.Uri, "127.0.5.2"));
                Assert.StartsWith("HTTP/1.1 101", await UpgradeAsync(held[^1]), StringComparison.Ordinal);
            }
            // The fourth open one from the same address is refused before its request is read.
            Assert.True(await RefusedAsync());
            using (var other = await OpenAsync(host.Uri, "127.0.5.3")) Assert.StartsWith("HTTP/1.1 101", await UpgradeAsync(other), StringComparison.Ordinal);

            // One closed makes room again, until the address's bucket of new connections is empty
            // (4, of which the refused one took none): one more, then refused even with room.
            held[0].Dispose();
            held.RemoveAt(0);
            await Task.Delay(300);
            held.Add(await OpenAsync(host.Uri, "127.0.5.2"));
            Assert.StartsWith("HTTP/1.1 101", await UpgradeAsync(held[^1]), StringComparison.Ordinal);
            held[0].Dispose();
            held.RemoveAt(0);
            await Task.Delay(300);
            Assert.True(await RefusedAsync());
        }
        finally
        {
            foreach (var s in held) s.Dispose();
        }
    }

    [Fact]
    public async Task An_address_far_over_its_limits_is_dropped_before_accept_for_a_while_and_keeps_what_it_had()
    {
        if (!OperatingSystem.IsLinux()) return; // the kernel's packet filter is Linux's
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.AddressLimit.Burst = 1;
            o.AddressLimit.PerSecond = 0.01;
            o.AddressLimit.BanAfterRefusals = 5;
            o.AddressLimit.BanFor = TimeSpan.FromMilliseconds(1500);
        });
        Task<bool> AnsweredAsync(string from) => AnsweredFromAsync(host.Uri.Port, from);
        using var first = await OpenAsync(host.Uri, "127.0.7.2");
        for (var i = 0; i < 5; i++) Assert.True(await AnsweredAsync("127.0.7.2"));
        await Task.Delay(100);
        Assert.False(await AnsweredAsync("127.0.7.2"));
        Assert.True(await AnsweredAsync("127.0.7.3"));

        // The connection it had before the ban is served as ever.
        await first.SendAsync(Encoding.ASCII.GetBytes(Request()));
        Assert.StartsWith("HTTP/1.1 101", await ReadSomeAsync(first), StringComparison.Ordinal);

        // The ban ends (its time, and the next sweep a second later).
        await Task.Delay(2500);
        Assert.True(await AnsweredAsync("127.0.7.2"));
    }

    [Fact]
    public async Task Behind_a_proxy_the_limits_count_the_client_it_names()
    {
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.AddressLimit.ForwardedBy = ["127.0.5.4"];
            o.AddressLimit.MaxOpen = 1;
        });
        async Task<(Socket, string)> ThroughProxyAsync(string? forwardedFor)
        {
            var s = await OpenAsync(host.Uri, "127.0.5.4");
            await s.SendAsync(Encoding.ASCII.GetBytes(Request(extra: forwardedFor is null ? "" : $"X-Forwarded-For: {forwardedFor}\r\n")));
            var buffer = new byte[512];
            var n = await s.ReceiveAsync(buffer, SocketFlags.None);
            return (s, Encoding.ASCII.GetString(buffer, 0, n));
        }
        // Two clients through one proxy are two addresses; the proxy's own address counts for none.
        var (first, a) = await ThroughProxyAsync("10.9.9.9, 192.0.2.7");
        var (second, b) = await ThroughProxyAsync("192.0.2.8");
        var (third, c) = await ThroughProxyAsync("192.0.2.7");
        var (fourth, d) = await ThroughProxyAsync(null);
        using (first) using (second) using (third) using (fourth)
        {
            Assert.StartsWith("HTTP/1.1 101", a, StringComparison.Ordinal);
            Assert.StartsWith("HTTP/1.1 101", b, StringComparison.Ordinal);
            Assert.StartsWith("HTTP/1.1 429", c, StringComparison.Ordinal);
            Assert.StartsWith("HTTP/1.1 400", d, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_client_a_proxy_names_is_refused_over_its_limits_but_never_banned_in_the_kernel()
    {
        if (!OperatingSystem.IsLinux()) return;
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.AddressLimit.ForwardedBy = ["127.0.5.6"];
            o.AddressLimit.Burst = 1;
            o.AddressLimit.PerSecond = 0.01;
            o.AddressLimit.BanAfterRefusals = 2;
        });
        var answers = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            using var s = await OpenAsync(host.Uri, "127.0.5.6");
            await s.SendAsync(Encoding.ASCII.GetBytes(Request(extra: "X-Forwarded-For: 127.0.7.9\r\n")));
            answers.Add(await ReadSomeAsync(s));
        }
        Assert.StartsWith("HTTP/1.1 101", answers[0], StringComparison.Ordinal);
        Assert.All(answers.Skip(1), a => Assert.StartsWith("HTTP/1.1 429", a, StringComparison.Ordinal));
        // The named address's own packets (it may connect directly too) still reach the listener,
        // after the listener's once-a-second bookkeeping too.
        await Task.Delay(1300);
        Assert.True(await AnsweredFromAsync(host.Uri.Port, "127.0.7.9"));
    }
}
