using System.Text;

namespace Murnavi.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: every line goes to the console and, once <see cref="OpenFile"/> has been
/// called, to a file in the data folder. Safe to call from any thread; messages are written
/// exactly as given, after a time stamp and level.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Whether lines are echoed to standard output (hosts used by tests turn it off).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Path of the open log file, if any.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception error, string context) =>
        Write(LogLevel.Error, $"{context}: {error}");

    /// <summary>
    /// Starts writing to <paramref name="path"/>. The previous run's file is kept beside it as
    /// ".prev" so a crash report survives one restart without the file growing forever.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (File.Exists(path)) File.Copy(path, path + ".prev", overwrite: true);
                var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FilePath = null;
                Console.Error.WriteLine($"engine log file unavailable ({path}): {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    public static void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {LevelTag(level)} {message}";
        lock (Gate)
        {
            if (ConsoleEnabled)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            try { _file?.WriteLine(line); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
        Written?.Invoke(level, message);
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}
