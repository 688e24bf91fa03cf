using Murnavi.Protocol.Realtime;
using System.Text;
using System.Text.Json;

namespace Murnavi.Server.Tests.Realtime;

/// <summary>
/// A call's arguments are checked once and written on as the sender wrote them: every receiver,
/// a late joiner's replay included, gets the very text, and the game client's reading of it gives
/// the values that were meant. Anything the value rules refuse is still refused as before.
/// </summary>
public sealed class CallRelayTests
{
    /// <summary>A room server whose rate limits leave these tests' bursts of calls alone.</summary>
    static Task<Murnavi.Server.Realtime.StandaloneRealtimeHost> StartHostAsync() => RealtimeHost.StartAsync(o =>
    {
        o.MessagesPerSecond = 1000;
        o.MessageBurst = 1000;
    });

    // Every kind of value the rules allow, in forms a re-encoder would have changed: escapes,
    // non-ASCII text, white space, a negative zero, the integer limits, empty arrays.
    const string Args = """[ 0, -0, 2147483647, -2147483648, "quote \" back \\ slash \/ \u0041\n\t", "سارة ٧ 😀 \ud83d\ude00", true, false, null, [1, -2, 3], ["أ", "", "b\"c"], [] ]""";

    static readonly object?[] Meant =
    [
        0, 0, int.MaxValue, int.MinValue, "quote \" back \\ slash / A\n\t", "سارة ٧ 😀 😀", true, false, null,
        new[] { 1, -2, 3 }, new[] { "أ", "", "b\"c" }, Array.Empty<string>(),
    ];

    [Fact]
    public async Task Arguments_reach_every_receiver_byte_for_byte_and_read_as_the_values_meant()
    {
        await using var host = await RealtimeHost.StartAsync();
        var (a, b) = await RawClient.TwoInRoomAsync(host, "R");
        await using var _a = a;
        await using var _b = b;

        await a.SendTextAsync($$"""{"t":"rpc","view":7,"method":"Everything","args":{{Args}},"target":3,"rid":4}""");
        await a.SendTextAsync($$"""{"t":"rpc","view":7,"method":"Live","args":{{Args}},"target":1}""");
        var stored = await b.ExpectAsync("call");
        var live = await b.ExpectAsync("call");
        Assert.Equal(["Everything", "Live"], new[] { stored, live }.Select(m => m.GetProperty("method").GetString()));

        // The late joiner gets the stored call from the room's replay, as the sender wrote it too.
        await using var c = await RawClient.ConnectAsync(host.Uri, "carol");
        await c.SendAsync(new { t = "join", room = "R" });
        await c.ExpectAsync("joined");
        var replayed = await c.ExpectAsync("call", m => m.GetProperty("method").GetString() == "Everything");

        foreach (var call in new[] { live, stored, replayed })
        {
            Assert.Equal(Args, call.GetProperty("args").GetRawText());
            Assert.Equal(7, call.GetProperty("view").GetInt32());
            Assert.Equal(1, call.GetProperty("from").GetInt32());
            Assert.False(call.TryGetProperty("rid", out _));
            var read = Assert.IsType<RpcCallMsg>(RtJson.Parse(Encoding.UTF8.GetBytes(call.GetRawText())));
            Assert.Equal(Meant, read.Args);
        }
    }

    [Fact]
    public async Task A_stored_call_keeps_its_arguments_while_later_calls_reuse_their_copies()
    {
        await using var host = await StartHostAsync();
        var (a, b) = await RawClient.TwoInRoomAsync(host, "R");
        await using var _a = a;
        await using var _b = b;
        var stored = $"[\"{new string('s', 300)}\",1]";
        await a.SendTextAsync($$"""{"t":"rpc","view":7,"method":"Stored","args":{{stored}},"target":3}""");
        // Calls of the same size, each one's copy of its arguments given back and taken again;
        // some refused (their copies go back too) and some sent where nobody is.
        for (var i = 0; i < 100; i++)
        {
            var other = $"[\"{new string((char)('a' + i % 26), 300)}\",{i}]";
            await a.SendTextAsync($$"""{"t":"rpc","view":7,"method":"Other","args":{{other}},"target":1}""");
            if (i % 10 == 0) await a.SendTextAsync($$"""{"t":"rpc","view":0,"method":"Refused","args":{{other}},"target":1}""");
        }
        await b.ExpectAsync("call", m => m.GetProperty("args")[1].ValueKind == JsonValueKind.Number && m.GetProperty("args")[1].GetInt32() == 99, timeoutMs: 5000);

        await using var c = await RawClient.ConnectAsync(host.Uri, "carol");
        await c.SendAsync(new { t = "join", room = "R" });
        await c.ExpectAsync("joined");
        var replayed = await c.ExpectAsync("call", m => m.GetProperty("method").GetString() == "Stored");
        Assert.Equal(stored, replayed.GetProperty("args").GetRawText());
    }

    public static TheoryData<string, int, string> Refused => new()
    {
        // Refused while reading: the value rules.
        { """[{"a":1}]""", RtErrors.MalformedMessage, "malformed message: unsupported value at $.args[0]" },
        { """[[1,"x"]]""", RtErrors.MalformedMessage, "malformed message: arrays hold only integers or only texts at $.args[0]" },
        { """[[[1]]]""", RtErrors.MalformedMessage, "malformed message: arrays hold only integers or only texts at $.args[0]" },
        { """[1.5]""", RtErrors.MalformedMessage, "malformed message: numbers must be 32-bit integers at $.args[0]" },
        { """[2147483648]""", RtErrors.MalformedMessage, "malformed message: numbers must be 32-bit integers at $.args[0]" },
        { """["half \ud800 pair"]""", RtErrors.MalformedMessage, "malformed message: texts must be valid UTF-8 without halves of surrogate pairs" },
        // Refused by the limits, after reading.
        { "[" + string.Join(",", Enumerable.Range(0, 17)) + "]", RtErrors.InvalidArgument, "too many arguments" },
        { "[\"" + new string('x', 8 * 1024 + 1) + "\"]", RtErrors.InvalidArgument, "argument too long" },
        { "[[\"ok\",\"" + new string('x', 8 * 1024 + 1) + "\"]]", RtErrors.InvalidArgument, "argument too long" },
        { "[[" + string.Join(",", Enumerable.Range(0, 257)) + "]]", RtErrors.InvalidArgument, "argument too long" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_call_the_rules_refuse_is_refused_with_its_rid_and_goes_to_nobody(string args, int code, string message)
    {
        await using var host = await StartHostAsync();
        var (a, b) = await RawClient.TwoInRoomAsync(host, "R");
        await using var _a = a;
        await using var _b = b;

        // The plain form is checked while it is read; with a member the fast reader does not know,
        // the call is read the general way into values, and the refusal must be the same.
        foreach (var extra in new[] { "", ",\"unknown\":0" })
        {
            await a.SendTextAsync($$"""{"t":"rpc","view":1,"method":"M","args":{{args}},"target":0,"rid":31{{extra}}}""");
            var error = await a.ExpectAsync("error");
            Assert.Equal(code, error.GetProperty("code").GetInt32());
            Assert.Equal(31, error.GetProperty("rid").GetInt32());
            Assert.Equal("rpc", error.GetProperty("of").GetString());
            Assert.StartsWith(message, error.GetProperty("message").GetString());
        }
        Assert.DoesNotContain(await b.DrainAsync(200), m => m.GetProperty("t").GetString() == "call");
    }
}
