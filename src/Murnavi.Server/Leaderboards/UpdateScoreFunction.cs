using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using System.Text.Json;

namespace Murnavi.Server.Leaderboards;

public sealed class UpdateScoreFunction(StatisticsService statistics) : ICloudFunction
{
    public string Name => BackendFunctions.UpdateScore;

    public async Task<JsonElement> ExecuteAsync(FunctionContext context) =>
        CloudFunctionRunner.Json(await statistics.AddScoreAsync(context.AccountId, Payload.Deserialize<ScoreUpdate>(context.Payload), context.Cancellation));
}
