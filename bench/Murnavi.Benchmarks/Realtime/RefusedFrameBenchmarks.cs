using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging.Abstractions;
using Murnavi.Server.Realtime;
using Murnavi.Server.Realtime.Transport;
using System.Net.WebSockets;
using System.Text;

namespace Murnavi.Benchmarks.Realtime;

/// <summary>
/// What the room server spends on a frame it refuses or drops: one connection's whole session
/// (the hello, then a run of the same frame, then the close) read by the real read loop and
/// dispatch from memory, so the figures are per frame with the socket's own cost left out.
/// Malformed: within the rate, each frame is read, refused and answered. The fixed cost of a
/// session (its hello and its end) is in FloodFrameBenchmarks.SessionAlone.
/// </summary>
[MemoryDiagnoser]
public class RefusedFrameBenchmarks
{
    internal const int Frames = 2000;

    // The chaos tool's broken frames.
    public static IEnumerable<string> Broken =>
    [
        "{not json",
        "[1,2]",
        """{"t":"rpc","view":1,"method":"M","args":[1.5],"target":0,"rid":3}""",
        """{"t":"frobnicate","rid":5}""",
        """{"view":1,"t":"rpc"}""",
        """{"t":"setRoom","props":{"":1}}""",
        "\"\\ud800\"",
    ];

    [ParamsSource(nameof(Broken))]
    public string Frame { get; set; } = "";

    RealtimeService _open = null!;
    byte[] _malformed = [];

    [GlobalSetup]
    public void Setup()
    {
        _open = Unlimited();
        _malformed = Session(Frame);
    }

    /// <summary>A malformed frame within the rate: refused and answered with its rid.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public Task Malformed() => Run(_open, _malformed);

    internal static Task Run(RealtimeService service, byte[] session)
    {
        var ws = WebSocket.CreateFromStream(new PrefixedStream(session, Stream.Null), new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        return service.RunSessionAsync(ws, CancellationToken.None);
    }

    /// <summary>A service whose rate no frame of these cases reaches.</summary>
    internal static RealtimeService Unlimited() => Service(o =>
    {
        o.MessagesPerSecond = 1e9;
        o.MessageBurst = int.MaxValue;
    });

    internal static RealtimeService Service(Action<RealtimeOptions> configure)
    {
        var o = new RealtimeOptions();
        configure(o);
        return new RealtimeService(o, new DelegateTicketValidator((_, _, _) => Task.FromResult(true)), new Lifetime(), NullLogger<RealtimeService>.Instance);
    }

    internal static byte[] Session(string repeated, int frames = Frames) => Session(_ => repeated, frames);

    internal static byte[] Session(Func<int, string> frameAt, int frames = Frames)
    {
        var bytes = new MemoryStream();
        Put(bytes, 0x81, """{"t":"hello","appId":"murnavi","appVersion":"bench","userId":"u","ticket":"t"}"""u8);
        for (var i = 0; i < frames; i++) Put(bytes, 0x81, Encoding.UTF8.GetBytes(frameAt(i)));
        Put(bytes, 0x88, [0x03, 0xE8]);
        return bytes.ToArray();
    }

    // A client's frame: masked, with a zero key (the payload reads as it is).
    static void Put(MemoryStream to, byte head, ReadOnlySpan<byte> payload)
    {
        to.WriteByte(head);
        if (payload.Length < 126) to.WriteByte((byte)(0x80 | payload.Length));
        else
        {
            to.WriteByte(0x80 | 126);
            to.WriteByte((byte)(payload.Length >> 8));
            to.WriteByte((byte)payload.Length);
        }
        to.Write([0, 0, 0, 0]);
        to.Write(payload);
    }

    sealed class Lifetime : IHostApplicationLifetime
    {
        public CancellationToken ApplicationStarted => CancellationToken.None;
        public CancellationToken ApplicationStopping => CancellationToken.None;
        public CancellationToken ApplicationStopped => CancellationToken.None;
        public void StopApplication() { }
    }
}

/// <summary>The chaos tool's flood call past the connection's rate: counted and dropped (one answer a second), the cut out of reach.</summary>
[MemoryDiagnoser]
public class FloodFrameBenchmarks
{
    const string Flood = """{"t":"rpc","view":1,"method":"Flood","args":[1],"target":0}""";

    RealtimeService _limited = null!;
    byte[] _session = [];
    readonly byte[] _empty = RefusedFrameBenchmarks.Session(Flood, 0);

    [GlobalSetup]
    public void Setup()
    {
        _limited = RefusedFrameBenchmarks.Service(o => o.FloodCutAfter = int.MaxValue);
        _session = RefusedFrameBenchmarks.Session(Flood);
    }

    [Benchmark(OperationsPerInvoke = RefusedFrameBenchmarks.Frames)]
    public Task OverTheRate() => RefusedFrameBenchmarks.Run(_limited, _session);

    /// <summary>The hello and the close alone, spread over as many frames: what to take off the other cases' figures.</summary>
    [Benchmark(OperationsPerInvoke = RefusedFrameBenchmarks.Frames)]
    public Task SessionAlone() => RefusedFrameBenchmarks.Run(_limited, _empty);
}

/// <summary>Malformed frames within the rate that all differ (their rid), so no answer given before fits any of them.</summary>
[MemoryDiagnoser]
public class FreshMalformedBenchmarks
{
    RealtimeService _open = null!;
    byte[] _session = [];

    [GlobalSetup]
    public void Setup()
    {
        _open = RefusedFrameBenchmarks.Unlimited();
        _session = RefusedFrameBenchmarks.Session(i => $$"""{"t":"rpc","view":1,"method":"M","args":[1.5],"target":0,"rid":{{i}}}""");
    }

    [Benchmark(OperationsPerInvoke = RefusedFrameBenchmarks.Frames)]
    public Task NeverSeenBefore() => RefusedFrameBenchmarks.Run(_open, _session);
}
