using Microsoft.Extensions.Logging;
using Murnavi.Server.Hosting;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Murnavi.Server.Core;

/// <summary>
/// Fills title data, remote configuration and news on first start. Keys that already have a value
/// keep it, so operators' changes survive restarts; the defaults ship inside the executable.
/// </summary>
public sealed class Seeder(TitleService title, RemoteConfigService config, Sheets.SheetService sheets, ServerOptions options, TimeProvider clock, ILogger<Seeder> log)
{
    public const string QuestionsKey = "QuestionsUpdated";
    public const string QuestionsFile = "questions.json";
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public async Task SeedAsync(CancellationToken ct = default)
    {
        foreach (var (key, value) in ReadDefaults("remote-config.json"))
            await config.SetAsync(key, value, onlyIfAbsent: true, ct);
        foreach (var (key, value) in ReadDefaults("title-data.json"))
            await title.SetTitleDataAsync(key, value, onlyIfAbsent: true, ct);
        var pool = Path.Combine(options.ResolvedContentFolder, QuestionsFile);
        if (File.Exists(pool))
        {
            var text = await ReadPoolAsync(pool, ct);
            await title.SetTitleDataAsync(QuestionsKey, text, onlyIfAbsent: true, ct);
            await sheets.SeedQuestionIdsAsync(text, ct);
        }
        else
        {
            await sheets.SeedQuestionIdsAsync("{\"allQuestions\":[]}", ct);
            log.LogWarning("No question pool at {Path}: title data {Key} stays unset until an operator sets it", pool, QuestionsKey);
        }
        if ((await title.GetNewsAsync(1, ct)).Count == 0)
        {
            // News are read newest first: the file's first item gets the latest time, so it opens the list.
            var at = clock.GetUtcNow();
            foreach (var (newsTitle, body) in ReadNews())
            {
                await title.AddNewsAsync(newsTitle, body, at, ct);
                at = at.AddSeconds(-1);
            }
        }
    }

    /// <summary>The pool is stored as its text; it is checked to be JSON so a broken file fails loudly here, not in every game.</summary>
    public static async Task<string> ReadPoolAsync(string path, CancellationToken ct)
    {
        var text = await File.ReadAllTextAsync(path, ct);
        using var _ = JsonDocument.Parse(text);
        return text;
    }

    /// <summary>Each top-level member becomes one key; objects and numbers are stored as their JSON text, strings as they are.</summary>
    public static Dictionary<string, string> ReadDefaults(string name)
    {
        var root = JsonNode.Parse(ReadEmbedded(name))!.AsObject();
        return root.ToDictionary(p => p.Key, p => p.Value is JsonValue v && v.TryGetValue<string>(out var s) ? s : p.Value!.ToJsonString(Compact));
    }

    private static IEnumerable<(string Title, string Body)> ReadNews() =>
        JsonNode.Parse(ReadEmbedded("news.json"))!.AsArray()
            .Select(n => (n!["title"]!.GetValue<string>(), n["body"]!.ToJsonString(Compact)));

    private static string ReadEmbedded(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Murnavi.Server.Defaults." + name)
            ?? throw new InvalidOperationException("Missing built-in defaults " + name);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
