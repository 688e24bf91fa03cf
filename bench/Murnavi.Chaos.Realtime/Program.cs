using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

// Hostile clients for the realtime room service, to run beside the load tool against one server
// and see what they do to everybody else's latency:
//
//   dotnet run -c Release --project bench/Murnavi.Load.Realtime -- serve --port 5199
//   dotnet run -c Release --project bench/Murnavi.Load.Realtime -- run --url ws://127.0.0.1:5199/realtime --rooms 200 --seconds 40
//   dotnet run -c Release --project bench/Murnavi.Chaos.Realtime -- --url ws://127.0.0.1:5199/realtime \
//       --idle 5000 --half 200 --slow 50 --flood 50 --malformed 50 --seconds 60
//
// idle: connect and say nothing (the server cuts them after its hello timeout; they come back);
// half: say hello, then send the start of a frame that never ends; slow: sit in a room whose
// partner sends big calls, and never read (both start over once the server cuts the reader); flood: send calls as fast as the socket takes them;
// malformed: send broken frames as fast as that; loris: open a socket and send the upgrade
// request a byte a second, never ending it. Each kind reconnects when cut. Every second it
// prints what the server did: connections made, farewells by code, errors by code.
//
// The hostile clients come from --from (127.0.0.2), or spread over --spread N addresses from it
// (127.0.0.2, 127.0.0.3, ...), so the server's per-address limits meet them and not the load
// tool's clients, which come from 127.1.x.y.
var settings = new Dictionary<string, string>
{
    ["--url"] = "ws://127.0.0.1:5199/realtime",
    ["--idle"] = "0",
    ["--half"] = "0",
    ["--slow"] = "0",
    ["--flood"] = "0",
    ["--malformed"] = "0",
    ["--loris"] = "0",
    ["--from"] = "127.0.0.2",
    ["--spread"] = "1",
    ["--seconds"] = "60",
};
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (!settings.ContainsKey(args[i])) { Console.Error.WriteLine($"unknown option {args[i]}; known: {string.Join(", ", settings.Keys)}"); return 2; }
    settings[args[i]] = args[i + 1];
}
var uri = new Uri(settings["--url"]);
int N(string k) => int.Parse(settings[k], System.Globalization.CultureInfo.InvariantCulture);
var stats = new ConcurrentDictionary<string, long>();
void Count(string what, long n = 1) => stats.AddOrUpdate(what, n, (_, v) => v + n);
using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(N("--seconds")));
var run = Guid.NewGuid().ToString("N")[..6];

var from = IPAddress.Parse(settings["--from"]).GetAddressBytes();
IPAddress Source(int k)
{
    var b = (byte[])from.Clone();
    var n = (b[2] << 8 | b[3]) + k % Math.Max(1, N("--spread"));
    (b[2], b[3]) = ((byte)(n >> 8), (byte)n);
    return new IPAddress(b);
}
async Task<Socket> Open(IPAddress source, EndPoint to, CancellationToken ct)
{
    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    try
    {
        socket.Bind(new IPEndPoint(source, 0));
        await socket.ConnectAsync(to, ct);
        return socket;
    }
    catch
    {
        socket.Dispose();
        throw;
    }
}
var invokers = Enumerable.Range(0, Math.Max(1, N("--spread"))).Select(k => new HttpMessageInvoker(new SocketsHttpHandler
{
    ConnectCallback = async (context, ct) => new NetworkStream(await Open(Source(k), context.DnsEndPoint, ct), ownsSocket: true),
})).ToArray();
var next = 0;

async Task<ClientWebSocket?> Connect(CancellationToken ct)
{
    var ws = new ClientWebSocket();
    try { await ws.ConnectAsync(uri, invokers[Interlocked.Increment(ref next) % invokers.Length], ct); Count("connected"); return ws; }
    catch (Exception) when (!ct.IsCancellationRequested) { Count("connect failed"); ws.Dispose(); await Task.Delay(200, CancellationToken.None); return null; }
    catch (Exception) { ws.Dispose(); return null; }
}

Task Send(ClientWebSocket ws, string text, CancellationToken ct, bool end = true) =>
    ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, end, ct);

async Task Hello(ClientWebSocket ws, string user, CancellationToken ct) =>
    await Send(ws, JsonSerializer.Serialize(new { t = "hello", appId = "murnavi", appVersion = "chaos", userId = user, ticket = "load-" + user, nick = user }), ct);

// Reads everything, counting farewells and errors, until the socket closes; seen gets each message's type.
async Task Drain(ClientWebSocket ws, CancellationToken ct, Action<string?>? seen = null)
{
    var buffer = new byte[128 * 1024];
    try
    {
        while (ws.State == WebSocketState.Open)
        {
            var count = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                r = await ws.ReceiveAsync(buffer.AsMemory(count), ct);
                if (r.MessageType == WebSocketMessageType.Close) { Count("closed by server"); return; }
                count = Math.Min(count + r.Count, buffer.Length - 1);
            } while (!r.EndOfMessage);
            using var doc = JsonDocument.Parse(buffer.AsMemory(0, count));
            var root = doc.RootElement;
            var t = root.GetProperty("t").GetString();
            seen?.Invoke(t);
            if (t == "bye") Count("bye " + root.GetProperty("code").GetInt32());
            else if (t == "error") Count("error " + root.GetProperty("code").GetInt32());
        }
    }
    catch (Exception) { Count("cut"); }
}

async Task Loop(Func<ClientWebSocket, int, CancellationToken, Task> body, int n, CancellationToken ct)
{
    for (var round = 0; !ct.IsCancellationRequested; round++)
    {
        using var ws = await Connect(ct);
        if (ws is null) continue;
        try { await body(ws, round, ct); }
        catch (Exception) when (!ct.IsCancellationRequested) { Count("cut"); }
        catch (Exception) { }
    }
}

