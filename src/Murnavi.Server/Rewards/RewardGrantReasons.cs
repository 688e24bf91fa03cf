using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Storage;
using System.Data.Common;
using System.Text.Json;

namespace Murnavi.Server.Rewards;

/// <summary>"DailyReward" {"Day", "Extra"}: the calendar held by the server allows this day's reward now.</summary>
public sealed class DailyRewardGrantReason(DailyRewardCalendar calendar, IDatabase db) : IGrantReason
{
    public string Name => RewardFunctions.DailyRewardReason;

    public Task<string> CheckAsync(DbConnection c, DbTransaction tx, GrantCheck grant, CancellationToken ct)
    {
        var p = grant.Payload;
        int day = p.TryGetProperty("Day", out var d) && d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out var n)
            ? n : throw BackendException.Invalid("'Day' must be the calendar position, a whole number from 0 to 6.");
        bool extra = p.TryGetProperty("Extra", out var x) && x.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? x.GetBoolean() : throw BackendException.Invalid("'Extra' must be true or false.");
        return calendar.ClaimAsync(c, tx, grant.AccountId, day, extra, grant.CurrencyCode, grant.Amount, db.ForUpdate);
    }
}

/// <summary>"Advert" {"Ticket"}: a one-time ticket of a store advert that has run its whole length.</summary>
public sealed class AdvertGrantReason(AdvertTicketService tickets) : IGrantReason
{
    public string Name => RewardFunctions.AdvertReason;

    public Task<string> CheckAsync(DbConnection c, DbTransaction tx, GrantCheck grant, CancellationToken ct) =>
        tickets.CheckGrantAsync(c, tx, grant);
}

/// <summary>The calendar as the server holds it; the game shows it and mirrors it in its local data.</summary>
public sealed class GetDailyRewardsFunction(DailyRewardCalendar calendar) : ICloudFunction
{
    public string Name => RewardFunctions.GetDailyRewards;

    public async Task<JsonElement> ExecuteAsync(FunctionContext context)
    {
        Payload.ParseObject(context.Payload);
        return CloudFunctionRunner.Json(await calendar.GetAsync(context.AccountId, context.Cancellation));
    }
}
