using Murnavi.Engine.Core;
using System.Text.Json;

namespace Murnavi.Game.Backend;

/// <summary>The body of a news item, sent as a JSON text.</summary>
public sealed class NewsBody
{
    public string imageUrl = "";
    public string message = "";
    public string buttonText = "";
    public string buttonUrl = "";

    /// <summary>A body that is not JSON becomes a body whose message is the text itself.</summary>
    public static NewsBody Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new NewsBody();
        try
        {
            var body = JsonSerializer.Deserialize<NewsBody>(text, BackendJson.Options) ?? new NewsBody();
            body.imageUrl ??= "";
            body.message ??= "";
            body.buttonText ??= "";
            body.buttonUrl ??= "";
            return body;
        }
        catch (JsonException e)
        {
            Log.Warning("[BackendManager] A news body is not JSON: " + e.Message);
            return new NewsBody { message = text };
        }
    }
}

/// <summary>One title news item.</summary>
public sealed class NewsData
{
    public string Title = "";
    public DateTime Timestamp;
    public string NewsId = "";
    public NewsBody Body = new();
}

/// <summary>The answer of the "GetCurrentTime" script.</summary>
public sealed class ServerTimeClass
{
    public string currentTime = "";
}
