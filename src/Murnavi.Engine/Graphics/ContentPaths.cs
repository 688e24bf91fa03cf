namespace Murnavi.Engine.Graphics;

/// <summary>
/// Finds the authored content folder: beside the executable when installed, else the nearest
/// "content" folder above the working or base directory (running from a source tree or tests).
/// </summary>
public static class ContentPaths
{
    private static string? _root;

    public static string Root
    {
        get => _root ??= Locate() ?? Path.Combine(AppContext.BaseDirectory, "content");
        set => _root = Path.GetFullPath(value);
    }

    public static string Resolve(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    private static string? Locate()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "art"))) return candidate;
            }
        }
        return null;
    }
}
