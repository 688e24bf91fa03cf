namespace Murnavi.Game.Round;

/// <summary>Free-text log of the round engine; the composition root points it at the engine log.</summary>
public interface IRoundLog
{
    void Log(string message);
}

public sealed class ConsoleRoundLog : IRoundLog
{
    public static readonly ConsoleRoundLog Instance = new();
    public void Log(string message) => Console.WriteLine(message);
}
