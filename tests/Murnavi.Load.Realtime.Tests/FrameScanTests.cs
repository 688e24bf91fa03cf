/*
 * Checks FrameScan.Read, which tells a frame's kind from its raw UTF-8 bytes and, for a call,
 * hands back the first argument as the send time. One theory feeds it messages written by the
 * server's own serializer, built in ServerFrames, and compares its verdict with the full parser,
 * RtJson.Parse. The other feeds hand-written JSON: unusual layouts, cut-off frames and text that
 * is no frame. In both, -1 stands for no send time.
 */
using Murnavi.Load.Realtime;
using Murnavi.Protocol.Realtime;
using System.Text;

namespace Murnavi.Load.Realtime.Tests;

public class FrameScanTests
{
    // Texts with quotes, backslashes, Arabic (written as \u escapes) and the look of an "args"
    // member, so a scan that does not read strings properly stops in the wrong place.
    const string Tricky = "Lo\"ad\\ \"args\":[1] ,}] كلمة";

    /// <summary>
    /// The strings in the list contain closing brackets, so a scan that counts brackets inside
    /// strings would leave the member too early.
    /// </summary>
    static readonly Dictionary<string, object?> Props = new() { ["name"] = Tricky, ["n"] = 3, ["list"] = new[] { "]}", Tricky }, ["ids"] = new[] { 1, 2 } };

    /// <summary>
    /// Each row holds the frame's JSON text, the expected kind and the expected send time. A new
    /// message type needs a row here, and FrameKind.Other if the scan does not single it out.
    /// </summary>
    public static TheoryData<string, FrameKind, int> ServerFrames()
    {
        var player = new PlayerDto { Actor = 2, Nick = Tricky, Props = Props };
        var room = new RoomDto { Name = Tricky, Max = 5, Open = true, Visible = true, PlayerTtl = 60000, Props = Props, LobbyKeys = ["name"] };
        // Only an integer in first place counts as a send time: [123456] gives 123456, and
        // 2,000,000,000 still fits an int. With [[7, 8], 5] the result is -1, neither the nested 7
        // nor the later 5. A string "7", true, an empty list and missing args give -1 as well.
        // Kinds other than Call carry no send time at all.
        var frames = new (RtMessage Message, FrameKind Kind, int SentUs)[]
        {
            (new RpcCallMsg { From = 3, Ts = 99, View = 1, Method = "Load", Args = [123456] }, FrameKind.Call, 123456),
            (new RpcCallMsg { From = 1, Ts = -5, View = 7, Method = Tricky, Args = [2_000_000_000, "x"], Rid = 4 }, FrameKind.Call, 2_000_000_000),
            (new RpcCallMsg { From = 1, Ts = 0, View = 1, Method = "Load", Args = [new[] { 7, 8 }, 5] }, FrameKind.Call, -1),
            (new RpcCallMsg { From = 1, Ts = 0, View = 1, Method = "Load", Args = ["7"] }, FrameKind.Call, -1),
            (new RpcCallMsg { From = 1, Ts = 0, View = 1, Method = "Load", Args = [true, 5] }, FrameKind.Call, -1),
            (new RpcCallMsg { From = 1, Ts = 0, View = 1, Method = "Load", Args = [new[] { Tricky }, 5] }, FrameKind.Call, -1),
            (new RpcCallMsg { From = 1, Ts = 0, View = 1, Method = "Load", Args = [] }, FrameKind.Call, -1),
            (new RpcCallMsg { From = 1, Ts = 0, View = 1, Method = "Load" }, FrameKind.Call, -1),
            (new PongMsg { Ct = 12, St = 34 }, FrameKind.Pong, -1),
            (new WelcomeMsg { SessionId = 1, St = 2, HeartbeatMs = 1000, TimeoutMs = 10000 }, FrameKind.Welcome, -1),
            (new JoinedMsg { Room = room, Actor = 2, Master = 1, Created = true, Players = [player], St = 5 }, FrameKind.Joined, -1),
            (new JoinFailedMsg { Create = true, Code = 32766, Message = Tricky }, FrameKind.JoinFailed, -1),
            (new RedirectMsg { Room = Tricky, Create = true, Url = "ws://127.0.0.1:5212/realtime", Token = "a.b" }, FrameKind.Redirect, -1),
            (new ByeMsg { Code = 13, Reason = Tricky }, FrameKind.Bye, -1),
            (new ErrorMsg { Code = 1, Message = Tricky, Of = "rpc", Rid = 3 }, FrameKind.Error, -1),
            (new LobbyJoinedMsg(), FrameKind.Other, -1),
            (new RoomListMsg { Full = true, Rooms = [new RoomListing { Name = Tricky, Players = 1, Max = 5, Open = true, Visible = true }] }, FrameKind.Other, -1),
            (new LeftMsg(), FrameKind.Other, -1),
            (new PlayerEnteredMsg { Player = player }, FrameKind.Other, -1),
            (new PlayerLeftMsg { Actor = 2, Inactive = true }, FrameKind.Other, -1),
            (new MasterChangedMsg { Actor = 3 }, FrameKind.Other, -1),
            (new PlayerPropsMsg { Actor = 2, Nick = Tricky, Props = Props }, FrameKind.Other, -1),
            (new RoomPropsMsg { Actor = 2, Props = Props, Open = false }, FrameKind.Other, -1),
            (new SpawnedMsg { Template = Tricky, Owner = 1, View = 1001, Ts = 9 }, FrameKind.Other, -1),
            (new DespawnedMsg { Views = [1001, 1002] }, FrameKind.Other, -1),
            (new EventMsg { Code = 255, Actor = 2 }, FrameKind.Other, -1),
        };
        var data = new TheoryData<string, FrameKind, int>();
        // As the server writes them: its serializer, byte for byte.
        foreach (var (message, kind, sentUs) in frames) data.Add(Encoding.UTF8.GetString(RtJson.Serialize(message)), kind, sentUs);
        return data;
    }

