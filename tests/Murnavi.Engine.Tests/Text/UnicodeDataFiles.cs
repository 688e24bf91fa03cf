namespace Murnavi.Engine.Tests.Text;

/// <summary>Finds the Unicode data files of the machine (Debian's unicode-data package).</summary>
internal static class UnicodeDataFiles
{
    public static string? Folder =>
        new[] { Environment.GetEnvironmentVariable("UNICODE_DATA_DIR"), "/usr/share/unicode", "/usr/share/unicode-data" }
            .FirstOrDefault(d => !string.IsNullOrEmpty(d) && File.Exists(Path.Combine(d, "BidiCharacterTest.txt")));

    public static string MissingMessage =>
        "Unicode data files not found (install the Debian package unicode-data, or set UNICODE_DATA_DIR)";

    /// <summary>Data lines of a Unicode file, comments stripped, split into trimmed fields.</summary>
    public static IEnumerable<string[]> Rows(string path)
    {
        foreach (var raw in File.ReadLines(path))
        {
            var hash = raw.IndexOf('#');
            var line = hash >= 0 ? raw[..hash] : raw;
            if (line.Trim().Length == 0) continue;
            yield return line.Split(';').Select(f => f.Trim()).ToArray();
        }
    }

    public static (int First, int Last) Range(string field)
    {
        var dots = field.IndexOf("..", StringComparison.Ordinal);
        return dots < 0
            ? (Convert.ToInt32(field, 16), Convert.ToInt32(field, 16))
            : (Convert.ToInt32(field[..dots], 16), Convert.ToInt32(field[(dots + 2)..], 16));
    }
}

/// <summary>A fact that needs the Unicode data files; skipped with a clear message when they are absent.</summary>
public sealed class UnicodeDataFactAttribute : FactAttribute
{
    public UnicodeDataFactAttribute()
    {
        if (UnicodeDataFiles.Folder is null) Skip = UnicodeDataFiles.MissingMessage;
    }
}
