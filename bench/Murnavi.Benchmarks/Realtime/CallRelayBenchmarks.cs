using BenchmarkDotNet.Attributes;
using Murnavi.Protocol.Realtime;
using System.Buffers;
using System.Text;

namespace Murnavi.Benchmarks.Realtime;

/// <summary>
/// What the room server spends on one remote call: reading the frame a member sent and writing
/// the frame its receivers get (once for all of them). Three calls: the load tool's (one number),
/// a game's (each kind of value, Arabic text) and a long text (the slow-reader chaos phase's).
/// </summary>
[MemoryDiagnoser]
public class CallRelayBenchmarks
{
    public static IEnumerable<string> Calls =>
    [
        """{"t":"rpc","view":1,"method":"Load","args":[1234567890],"target":0}""",
        """{"t":"rpc","view":1001,"method":"RPC_PlayerPointsUpdate","args":[57,"سارة",true,null,[1,2,3],["أ","ب"]],"target":1,"ts":123456}""",
        """{"t":"rpc","view":1,"method":"Big","args":[""" + "\"" + new string('x', 8000) + "\"" + """],"target":1}""",
    ];

    [ParamsSource(nameof(Calls))]
    public string Call { get; set; } = "";

    byte[] _frame = [];
    readonly ArrayBufferWriter<byte> _out = new(16 * 1024);

    [GlobalSetup]
    public void Setup() => _frame = Encoding.UTF8.GetBytes(Call);

    /// <summary>The server's way: the arguments are written on as they came.</summary>
    [Benchmark(Baseline = true)]
    public int PassedThrough()
    {
        var m = (RpcMsg)RtJson.Parse(_frame);
        _out.ResetWrittenCount();
        RtJson.WriteCall(_out, 3, 99, m);
        m.ReturnRawArgs();
        return _out.WrittenCount;
    }

    /// <summary>The arguments decoded into values and encoded again, as the server did before.</summary>
    [Benchmark]
    public int DecodedAndEncoded()
    {
        var m = (RpcMsg)RtJson.Parse(_frame);
        _out.ResetWrittenCount();
        RtJson.Serialize(new RpcCallMsg { From = 3, Ts = 99, View = m.View, Method = m.Method, Args = m.Args }, _out);
        m.ReturnRawArgs();
        return _out.WrittenCount;
    }
}
