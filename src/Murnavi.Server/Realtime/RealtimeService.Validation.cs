/*
 * Judges a decoded client message by its content and the configured limits, giving the text to
 * send back, or null when nothing is wrong. DispatchAsync calls Validate once the session is
 * authenticated and before any routing, so rooms and lobbies get only messages that passed. A
 * refusal is remembered for the frame's bytes and repeated for the same bytes later, so a check
 * here must depend on the message and the options alone, not on session or room state. The static
 * helpers at the end serve frames that were not parsed, supplying the request id and the wording
 * for their refusal.
 */
using Murnavi.Protocol.Realtime;

namespace Murnavi.Server.Realtime;

sealed partial class RealtimeService
{
    /// <summary>Checks that need no room state; returns what is wrong, or null.</summary>
    string? Validate(RtMessage m) => m switch
    {
        CreateRoomMsg c => !ValidName(c.Room) ? "invalid room name"
            : ValidateOptions(c.Options) ?? ValidatePlayer(c.Player),
        JoinRoomMsg j => !ValidName(j.Room) ? "invalid room name" : ValidatePlayer(j.Player),
        SetPlayerMsg p => p.Nick is { Length: var n } && n > options.MaxNameLength ? "nickname too long" : ValidateProps(p.Props),
        SetRoomMsg r => ValidateProps(r.Props),
        RpcMsg r => r.View <= 0 ? "view id must be positive"
            : !ValidName(r.Method) ? "invalid method name"
            : !Enum.IsDefined(r.Target) ? "unknown target"
            : ValidateArgs(r),
        SpawnMsg s => ValidName(s.Template) ? null : "invalid template name",
        DespawnMsg d => d.View > 0 ? null : "view id must be positive",
        _ => null,
    };

    /// <summary>
    /// Null options pass, and both ends of each range are allowed. The first problem found is the
    /// one reported.
    /// </summary>
    string? ValidateOptions(RoomOptionsDto? o)
    {
        if (o is null) return null;
        if (o.MaxPlayers < 0 || o.MaxPlayers > options.MaxPlayersPerRoom) return $"maximum players must be 0 to {options.MaxPlayersPerRoom}";
        if (o.PlayerTtl < 0 || o.PlayerTtl > options.MaxPlayerTtlMs) return $"player time-to-live must be 0 to {options.MaxPlayerTtlMs} ms";
        if (o.EmptyRoomTtl < 0 || o.EmptyRoomTtl > options.MaxEmptyRoomTtlMs) return $"empty-room time-to-live must be 0 to {options.MaxEmptyRoomTtlMs} ms";
        if (o.LobbyKeys is { } keys)
        {
            // Counted first, so the scan and the set built by Distinct stay bounded.
            if (keys.Length > options.MaxPropertiesPerTable) return "too many lobby keys";
            // The comparison is ordinal: "map" and "Map" are two keys, while "map" twice leaves 1
            // distinct of 2 and is refused.
            if (!keys.All(ValidName) || keys.Distinct().Count() != keys.Length) return "invalid or repeated lobby key";
        }
        return ValidateProps(o.Props);
    }

    string? ValidatePlayer(PlayerInit? p)
    {
        if (p is null) return null;
        if ((p.Nick?.Length ?? 0) > options.MaxNameLength) return "nickname too long";
        return ValidateProps(p.Props);
    }

    string? ValidateProps(Dictionary<string, object?>? props)
    {
        if (props is null) return null;
        if (props.Count > options.MaxPropertiesPerTable) return "too many properties";
        foreach (var (k, v) in props)
        {
            // The key goes first because the value's message quotes it: by then it is within the
            // name limit and has no control characters.
            if (!ValidName(k)) return "invalid property key";
            if (!ValidValue(v)) return $"property \"{k}\" too long";
        }
        return null;
    }

    string? ValidateArgs(RpcMsg r)
    {
        // Arguments kept as they came were measured while reading; decoded ones are measured here.
        var measure = r.RawArgs.IsPresent ? r.RawArgs.Measure : RtValueMeasure.Of(r.Args);
        return measure.Count > options.MaxCallArguments ? "too many arguments"
            : !WithinLimits(measure) ? "argument too long"
            : null;
    }

    bool ValidValue(object? v) => WithinLimits(RtValueMeasure.Of(v));

    /// <summary>
    /// Limits are inclusive and apply to the longest item, not to a sum.
    /// </summary>
    bool WithinLimits(RtValueMeasure m) => m.LongestText <= options.MaxTextLength && m.LongestArray <= options.MaxArrayLength;

    /// <summary>
    /// HelloAsync also holds user ids and application versions to this rule. Length counts UTF-16
    /// units, so an emoji may take two.
    /// </summary>
    bool ValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > options.MaxNameLength) return false;
        foreach (var ch in name)
            if (char.IsControl(ch)) return false;
        return true;
    }

    /// <summary>The integer "rid" of a frame that is a JSON object, also when the rest of it is malformed.</summary>
    internal static int? PeekRid(ReadOnlySpan<byte> utf8)
    {
        try
        {
            var reader = new System.Text.Json.Utf8JsonReader(utf8);
            if (!reader.Read() || reader.TokenType != System.Text.Json.JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.PropertyName)
            {
                // Compared before the next Read, which replaces the name with its value.
                var isRid = reader.ValueTextEquals("rid");
                if (!reader.Read()) return null;
                // The first "rid" decides: a string, 1.5 or a number beyond int gives null.
                // Returning here is what lets {"rid":7,"x": still yield 7.
                if (isRid) return reader.TokenType == System.Text.Json.JsonTokenType.Number && reader.TryGetInt32(out var rid) ? rid : null;
                // Steps over a nested object or array whole, so {"a":{"rid":1},"rid":7} gives 7.
                reader.Skip();
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { }
        return null;
    }

    /// <summary>
    /// What is wrong with a frame, in words of the protocol: the serializer's own messages name the
    /// server's types, which mean nothing to a client, so only the place is kept from them.
    /// </summary>
    internal static string DescribeMalformed(System.Text.Json.JsonException e)
    {
        var own = e.Message;
        // A backtick appears in the names of generic types, such as List`1.
        var framework = own.Contains("Murnavi.", StringComparison.Ordinal) || own.Contains("System.", StringComparison.Ordinal)
            || own.Contains("LineNumber", StringComparison.Ordinal) || own.Contains('`');
        // "$" is the root and says nothing about the place. The path can carry the client's own
        // property names, hence the clipping.
        var where = e.Path is { Length: > 0 } path && path != "$" ? " at " + Clip(path) : "";
        return framework ? "malformed message: a member has a value of the wrong kind" + where : "malformed message: " + Clip(own) + where;
    }
}