var tasks = new List<Task>();
for (var i = 0; i < N("--idle"); i++)
    tasks.Add(Loop((ws, _, ct) => Drain(ws, ct), i, stop.Token));
for (var i = 0; i < N("--half"); i++)
{
    var user = $"{run}-half{i}";
    tasks.Add(Loop(async (ws, _, ct) =>
    {
        await Hello(ws, user, ct);
        await Send(ws, "{\"t\":\"rpc\",\"view\":1,\"method\":\"Never", ct, end: false);
        await Drain(ws, ct);
    }, i, stop.Token));
}
for (var i = 0; i < N("--slow"); i++)
{
    var (slowUser, partnerUser, room) = ($"{run}-slow{i}", $"{run}-slowp{i}", $"{run}-slowroom{i}");
    tasks.Add(Loop(async (ws, round, ct) =>
    {
        await Hello(ws, slowUser, ct);
        await Send(ws, JsonSerializer.Serialize(new { t = "create", room = room + "-" + round, options = new { maxPlayers = 2 } }), ct);
        // Never reads again: the server's queue for it fills and it is dropped.
        using var partner = await Connect(ct);
        if (partner is null) return;
        await Hello(partner, partnerUser, ct);
        await Task.Delay(300, ct);
        await Send(partner, JsonSerializer.Serialize(new { t = "join", room = room + "-" + round }), ct);
        // The partner hears when the server cuts the slow reader; then both start over.
        var cut = false;
        var reader = Drain(partner, ct, t => { if (t == "playerLeft") { cut = true; Count("slow reader cut"); } });
        var big = new string('x', 8000);
        while (!ct.IsCancellationRequested && !Volatile.Read(ref cut) && partner.State == WebSocketState.Open && ws.State == WebSocketState.Open)
        {
            await Send(partner, JsonSerializer.Serialize(new { t = "rpc", view = 1, method = "Big", args = new object[] { big }, target = 1 }), ct);
            await Task.Delay(40, ct);
        }
        partner.Abort();
        await reader.WaitAsync(TimeSpan.FromSeconds(1), CancellationToken.None).ContinueWith(_ => { });
    }, i, stop.Token));
}
for (var i = 0; i < N("--flood"); i++)
{
    var user = $"{run}-flood{i}";
    tasks.Add(Loop(async (ws, round, ct) =>
    {
        await Hello(ws, user, ct);
        await Send(ws, JsonSerializer.Serialize(new { t = "create", room = $"{user}-{round}", options = new { maxPlayers = 4 } }), ct);
        var reader = Drain(ws, ct);
        var call = JsonSerializer.Serialize(new { t = "rpc", view = 1, method = "Flood", args = new object[] { 1 }, target = 0 });
        while (!ct.IsCancellationRequested && ws.State == WebSocketState.Open) { await Send(ws, call, ct); Count("flood calls sent"); }
        await reader;
    }, i, stop.Token));
}
string[] broken = ["{not json", "[1,2]", "{\"t\":\"rpc\",\"view\":1,\"method\":\"M\",\"args\":[1.5],\"target\":0,\"rid\":3}", "{\"t\":\"frobnicate\",\"rid\":5}", "{\"view\":1,\"t\":\"rpc\"}", "{\"t\":\"setRoom\",\"props\":{\"\":1}}", "\"\\ud800\""];
for (var i = 0; i < N("--malformed"); i++)
{
    var user = $"{run}-bad{i}";
    tasks.Add(Loop(async (ws, round, ct) =>
    {
        await Hello(ws, user, ct);
        await Send(ws, JsonSerializer.Serialize(new { t = "create", room = $"{user}-{round}", options = new { maxPlayers = 4 } }), ct);
        var reader = Drain(ws, ct);
        for (var k = 0; !ct.IsCancellationRequested && ws.State == WebSocketState.Open; k++) { await Send(ws, broken[k % broken.Length], ct); Count("malformed sent"); }
        await reader;
    }, i, stop.Token));
}

for (var i = 0; i < N("--loris"); i++)
{
    var source = Source(i);
    tasks.Add(Task.Run(async () =>
    {
        var request = Encoding.ASCII.GetBytes($"GET {uri.AbsolutePath} HTTP/1.1\r\nHost: {uri.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nX-Padding: ");
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var socket = await Open(source, new DnsEndPoint(uri.Host, uri.Port), stop.Token);
                Count("loris connected");
                // A byte a second, and the request never ends; a read of 0 or a reset means the server cut it.
                for (var k = 0; !stop.IsCancellationRequested; k++)
                {
                    await socket.SendAsync(request.AsMemory(k % request.Length, 1), SocketFlags.None, stop.Token);
                    await Task.Delay(1000, stop.Token);
                    if (socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0) { Count("loris cut"); break; }
                }
            }
            catch (Exception) when (!stop.IsCancellationRequested) { Count("loris cut"); await Task.Delay(100); }
            catch (Exception) { }
        }
    }));
}

var previous = new Dictionary<string, long>();
for (var t = 1; !stop.IsCancellationRequested; t++)
{
    try { await Task.Delay(1000, stop.Token); } catch (OperationCanceledException) { break; }
    var now = stats.ToDictionary(p => p.Key, p => p.Value);
    Console.WriteLine($"t={t,3}s " + string.Join("  ", now.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value - previous.GetValueOrDefault(p.Key)}/s")));
    previous = now;
}
await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(10)).ContinueWith(_ => { });
Console.WriteLine("total: " + string.Join("  ", stats.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}")));
return 0;
