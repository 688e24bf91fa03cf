namespace Murnavi.Game.Storage;

public enum DataLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The log of local data and sealing. Until the game is composed, lines go to standard error;
/// the composition root points <see cref="Sink"/> at the engine log.
/// </summary>
public static class DataLog
{
    static readonly AsyncLocal<List<(DataLogLevel Level, string Text)>?> _capture = new();

    public static Action<DataLogLevel, string> Sink { get; set; } = (level, text) =>
        Console.Error.WriteLine(level == DataLogLevel.Info ? text : $"{level}: {text}");

    public static void Info(string text) => Write(DataLogLevel.Info, text);

    public static void Warning(string text) => Write(DataLogLevel.Warning, text);

    public static void Error(string text) => Write(DataLogLevel.Error, text);

    static void Write(DataLogLevel level, string text)
    {
        _capture.Value?.Add((level, text));
        Sink(level, text);
    }

    /// <summary>Collects the lines written by the current flow of work until disposed (used by tests).</summary>
    public static LogCapture Capture()
    {
        var lines = new List<(DataLogLevel, string)>();
        _capture.Value = lines;
        return new LogCapture(lines);
    }

    public sealed class LogCapture(List<(DataLogLevel Level, string Text)> lines) : IDisposable
    {
        public IReadOnlyList<(DataLogLevel Level, string Text)> Lines => lines;

        public IEnumerable<string> Texts => lines.Select(l => l.Text);

        public void Dispose() => _capture.Value = null;
    }
}
