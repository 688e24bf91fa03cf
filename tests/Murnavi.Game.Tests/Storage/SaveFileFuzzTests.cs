using Murnavi.Game.Storage;
using Murnavi.Tests.Fuzzing;
using System.Text;
using Xunit.Abstractions;

namespace Murnavi.Game.Tests.Storage;

/// <summary>
/// The save file fed broken files made from real ones (MURNAVI_FUZZ_INPUTS of them): loading never
/// throws; a file that loads gives a document that saves again, and one that does not is kept aside.
/// </summary>
[Collection("SaveLoad")]
public sealed class SaveFileFuzzTests(ITestOutputHelper output) : SaveLoadTestBase
{
    [Fact]
    public void Broken_save_files_load_or_are_kept_aside_and_never_throw()
    {
        SaveLoad.Load();
        SaveLoad.gameData.playerName = "سارة 😀";
        SaveLoad.gameData.email = "s@example.com";
        SaveLoad.Save();
        var plain = GameDataFile.ToJson(SaveLoad.gameData);
        var seedsJson = new List<byte[]> { Encoding.UTF8.GetBytes(plain) };
        var seedsFile = new List<byte[]> { File.ReadAllBytes(Files.PathOf(SaveLoad.FileName)) };
        var mutator = new Mutator(17);
        int count = Mutator.Count(), loaded = 0, aside = 0, faults = 0;
        var first = "";
        for (var i = 0; i < count; i++)
        {
            // Half the inputs break the scrambled bytes, half break the document before scrambling.
            var bytes = i % 2 == 0
                ? mutator.Mutate(seedsFile)
                : GameDataFile.Encode(Encoding.UTF8.GetString(mutator.Mutate(seedsJson)), SaveLoad.DefaultCodeword);
            File.WriteAllBytes(Files.PathOf(SaveLoad.FileName), bytes);
            foreach (var old in Directory.GetFiles(Files.Root, "gameData.unreadable-*.json")) File.Delete(old);
            try
            {
                SaveLoad.Load();
                if (Directory.GetFiles(Files.Root, "gameData.unreadable-*.json").Length > 0) aside++;
                else
                {
                    loaded++;
                    // What loaded must also write back out.
                    GameDataFile.FromJson(GameDataFile.ToJson(SaveLoad.gameData));
                }
            }
            catch (Exception e)
            {
                faults++;
                if (first.Length == 0) first = $"{e.GetType().Name}: {e.Message} for {Convert.ToBase64String(bytes)}";
            }
        }
        output.WriteLine($"save files: {count} inputs, {loaded} loaded, {aside} kept aside, {faults} faults");
        Assert.True(faults == 0, first);
    }
}
