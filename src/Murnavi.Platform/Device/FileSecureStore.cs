using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using System.Text.Json;

namespace Murnavi.Platform.Device;

/// <summary>
/// Secrets in a file of the data folder that only the user can read (mode 0600), for machines
/// without a keyring that answers. The file is rewritten atomically; its mode is mended when found
/// wider. Secret values are never logged. A write is handed to the file store's writer: a failure
/// of the disk is logged there and tried again with the next change.
/// </summary>
public sealed class FileSecureStore : ISecureStore
{
    public const string FileName = "credentials.json";
    const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly DesktopFileStore _files;

    public FileSecureStore(DesktopFileStore files) => _files = files;

    /// <summary>
    /// Within this class Path means this property, not System.IO.Path.
    /// </summary>
    public string Path => _files.PathOf(FileName);

    /// <summary>
    /// Replaces an existing secret of the account; false means that the file could not be written.
    /// </summary>
    public bool Store(string account, string secret)
    {
        var entries = Read();
        entries[account] = secret;
        return Write(entries);
    }

    public string? Retrieve(string account) => Read().GetValueOrDefault(account);

    public void Remove(string account)
    {
        var entries = Read();
        // An unknown account causes no rewrite.
        if (entries.Remove(account)) Write(entries);
    }

    Dictionary<string, string> Read()
    {
        try
        {
            if (!_files.Exists(FileName)) return [];
            // The file may not be on the disk yet (its first write still pending): nothing to mend then.
            if (!OperatingSystem.IsWindows() && File.Exists(Path) && (File.GetUnixFileMode(Path) & ~UserOnly) != 0)
            {
                Log.Warning($"[SecureStore] {FileName} was readable by others; its mode is set back to 0600");
                File.SetUnixFileMode(Path, UserOnly);
            }
            return JsonSerializer.Deserialize<Dictionary<string, string>>(_files.ReadAllBytes(FileName)) ?? [];
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SecureStore] {FileName} cannot be read: {e.GetType().Name}");
            return [];
        }
    }

    bool Write(Dictionary<string, string> entries)
    {
        try
        {
            _files.WriteAllBytes(FileName, JsonSerializer.SerializeToUtf8Bytes(entries));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SecureStore] {FileName} was not saved: {e.Message}");
            return false;
        }
    }
}
