using Murnavi.Game.Round;

namespace Murnavi.Game.Tests;

/// <summary>A round log that keeps every line, in a list of its own or one the test passes in.</summary>
internal sealed class RecordingLog(List<string>? lines = null) : IRoundLog
{
    public List<string> Lines { get; } = lines ?? new();
    public void Log(string message) => Lines.Add(message);
}
