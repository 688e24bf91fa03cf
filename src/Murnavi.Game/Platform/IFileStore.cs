namespace Murnavi.Game.Platform;

/// <summary>
/// The app's persistent data folder. Names are relative file names inside it ("gameData.json");
/// a name that would leave the folder is refused with <see cref="ArgumentException"/>.
/// Failures are reported as <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
/// </summary>
public interface IFileStore
{
    bool Exists(string name);

    byte[] ReadAllBytes(string name);

    /// <summary>
    /// Replaces the file as a whole: the bytes go to a temporary file that is flushed to the disk
    /// and then renamed over the old one, so after a crash the file holds the old or the new bytes.
    /// </summary>
    void WriteAllBytes(string name, ReadOnlySpan<byte> bytes);

    /// <summary>Deletes the file; nothing happens when it does not exist.</summary>
    void Delete(string name);

    /// <summary>Renames a file inside the folder; fails when the target exists.</summary>
    void Move(string name, string newName);
}
