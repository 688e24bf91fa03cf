/*
 * Attaches to the static Log.Written event when started and detaches on Dispose, so a capture that
 * is never disposed goes on collecting.
 */
using Murnavi.Engine.Core;

namespace Murnavi.Game.Tests;

/// <summary>Collects the engine log lines written by the current thread until disposed.</summary>
public sealed class LogCapture : IDisposable
{
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly List<(LogLevel Level, string Text)> _lines = [];

    LogCapture() => Log.Written += OnWritten;

    public static LogCapture Start() => new();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (_lines) return _lines.ToList(); } }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    void OnWritten(LogLevel level, string text)
    {
        // The event also fires for code running on other threads, and their lines would end up in
        // this test's results.
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add((level, text));
    }

    public void Dispose() => Log.Written -= OnWritten;
}
