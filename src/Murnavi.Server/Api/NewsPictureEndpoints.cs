using System.Collections.Frozen;
using System.Reflection;

namespace Murnavi.Server.Api;

/// <summary>
/// The pictures of the seeded news, served from inside the executable at /news/pictures/NAME so a
/// news item can name one by an address relative to the server. Only the built-in names are served:
/// the name never reaches the file system.
/// </summary>
public static class NewsPictureEndpoints
{
    public const string Route = "/news/pictures/{name}";
    const string Prefix = "Murnavi.Server.NewsPictures.";

    static readonly FrozenDictionary<string, byte[]> Pictures = Load();

    static FrozenDictionary<string, byte[]> Load()
    {
        var assembly = Assembly.GetExecutingAssembly();
        var pictures = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            pictures[resource[Prefix.Length..]] = copy.ToArray();
        }
        return pictures.ToFrozenDictionary(StringComparer.Ordinal);
    }

    public static IEndpointConventionBuilder MapNewsPictures(this WebApplication app) =>
        app.MapGet(Route, (string name, HttpContext http) =>
        {
            if (!Pictures.TryGetValue(name, out var bytes)) return Results.NotFound();
            http.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.Bytes(bytes, "image/png");
        }).WithName("GetNewsPicture");
}