    [Theory]
    [MemberData(nameof(ServerFrames))]
    public void Every_kind_the_server_sends_is_read_with_its_send_time(string frame, FrameKind kind, int sentUs)
    {
        var bytes = Encoding.UTF8.GetBytes(frame);
        // Tuple elements are evaluated from left to right, so Read has filled the out variable
        // before it is compared.
        Assert.Equal((kind, sentUs), (FrameScan.Read(bytes, out var read), read));
        // The scan must agree with the full reader on what the frame is.
        Assert.Equal(kind == FrameKind.Other, RtJson.Parse(bytes) is not (RpcCallMsg or PongMsg or WelcomeMsg or JoinedMsg or JoinFailedMsg or RedirectMsg or ByeMsg or ErrorMsg));
    }

    [Theory]
    // Other layouts of valid JSON: whitespace, escaped names, members the server does not write.
    [InlineData("""{ "t" : "call", "args" : [ 7 ] }""", FrameKind.Call, 7)]
    [InlineData("""{"t":"call","from":1,"args":[ 8]}""", FrameKind.Call, 8)]
    [InlineData("""{"t":"call","\u0061rgs":[9]}""", FrameKind.Call, 9)]
    [InlineData("""{"t":"c\u0061ll","args":[10]}""", FrameKind.Call, 10)]
    [InlineData("""{"t":"call","meta":{"x":"]}\"","args":[1],"y":[[2],{"z":"\\"}]},"args":[42]}""", FrameKind.Call, 42)]
    [InlineData("""{"t":"call","from":1,"method":"a\\","args":[-3,4]}""", FrameKind.Call, -3)]
    [InlineData("""{"t":"call","from":1}""", FrameKind.Call, -1)]
    [InlineData("""{"t":"call","args":[1.5]}""", FrameKind.Call, -1)]
    [InlineData("""{"t":"call","args":[5000000000]}""", FrameKind.Call, -1)]
    [InlineData("""{"t":"pong","ct":1,"st":2}""", FrameKind.Pong, -1)]
    // Not a known kind, or not a frame at all.
    [InlineData("""{"t":"callx","args":[1]}""", FrameKind.Other, -1)]
    [InlineData("""{"args":[1],"t":"call"}""", FrameKind.Other, -1)]
    [InlineData("""{"t":"call","args":[1""", FrameKind.Call, -1)]
    [InlineData("""{"t":"cal""", FrameKind.Other, -1)]
    [InlineData("not json", FrameKind.Other, -1)]
    [InlineData("", FrameKind.Other, -1)]
    public void Other_layouts_are_read_alike_and_broken_frames_are_no_call(string frame, FrameKind kind, int sentUs)
    {
        // Broken and empty input must come back as a plain result; an exception from Read would
        // fail the row.
        Assert.Equal((kind, sentUs), (FrameScan.Read(Encoding.UTF8.GetBytes(frame), out var read), read));
    }
}
