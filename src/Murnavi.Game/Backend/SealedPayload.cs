using System.Text.Json.Nodes;

namespace Murnavi.Game.Backend;

/// <summary>The members every sealed payload carries besides the function's own: the account and the request id.</summary>
public static class SealedPayload
{
    public const string AccountMember = "$accountId";
    public const string RequestMember = "$requestId";

    public static string NewRequestId() => Guid.NewGuid().ToString("N");

    /// <summary>The payload object with the account and request id put first.</summary>
    public static string Bind(string payloadJson, string accountId, string requestId)
    {
        var bound = new JsonObject { [AccountMember] = accountId, [RequestMember] = requestId };
        if (JsonNode.Parse(payloadJson) is JsonObject payload)
            foreach (var (name, value) in payload.ToList())
            {
                payload.Remove(name);
                bound[name] = value;
            }
        return bound.ToJsonString(BackendJson.Options);
    }
}

/// <summary>Why a grant is made, in the terms the backend checks it by.</summary>
public sealed record GrantReason(string Name, IReadOnlyDictionary<string, object?> Members)
{
    /// <summary>Tickets for a finished game, named by its room.</summary>
    public static GrantReason GameResult(string room) => new("GameResult", new Dictionary<string, object?> { ["Game"] = room });

    /// <summary>The game's tickets once more after a watched "DoubleTickets" advert.</summary>
    public static GrantReason GameResultDouble(string room, string advertTicket) =>
        new("GameResultDouble", new Dictionary<string, object?> { ["Game"] = room, ["Ticket"] = advertTicket });

    /// <summary>A day of the daily-reward calendar (position 0 to 6), regular or extra.</summary>
    public static GrantReason Daily(int day, bool extra) => new("DailyReward", new Dictionary<string, object?> { ["Day"] = day, ["Extra"] = extra });

    /// <summary>A rewarded advert's prize, named by the ticket the server issued for it.</summary>
    public static GrantReason Advert(string ticket) => new("Advert", new Dictionary<string, object?> { ["Ticket"] = ticket });

    public static GrantReason LevelReward(int level, bool extra) => new("LevelReward", new Dictionary<string, object?> { ["Level"] = level, ["Extra"] = extra });

    public static readonly GrantReason WeeklyShare = new("WeeklyShare", new Dictionary<string, object?>());

    /// <summary>Stamina bought with the coin payment of that request id.</summary>
    public static GrantReason Purchase(string paymentRequestId) => new("Purchase", new Dictionary<string, object?> { ["Payment"] = paymentRequestId });
}
