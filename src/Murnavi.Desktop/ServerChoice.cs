using System.Text.Json;

namespace Murnavi.Desktop;

/// <summary>
/// Which server the game uses: <c>--server URL</c>, else the <c>MURNAVI_SERVER</c> variable, else
/// the "server" of settings.json in the player's data folder; none of them: the embedded server.
/// A configured server's public-key file comes the same way (<c>--server-key</c>,
/// <c>MURNAVI_SERVER_KEY</c>, "serverKeyFile").
/// </summary>
internal static class ServerChoice
{
    public const string ServerVariable = "MURNAVI_SERVER";
    public const string KeyVariable = "MURNAVI_SERVER_KEY";
    public const string SettingsFileName = "settings.json";

    public static (Uri? Address, string? KeyFile) Resolve(CommandLine options, string dataFolder, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var (settingServer, settingKey) = ReadSettings(Path.Combine(dataFolder, SettingsFileName));
        var server = First(options.Server, env(ServerVariable), settingServer);
        var key = First(options.ServerKeyFile, env(KeyVariable), settingKey);
        if (server is null) return (null, null);
        if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException($"the server address must be an http or https address, not '{server}'");
        return (uri, key);
    }

    static string? First(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));

    static (string? Server, string? KeyFile) ReadSettings(string path)
    {
        if (!File.Exists(path)) return (null, null);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            string? Text(string name) => doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            return (Text("server"), Text("serverKeyFile"));
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            throw new ArgumentException($"{path} could not be read: {e.Message}");
        }
    }
}
