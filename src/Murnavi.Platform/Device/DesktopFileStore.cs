using Murnavi.Game.Platform;
using System.Runtime.InteropServices;

namespace Murnavi.Platform.Device;

/// <summary>
/// The data folder on a desktop file system. Every write goes to a temporary file in the same
/// folder, is flushed to the disk, renamed over the target and the folder itself is flushed, so a
/// crash or power cut leaves either the old or the new file. Files are created readable by the
/// user only.
/// </summary>
public sealed class DesktopFileStore : IFileStore
{
    const string TempSuffix = ".partial";
    const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public DesktopFileStore(string root)
    {
        Root = Path.GetFullPath(root);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Root);
        else Directory.CreateDirectory(Root, UserOnly | UnixFileMode.UserExecute);
        RemoveLeftoverTemporaries();
    }

    public string Root { get; }

    /// <summary>The full path of a stored file, for the few adapters that need a path (logs, databases).</summary>
    public string PathOf(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0', ':']) >= 0
            || name.EndsWith(TempSuffix, StringComparison.Ordinal) || Path.IsPathRooted(name))
            throw new ArgumentException($"\"{name}\" is not a file name inside the data folder.", nameof(name));
        return Path.Combine(Root, name);
    }

    public bool Exists(string name) => File.Exists(PathOf(name));

    public byte[] ReadAllBytes(string name) => File.ReadAllBytes(PathOf(name));

    public void WriteAllBytes(string name, ReadOnlySpan<byte> bytes)
    {
        var target = PathOf(name);
        var temp = Path.Combine(Root, $".{name}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FlushFolder();
    }

    public void Delete(string name)
    {
        File.Delete(PathOf(name));
        FlushFolder();
    }

    public void Move(string name, string newName)
    {
        File.Move(PathOf(name), PathOf(newName), overwrite: false);
        FlushFolder();
    }

    // A crash between creating and renaming a temporary file leaves it behind; it never holds the
    // only copy of anything.
    void RemoveLeftoverTemporaries()
    {
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(Root, "." + "*" + TempSuffix)) TryDelete(leftover);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // The rename is durable only once the folder's entry is on the disk too.
    void FlushFolder()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var fd = Native.open(Root, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
