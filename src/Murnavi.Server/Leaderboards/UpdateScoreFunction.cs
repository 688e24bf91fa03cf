/*
 * Turns the payload into a score change and hands it to the request ledger, which supplies the
 * connection and transaction the change runs on.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using System.Text.Json;

namespace Murnavi.Server.Leaderboards;

/// <summary>A game's score: added once per request id, the id written with the score.</summary>
public sealed class UpdateScoreFunction(StatisticsService statistics, RequestLedger ledger) : ICloudFunction, IRecordsOwnRequest
{
    public string Name => BackendFunctions.UpdateScore;

    public async Task<JsonElement> ExecuteAsync(FunctionContext context)
    {
        var change = statistics.ScoreChange(context.AccountId, Payload.Deserialize<ScoreUpdate>(context.Payload));
        // Serialized inside the callback because the ledger deals in text; ParseAnswer turns it
        // back into JSON.
        var answer = await ledger.OnceAsync(context.Request!, async (c, tx) => JsonSerializer.Serialize(await change(c, tx)), context.Cancellation);
        return CloudFunctionRunner.ParseAnswer(answer);
    }
}
