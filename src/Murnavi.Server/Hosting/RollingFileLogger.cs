/*
 * Writes log entries to size-capped files without making the logging threads wait for the disk.
 * Each FileLogger formats an entry on the caller's thread and passes it to Enqueue, which puts it
 * in a bounded channel. The single WriteAsync task, started by the constructor, drains that
 * channel and is the only code that opens, writes and rolls files, so the file steps need no lock.
 * Dispose closes the channel and gives the task a short time to finish.
 */
using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace Murnavi.Server.Hosting;

/// <summary>
/// The log in files of a capped size: NAME.log is written until it reaches the size, then it
/// becomes NAME.1.log (the older ones move up one number) and the oldest beyond the count is
/// deleted. Lines are written by one background writer; when it cannot keep up, lines are dropped
/// and counted rather than held in memory.
/// </summary>
public sealed class RollingFileLoggerProvider : ILoggerProvider
{
    private readonly string _folder;
    private readonly string _name;
    private readonly long _maxBytes;
    private readonly int _maxFiles;
    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(10_000) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private readonly Task _writer;
    private long _dropped;

    public RollingFileLoggerProvider(string folder, string name, long maxBytes, int maxFiles)
    {
        _folder = folder;
        _name = name;
        // Settings that are too small are raised, not refused: 0 bytes becomes 4096, and 0 files
        // becomes 1.
        _maxBytes = Math.Max(4096, maxBytes);
        _maxFiles = Math.Max(1, maxFiles);
        Directory.CreateDirectory(folder);
        _writer = Task.Run(WriteAsync);
    }

    public string CurrentFile => Path.Combine(_folder, _name + ".log");

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    internal void Enqueue(string line)
    {
        if (!_lines.Writer.TryWrite(line)) Interlocked.Increment(ref _dropped);
    }

    private async Task WriteAsync()
    {
        FileStream? file = null;
        try
        {
            while (await _lines.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                // Opened on the first entry, so no log file is created before something is logged.
                file ??= Open();
                while (_lines.Reader.TryRead(out var line))
                {
                    if (Interlocked.Exchange(ref _dropped, 0) is > 0 and var lost)
                        Write(ref file, $"{Stamp()} warn: {lost} log lines dropped: the log could not keep up{Environment.NewLine}");
                    Write(ref file, line);
                }
                // Flushed once the queue is empty, so a burst of entries shares one flush.
                await file.FlushAsync().ConfigureAwait(false);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>
    /// The stream is passed by ref because a roll replaces it, and WriteAsync must go on with, and
    /// finally dispose, the new one.
    /// </summary>
    private void Write(ref FileStream file, string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line);
        // Rolls before the line that would pass the cap: at 4000 of 4096 bytes, 96 more fit and 97
        // roll. An empty file never rolls, so a line larger than the cap is written whole.
        if (file.Length > 0 && file.Length + bytes.Length > _maxBytes)
        {
            file.Dispose();
            Roll();
            file = Open();
        }
        file.Write(bytes);
    }

    /// <summary>
    /// Append continues the file left by an earlier run, whose length counts towards the cap.
    /// </summary>
    private FileStream Open() => new(CurrentFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    private void Roll()
    {
        string Numbered(int n) => Path.Combine(_folder, $"{_name}.{n}.log");
        if (_maxFiles == 1)
        {
            File.Delete(CurrentFile);
            return;
        }
        File.Delete(Numbered(_maxFiles - 1));
        // Goes from the highest number down so that each target name is already free, as File.Move
        // fails on an existing file. With 5 files, .4 is deleted, then .3 becomes .4, .2 becomes
        // .3 and .1 becomes .2.
        for (var n = _maxFiles - 2; n >= 1; n--)
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1));
        File.Move(CurrentFile, Numbered(1));
    }

    internal static string Stamp() => DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        // Completing the channel lets the writer drain what is queued, leave its loop and close
        // the file; the wait is capped at two seconds.
        _lines.Writer.TryComplete();
        _writer.Wait(TimeSpan.FromSeconds(2));
    }

    private sealed class FileLogger(RollingFileLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var level = logLevel switch
            {
                LogLevel.Trace => "trce",
                LogLevel.Debug => "dbug",
                LogLevel.Information => "info",
                LogLevel.Warning => "warn",
                LogLevel.Error => "fail",
                _ => "crit",
            };
            var text = formatter(state, exception).ReplaceLineEndings(" ");
            var line = $"{Stamp()} {level}: {category}: {text}{Environment.NewLine}";
            // The exception keeps its line breaks but travels in the same string, so other entries
            // or a roll cannot split it from its message.
            if (exception is not null) line += exception + Environment.NewLine;
            provider.Enqueue(line);
        }
    }
}
