using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;

namespace Murnavi.Game.Tests.Storage;

/// <summary>A plain file store over a real temporary folder (the desktop one lives in the platform project).</summary>
public sealed class TempFolderStore : IFileStore, IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("murnavi-storage-").FullName;
    public Exception? FailWritesWith { get; set; }
    public int Writes { get; private set; }

    public string PathOf(string name) => Path.Combine(Root, name);
    public bool Exists(string name) => File.Exists(PathOf(name));
    public byte[] ReadAllBytes(string name) => File.ReadAllBytes(PathOf(name));

    public void WriteAllBytes(string name, ReadOnlySpan<byte> bytes)
    {
        // Throwing first leaves the existing file and the Writes count unchanged.
        if (FailWritesWith is not null) throw FailWritesWith;
        File.WriteAllBytes(PathOf(name), bytes.ToArray());
        Writes++;
    }

    public void Delete(string name) => File.Delete(PathOf(name));
    public void Move(string name, string newName) => File.Move(PathOf(name), PathOf(newName));
    public void Dispose() => Directory.Delete(Root, true);
}

public sealed class MemorySecrets : ISecureStore
{
    public Dictionary<string, string> Entries { get; } = [];
    public bool Store(string account, string secret) { Entries[account] = secret; return true; }
    public string? Retrieve(string account)
    {
        ReadGate?.Wait(TimeSpan.FromSeconds(10));
        ReadThread = Environment.CurrentManagedThreadId;
        return Entries.GetValueOrDefault(account);
    }
    public void Remove(string account) => Entries.Remove(account);

    /// <summary>Acts like a keyring that answers over another process.</summary>
    public bool MayBlock { get; set; }
    /// <summary>When set, a read waits for it (a keyring slow to answer).</summary>
    public ManualResetEventSlim? ReadGate { get; set; }
    public int ReadThread { get; private set; }
}

public sealed class CountingUploads : IUnlockablesUploader
{
    public int Parts, Unlockables;
    public void UploadPartsDocument() => Parts++;
    public void UploadUnlockablesDocument() => Unlockables++;
}

/// <summary>Gives every test its own folder, secrets and catalogues and puts the document back afterwards.</summary>
public abstract class SaveLoadTestBase : IDisposable
{
    protected readonly TempFolderStore Files = new();
    protected readonly MemorySecrets Secrets = new();
    protected readonly CountingUploads Uploads = new();

    /// <summary>The test's own game instance: the document and the gateway's state are this test's alone.</summary>
    protected readonly EngineRuntime Runtime = new();

    protected SaveLoadTestBase() => Use();

    protected void Use(IItemCatalogue? parts = null, IItemCatalogue? stickers = null, IItemCatalogue? sounds = null, Func<int>? level = null)
        => SaveLoad.Use(new SaveLoadServices
        {
            Files = Files,
            Secrets = Secrets,
            Uploads = Uploads,
            AvatarParts = parts,
            Stickers = stickers,
            SoundBites = sounds,
            PlayerLevel = level,
        });

    protected string FileText() => GameDataFile.Decode(Files.ReadAllBytes(SaveLoad.FileName), SaveLoad.codeword);

    /// <summary>
    /// Writes past the store, so Writes is not raised and FailWritesWith has no effect.
    /// </summary>
    protected void WriteDocument(string json) => File.WriteAllBytes(Files.PathOf(SaveLoad.FileName), GameDataFile.Encode(json, SaveLoad.codeword));

    public void Dispose()
    {
        // SaveLoad lets go of the store before its folder is deleted.
        SaveLoad.Use(new SaveLoadServices());
        SaveLoad.gameData = GameData.CreateInitial();
        Files.Dispose();
    }
}
