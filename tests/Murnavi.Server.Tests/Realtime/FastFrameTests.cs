/*
 * Holds the hand-written reader and writer in RtJson to what JsonSerializer does with
 * RtJson.Options, which is the reference throughout. Writes are compared as text. Reads are
 * compared by turning each result into one string: the message's type name and its general
 * serialization, or a fixed word when the frame is refused, so both sides must agree on refusals
 * too. The other tests cover what that comparison leaves out: how long an rpc's arguments can be
 * read, the type names, method names read twice, and frames that don't begin with their type.
 */
using Murnavi.Protocol.Realtime;
using System.Text;
using System.Text.Json;

namespace Murnavi.Server.Tests.Realtime;

/// <summary>
/// Calls, pings, pongs and errors take a hand-written path through the frame codec; every frame
/// must read and write exactly as the general serializer would.
/// </summary>
public sealed class FastFrameTests
{
    /// <summary>
    /// The declared type here is RtMessage, not the concrete class, so the serializer works from
    /// the base type's contract. The type name that PeekType reads back in a later test comes from
    /// these bytes.
    /// </summary>
    static byte[] General(RtMessage m) => JsonSerializer.SerializeToUtf8Bytes(m, RtJson.Options);

    /// <summary>
    /// Null and empty Args are separate rows, as are an unset Rid and a Rid of 0, so a writer that
    /// mixes up absent and empty values differs from the reference. The texts carry quotes, a
    /// newline, a control character, angle brackets, Arabic and an emoji, which is where escaping
    /// could part ways. The numbers include the ends of int and long.
    /// </summary>
    public static TheoryData<RtMessage> Written => new()
    {
        new RpcCallMsg { From = 1, Ts = -5, View = 1001, Method = "RPC_PlayerPointsUpdate", Args = [57, "سارة \"٧\"\n<b>", true, null, new[] { 1, -2 }, new[] { "أ", "" }] },
        new RpcCallMsg { From = 255, Ts = int.MaxValue, View = 0, Method = "", Args = null, Rid = 9 },
        new RpcCallMsg { From = 2, Ts = 0, View = 3, Method = "x", Args = [], Rid = 0 },
        new RpcCallMsg { From = 2, Ts = 0, View = 3, Method = "emoji 😀 \u0001", Args = [(short)4, (byte)5] },
        new PongMsg { Ct = long.MaxValue, St = int.MinValue },
        new PongMsg { Ct = 0, St = 7, Rid = 3 },
        new ErrorMsg { Code = 1, Message = "malformed message: 'n' at $.x", Of = "rpc", Rid = -4 },
        new ErrorMsg { Code = 2, Message = "unknown message type \"سارة <b>&\"", Of = "سارة <b>&" },
        new ErrorMsg { Code = 5, Message = "" },
    };

    /// <summary>
    /// Both byte arrays are decoded before the comparison, so a mismatch shows up as readable JSON.
    /// </summary>
    [Theory]
    [MemberData(nameof(Written))]
    public void Fast_writes_are_byte_for_byte_the_general_ones(RtMessage m) =>
        Assert.Equal(Encoding.UTF8.GetString(General(m)), Encoding.UTF8.GetString(RtJson.Serialize(m)));

    /// <summary>
    /// Args stay readable after ReturnRawArgs only if they were read before it. Code that keeps an
    /// RpcMsg beyond that call has to read Args first, or the getter throws.
    /// </summary>
    [Fact]
    public void Arguments_given_back_cannot_be_read_unless_they_were_read_before()
    {
        var frame = Encoding.UTF8.GetBytes("""{"t":"rpc","view":1,"method":"m","args":[1,"x"]}""");
        var unread = (RpcMsg)RtJson.Parse(frame);
        unread.ReturnRawArgs();
        Assert.Throws<InvalidOperationException>(() => unread.Args);
        // A second parse of the same bytes is needed, since the first message has already given
        // its arguments back.
        var read = (RpcMsg)RtJson.Parse(frame);
        Assert.Equal([1, "x"], read.Args);
        read.ReturnRawArgs();
        Assert.Equal([1, "x"], read.Args);
    }

