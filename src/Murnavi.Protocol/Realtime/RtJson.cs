using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Murnavi.Protocol.Realtime;

public static class RtJson
{
    public static readonly JsonSerializerOptions Options = Create();

    static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            MaxDepth = 8,
        };
        o.Converters.Add(new RtValueConverter());
        o.Converters.Add(new OrderedPropsConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static byte[] Serialize(RtMessage message)
    {
        if (!IsHot(message)) return JsonSerializer.SerializeToUtf8Bytes(message, Options);
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        Write(message, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes the same bytes as <see cref="Serialize(RtMessage)"/> into <paramref name="output"/>, which may be pooled.</summary>
    public static void Serialize(RtMessage message, IBufferWriter<byte> output) => Write(message, output);

    static bool IsHot(RtMessage message) => message is PongMsg or ErrorMsg || (message is RpcCallMsg call && PlainArgs(call.Args));

    // Calls and pongs are nearly every frame a busy server writes, and refusals what a hostile
    // client makes it write. The general serializer spends about a kilobyte of short-lived state
    // on each (it nests: the type, then the arguments), which at tens of thousands of frames a
    // second is what sets the pace of collections. These three are written by hand, member for
    // member as the general path writes them (type first, the message's own members, then the
    // request id, nulls left out), through a per-thread writer.
    [ThreadStatic] static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] static Utf8JsonWriter? t_writer;

    // Through the per-thread writer straight into the output: calls, pongs and errors by hand, the rest
    // by the general serializer (the same bytes as its own array would hold).
    static void Write(RtMessage message, IBufferWriter<byte> output)
    {
        var w = Writer(output);
        try
        {
            if (message is PongMsg pong) WritePong(w, pong);
            else if (message is ErrorMsg error) WriteError(w, error);
            else if (message is RpcCallMsg call && PlainArgs(call.Args)) WriteCall(w, call);
            else JsonSerializer.Serialize(w, message, Options);
            w.Flush();
        }
        finally
        {
            // The writer must not keep a pooled output alive (or write into it later).
            w.Reset(NoOutput);
        }
    }

    static readonly ArrayBufferWriter<byte> NoOutput = new(1);

    /// <summary>This thread's writer, set to write into <paramref name="output"/>; reset it to <see cref="NoOutput"/> when done.</summary>
    static Utf8JsonWriter Writer(IBufferWriter<byte> output)
    {
        var w = t_writer ??= new Utf8JsonWriter(output, new JsonWriterOptions { SkipValidation = true });
        w.Reset(output);
        return w;
    }

    static void WriteCallHead(Utf8JsonWriter w, int from, int ts, int view, string? method)
    {
        Begin(w, "call"u8);
        w.WriteNumber("from"u8, from);
        w.WriteNumber("ts"u8, ts);
        w.WriteNumber("view"u8, view);
        if (method is not null) w.WriteString("method"u8, method);
    }

    static void Begin(Utf8JsonWriter writer, ReadOnlySpan<byte> type)
    {
        writer.WriteStartObject();
        writer.WriteString("t"u8, type);
    }

    static void End(Utf8JsonWriter writer, int? rid)
    {
        if (rid is { } r) writer.WriteNumber("rid"u8, r);
        writer.WriteEndObject();
    }

    static bool PlainArgs(object?[]? args)
    {
        if (args is null) return true;
        foreach (var a in args)
            if (!RtValueConverter.IsSupported(a)) return false;
        return true;
    }

    static void WriteCall(Utf8JsonWriter w, RpcCallMsg m)
    {
        WriteCallHead(w, m.From, m.Ts, m.View, m.Method);
        if (m.Args is { } args)
        {
            w.WriteStartArray("args"u8);
            foreach (var a in args)
            {
                if (a is null) w.WriteNullValue();
                else Values.Write(w, a, Options);
            }
            w.WriteEndArray();
        }
        End(w, m.Rid);
    }

    /// <summary>
    /// Writes the delivery of <paramref name="call"/> from actor <paramref name="from"/>, the same
    /// frame <see cref="RpcCallMsg"/> makes, with the arguments as they came when it has them so.
    /// </summary>
    public static void WriteCall(IBufferWriter<byte> output, int from, int ts, RpcMsg call)
    {
        if (!call.RawArgs.IsPresent)
        {
            Write(new RpcCallMsg { From = from, Ts = ts, View = call.View, Method = call.Method, Args = call.Args }, output);
            return;
        }
        var w = Writer(output);
        try
        {
            WriteCallHead(w, from, ts, call.View, call.Method);
            w.WritePropertyName("args"u8);
            w.WriteRawValue(call.RawArgs.Json, skipInputValidation: true);
            End(w, null);
            w.Flush();
        }
        finally
        {
            w.Reset(NoOutput);
        }
    }

    static void WritePong(Utf8JsonWriter w, PongMsg m)
    {
        Begin(w, "pong"u8);
        w.WriteNumber("ct"u8, m.Ct);
        w.WriteNumber("st"u8, m.St);
        End(w, m.Rid);
    }

    // Refusals are what a hostile client makes the server write most: written here, they cost
    // nothing but the frame they go into.
    static void WriteError(Utf8JsonWriter w, ErrorMsg m)
    {
        Begin(w, "error"u8);
        w.WriteNumber("code"u8, m.Code);
        if (m.Message is not null) w.WriteString("message"u8, m.Message);
        if (m.Of is not null) w.WriteString("of"u8, m.Of);
        End(w, m.Rid);
    }

    /// <summary>The value rules' converter, stateless: one for every reader and writer here.</summary>
    internal static readonly RtValueConverter Values = new();

    /// <summary>Parses one frame ("t" must be its first member, which keeps reading streaming); throws <see cref="JsonException"/> when it is not a known, well-formed message.</summary>
    public static RtMessage Parse(ReadOnlySpan<byte> utf8)
    {
        try
        {
            if (ReadHot(utf8) is { } hot) return hot;
            return JsonSerializer.Deserialize<RtMessage>(utf8, Options) ?? throw new JsonException("null message");
        }
        catch (NotSupportedException e)
        {
            // A frame whose "t" is missing or not first is the client's mistake, not the server's.
            throw new JsonException("the message type \"t\" must be the first member", e);
        }
        catch (InvalidOperationException e)
        {
            // Bytes that are not UTF-8, or an escaped half of a surrogate pair, in a text.
            throw new JsonException("texts must be valid UTF-8 without halves of surrogate pairs", e);
        }
    }

    // Reading, like writing, costs the general path about a kilobyte a frame. Calls and pings in
    // their plain form (type first, each known member once, values of the expected kinds) are read
    // here directly; anything else, including every malformed frame, goes the general way, so its
    // result or its error stays exactly what it was.
    static RtMessage? ReadHot(ReadOnlySpan<byte> utf8)
    {
        RpcMsg? call = null;
        RtMessage? read = null;
        try
        {
            var r = new Utf8JsonReader(utf8);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
            if (!r.Read() || r.TokenType != JsonTokenType.PropertyName || !r.ValueTextEquals("t"u8)) return null;
            if (!r.Read() || r.TokenType != JsonTokenType.String) return null;
            RtMessage? m = r.ValueTextEquals("rpc"u8) ? ReadRpc(ref r, utf8, call = new RpcMsg()) : r.ValueTextEquals("ping"u8) ? ReadPing(ref r) : null;
            // The general reader refuses anything after the object; so does this one, by handing it on.
            return read = m is not null && !r.Read() ? m : null;
        }
        catch (JsonException)
        {
            return null;
        }
        finally
        {
            // A call handed on to the general reader gives back the copy of its arguments it took.
            if (call is not null && read != call) call.ReturnRawArgs();
        }
    }

    static RpcMsg? ReadRpc(ref Utf8JsonReader r, ReadOnlySpan<byte> utf8, RpcMsg m)
    {
        var seen = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int bit;
            if (r.ValueTextEquals("view"u8)) bit = 1;
            else if (r.ValueTextEquals("method"u8)) bit = 2;
            else if (r.ValueTextEquals("args"u8)) bit = 4;
            else if (r.ValueTextEquals("target"u8)) bit = 8;
            else if (r.ValueTextEquals("ts"u8)) bit = 16;
            else if (r.ValueTextEquals("rid"u8)) bit = 32;
            else return null;
            if ((seen & bit) != 0 || !r.Read()) return null;
            seen |= bit;
            switch (bit)
            {
                case 1 when r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var view): m.View = view; break;
                case 2 when r.TokenType == JsonTokenType.String: m.Method = ReadName(ref r); break;
                case 4 when r.TokenType == JsonTokenType.Null: m.Args = null; break;
                // The arguments stay as the sender wrote them (checked here), to be written on unchanged.
                case 4 when r.TokenType == JsonTokenType.StartArray && RtRawArgs.TryRead(ref r, utf8, out var raw): m.RawArgs = raw; break;
                case 8 when r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var target): m.Target = (RpcTargetCode)target; break;
                case 16 when r.TokenType == JsonTokenType.Null: m.Ts = null; break;
                case 16 when r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var ts): m.Ts = ts; break;
                case 32 when r.TokenType == JsonTokenType.Null: m.Rid = null; break;
                case 32 when r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var rid): m.Rid = rid; break;
                default: return null;
            }
        }
        return r.TokenType == JsonTokenType.EndObject ? m : null;
    }

    // A room sends the same few method names thousands of times a second: names already seen are
    // shared rather than decoded into a new string each time. The cache stops growing at a few
    // hundred names, so a client that invents names cannot fill it; those are decoded as usual.
    const int NameCacheLimit = 512;
    const int CachedNameLength = 64;
    static readonly ConcurrentDictionary<string, string> Names = new(StringComparer.Ordinal);
    static int s_cachedNames;
    static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> NameLookup =
        Names.GetAlternateLookup<ReadOnlySpan<char>>();

    static string ReadName(ref Utf8JsonReader r)
    {
        // Unescaping never lengthens a text, and UTF-16 needs no more units than UTF-8 has bytes.
        if (r.HasValueSequence || r.ValueSpan.Length > CachedNameLength) return r.GetString()!;
        Span<char> chars = stackalloc char[CachedNameLength];
        // Validates exactly as GetString does (invalid UTF-8 throws the same way).
        var name = chars[..r.CopyString(chars)];
        if (NameLookup.TryGetValue(name, out var known)) return known;
        var text = new string(name);
        // A count of our own: the dictionary's takes every one of its locks.
        if (Volatile.Read(ref s_cachedNames) < NameCacheLimit && Names.TryAdd(text, text)) Interlocked.Increment(ref s_cachedNames);
        return text;
    }

    static PingMsg? ReadPing(ref Utf8JsonReader r)
    {
        var m = new PingMsg();
        var seen = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var bit = r.ValueTextEquals("ct"u8) ? 1 : r.ValueTextEquals("rid"u8) ? 2 : 0;
            if (bit == 0 || (seen & bit) != 0 || !r.Read()) return null;
            seen |= bit;
            switch (bit)
            {
                case 1 when r.TokenType == JsonTokenType.Number && r.TryGetInt64(out var ct): m.Ct = ct; break;
                case 2 when r.TokenType == JsonTokenType.Null: m.Rid = null; break;
                case 2 when r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var rid): m.Rid = rid; break;
                default: return null;
            }
        }
        return r.TokenType == JsonTokenType.EndObject ? m : null;
    }

    /// <summary>The "t" member of a frame, when it has one, to tell an unknown type from a malformed frame.</summary>
    public static string? PeekType(ReadOnlySpan<byte> utf8)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isType = reader.ValueTextEquals("t");
                if (!reader.Read()) return null;
                if (isType) return reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                reader.Skip();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return null;
    }

    public static bool IsKnownType(string type) => KnownTypes.Contains(type);

    /// <summary>The "t" a message is written with.</summary>
    public static string TypeName(RtMessage message) => TypeNames.TryGetValue(message.GetType(), out var name) ? name : message.GetType().Name;

    static readonly Dictionary<Type, string> TypeNames = typeof(RtMessage)
        .GetCustomAttributes(typeof(JsonDerivedTypeAttribute), false)
        .Cast<JsonDerivedTypeAttribute>()
        .ToDictionary(a => a.DerivedType, a => (string)a.TypeDiscriminator!);

    // After TypeNames: static fields are set in the order they are written.
    static readonly HashSet<string> KnownTypes = [.. TypeNames.Values];
}
