namespace Murnavi.EndToEnd.Tests.Support;

/// <summary>Walkthrough pictures: written only when MURNAVI_E2E_SHOTS names a folder, to look at what the tests saw.</summary>
public static class Shots
{
    public const string Variable = "MURNAVI_E2E_SHOTS";

    public static void Take(GameInstance game, string name)
    {
        var folder = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(folder)) return;
        Directory.CreateDirectory(folder);
        game.Wait(0.6f); // entry animations end
        game.Snapshot(Path.Combine(folder, name + ".png"));
    }
}