    /// <summary>
    /// Message types are found by reflection, so a new subclass in the protocol assembly is checked
    /// without touching this test. It needs a public parameterless constructor, or CreateInstance
    /// throws.
    /// </summary>
    [Fact]
    public void Every_message_type_is_named_as_it_is_written()
    {
        var types = typeof(RtMessage).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(RtMessage)) && !t.IsAbstract).ToList();
        // Without this, a search that finds no types would pass with an empty loop.
        Assert.NotEmpty(types);
        foreach (var type in types)
        {
            var m = (RtMessage)Activator.CreateInstance(type)!;
            Assert.Equal(RtJson.PeekType(General(m)), RtJson.TypeName(m));
        }
    }

    /// <summary>
    /// The rows don't say which frames are valid, only that both readers must agree. They cover
    /// escapes, half a surrogate pair, nested and mixed arrays, exponents and fractions, repeated
    /// and unknown members, a number given as text, trailing text and a late type.
    /// </summary>
    [Theory]
    [InlineData("""{"t":"rpc","view":1001,"method":"RPC_StartTimer","args":[1,"نص",false,null,[3,4],["a"]],"target":2,"ts":-1,"rid":4}""")]
    [InlineData("""{"t":"rpc","view":1,"method":"m"}""")]
    [InlineData("""{"t":"rpc","method":"m","view":1,"args":[],"target":0}""")]
    [InlineData("""{"t":"ping","ct":123456789012}""")]
    [InlineData("""{"t":"ping","ct":5,"rid":1}""")]
    [InlineData("""{"t":"rpc","view":1,"method":"m","args":[ -0, "\u0041\"\n", "سارة 😀", [ ], ["a","\ud83d\ude00"], [-1,2147483647], null, true ]}""")]
    [InlineData("""{"t":"rpc","view":1,"method":"m","args":["\ud800"]}""")]
    [InlineData("""{"t":"rpc","view":1,"method":"m","args":[{"a":1}]}""")]
    [InlineData("""{"t":"rpc","view":1,"method":"m","args":[[[1]]]}""")]
    [InlineData("""{"t":"rpc","view":1,"method":"m","args":[["a",1]]}""")]
    [InlineData("""{"t":"rpc","view":1,"method":"m","args":[1e2]}""")]
    [InlineData("""{"t":"rpc","view":1,"method":"m","args":[1],"args":[2]}""")]
    [InlineData("""{"t":"rpc","view":1,"method":"m","unknown":{"deep":[1]}}""")]
    [InlineData("""{"t":"rpc","view":"1","method":"m"}""")]
    [InlineData("""{"t":"rpc","view":1,"view":2,"method":"m"}""")]
    [InlineData("""{"t":"ping","ct":1} trailing""")]
    [InlineData("""{"t":"ping","ct":1.5}""")]
    [InlineData("""{"view":1,"t":"rpc","method":"m"}""")]
    public void Fast_reads_give_what_the_general_reader_gives(string frame)
    {
        var bytes = Encoding.UTF8.GetBytes(frame);
        // Serializing the parsed message again reads its Args inside the try, so a failure that
        // only shows then also counts as a refusal. An exception of another kind is not caught and
        // fails the test.
        string Outcome(Func<RtMessage?> read)
        {
            try { return read() is { } m ? m.GetType().Name + " " + Encoding.UTF8.GetString(General(m)) : "null"; }
            catch (Exception e) when (e is JsonException or NotSupportedException) { return "refused"; }
        }
        Assert.Equal(
            Outcome(() => JsonSerializer.Deserialize<RtMessage>(bytes, RtJson.Options)),
            Outcome(() => RtJson.Parse(bytes)));
    }

    // Method names go through a cache of names already seen; read twice, each must still come out
    // as the general reader gives it (escapes undone, broken texts refused, long names whole).
    [Theory]
    [InlineData("""{"t":"rpc","view":1,"method":"RPC_\u0053tart"}""")]
    [InlineData("""{"t":"rpc","view":1,"method":"نقاط_اللاعب"}""")]
    [InlineData("""{"t":"rpc","view":1,"method":"bad\ud800"}""")]
    [InlineData("""{"t":"rpc","view":1,"method":"RPC_AVeryLongMethodNameThatIsLongerThanSixtyFourCharactersInTotal_x"}""")]
    [InlineData("""{"t":"rpc","view":1,"method":""}""")]
    public void Method_names_read_the_same_each_time(string frame)
    {
        var bytes = Encoding.UTF8.GetBytes(frame);
        string Outcome(Func<RtMessage?> read)
        {
            // InvalidOperationException counts as a refusal here, unlike in the comparison above.
            // A message that is not an RpcMsg gives the same text as a null result.
            try { return read() is RpcMsg m ? m.Method : "null"; }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { return "refused"; }
        }
        var general = Outcome(() => JsonSerializer.Deserialize<RtMessage>(bytes, RtJson.Options));
        Assert.Equal(general, Outcome(() => RtJson.Parse(bytes)));
        Assert.Equal(general, Outcome(() => RtJson.Parse(bytes)));
    }

    /// <summary>
    /// Assert.Throws wants exactly JsonException, so a subclass would fail. The second row has no
    /// type at all.
    /// </summary>
    [Theory]
    [InlineData("""{"view":1,"t":"rpc","method":"m"}""")]
    [InlineData("""{"method":"m"}""")]
    public void A_frame_without_its_type_first_is_a_malformed_message(string frame) =>
        Assert.Throws<JsonException>(() => RtJson.Parse(Encoding.UTF8.GetBytes(frame)));
}
