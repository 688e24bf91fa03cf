using Murnavi.Engine.Core;
using Murnavi.Game.Storage;
using Murnavi.Platform.Device;

// Saves the local document in a tight loop until it is killed. Each document is consistent with
// itself (every field derived from one counter), so a reader can tell a torn write from a whole one.
// After each save is on the disk it prints "saved N".
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Murnavi.CrashProbe DATA_FOLDER");
    return 2;
}
Log.ConsoleEnabled = false;
var files = new DesktopFileStore(args[0]);
SaveLoad.Use(new SaveLoadServices { Files = files });
SaveLoad.Load();
var counter = SaveLoad.gameData.lastLeaderboardIteration;
var output = Console.Out;
while (true)
{
    counter++;
    CrashDocument.Fill(SaveLoad.gameData, counter);
    SaveLoad.Save();
    // The save is handed to the store's writer; "saved" means it is on the disk.
    files.Flush();
    output.WriteLine($"saved {counter}");
    output.Flush();
}

/// <summary>The document of step N; the test checks a loaded document against it.</summary>
public static class CrashDocument
{
    public static void Fill(GameData d, int n)
    {
        d.lastLeaderboardIteration = n;
        d.playerName = $"لاعب {n} 😀";
        d.coinAdCount = n % 97;
        // Vary the size so that a torn file could not masquerade as a whole one of another step.
        d.stickersAvailable.stickers = Enumerable.Range(0, 200 + n % 300)
            .Select(i => new StickerAvail { stickerID = i, available = (i + n) % 2 == 0 }).ToList();
    }
}
