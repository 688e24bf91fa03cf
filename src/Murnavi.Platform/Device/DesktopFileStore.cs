using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using System.Runtime.InteropServices;

namespace Murnavi.Platform.Device;

/// <summary>
/// The data folder on a desktop file system. Every write goes to a temporary file in the same
/// folder, is flushed to the disk, renamed over the target and the folder itself is flushed, so a
/// crash or power cut leaves either the old or the new file. Files are created readable by the
/// user only.
/// <para>
/// Writes are durable but not waited for: <see cref="WriteAllBytes"/> copies the bytes and hands
/// them to one serial writer per file on a worker, so a frame never waits for the disk. A write
/// not yet started is replaced by a newer one of the same file; reads and existence checks see the
/// newest bytes handed over, written or not. A failed write is logged, kept, and tried again with
/// the next write of that file or at <see cref="Flush"/>, which waits for every write handed over
/// (the game calls it when it ends). Delete and Move wait for the file's pending writes first.
/// </para>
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

    public bool Exists(string name)
    {
        var path = PathOf(name);
        lock (_gate)
            if (_files.TryGetValue(name, out var file) && file.Newest is not null) return true;
        return File.Exists(path);
    }

    public byte[] ReadAllBytes(string name)
    {
        var path = PathOf(name);
        lock (_gate)
            if (_files.TryGetValue(name, out var file) && file.Newest is { } newest) return (byte[])newest.Clone();
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Hands the bytes (copied) to the file's writer and returns at once; see the class summary.
    /// Only a name outside the folder fails here; a failure of the disk is logged by the writer.
    /// </summary>
    public void WriteAllBytes(string name, ReadOnlySpan<byte> bytes)
    {
        PathOf(name);
        var copy = bytes.ToArray();
        lock (_gate)
        {
            if (!_files.TryGetValue(name, out var file)) _files[name] = file = new PendingFile();
            HandOver(name, file, copy);
        }
    }

    /// <summary>
    /// Waits until every write handed over so far is on the disk or has failed; a write that
    /// failed before is tried once more. Returns false when some file could not be written.
    /// </summary>
    public bool Flush()
    {
        List<(string Name, PendingFile File)> files;
        lock (_gate)
        {
            foreach (var (name, file) in _files)
                if (file.Failed is { } failed && file.Waiting is null) HandOver(name, file, failed);
            files = [.. _files.Select(kv => (kv.Key, kv.Value))];
        }
        foreach (var (_, file) in files) file.Idle.Wait();
        lock (_gate) return files.All(f => f.File.Failed is null);
    }

    /// <summary>The last failure of the writer, for the log's readers and tests; null while every write succeeded.</summary>
    public Exception? LastWriteError { get; private set; }

    readonly Lock _gate = new();
    readonly Dictionary<string, PendingFile> _files = new(StringComparer.Ordinal);

    sealed class PendingFile
    {
        // Handed over and not started yet; a newer write replaces it.
        public byte[]? Waiting;
        // Being written by the worker now.
        public byte[]? Writing;
        // The last attempt failed; kept so reads still see it and Flush or the next write tries again.
        public byte[]? Failed;
        public bool Draining;
        public readonly ManualResetEventSlim Idle = new(true);

        public byte[]? Newest => Waiting ?? Writing ?? Failed;
    }

    // Under the gate.
    void HandOver(string name, PendingFile file, byte[] bytes)
    {
        file.Waiting = bytes;
        file.Failed = null;
        if (file.Draining) return;
        file.Draining = true;
        file.Idle.Reset();
        ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(name, file), null);
    }

    void Drain(string name, PendingFile file)
    {
        while (true)
        {
            byte[] bytes;
            lock (_gate)
            {
                if (file.Waiting is null)
                {
                    file.Draining = false;
                    file.Idle.Set();
                    return;
                }
                bytes = file.Writing = file.Waiting;
                file.Waiting = null;
            }
            Exception? error = null;
            // Any failure, not only the disk's: the writer must go on, and Flush must not wait forever.
            try { WriteDurably(name, bytes); }
            catch (Exception e) { error = e; }
            lock (_gate)
            {
                file.Writing = null;
                if (error is not null)
                {
                    LastWriteError = error;
                    // A newer write already waiting supersedes the failed bytes.
                    if (file.Waiting is null) file.Failed = bytes;
                }
            }
            if (error is not null) Log.Error($"[Files] {name} was not saved: {error.Message}");
        }
    }

    // Waits for the file's writer; Delete and Move act on the disk after it.
    void Settle(string name)
    {
        PendingFile? file;
        lock (_gate) _files.TryGetValue(name, out file);
        file?.Idle.Wait();
    }

    void Forget(string name)
    {
        lock (_gate)
            if (_files.TryGetValue(name, out var file) && !file.Draining) file.Failed = null;
    }

    void WriteDurably(string name, byte[] bytes)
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
        var path = PathOf(name);
        Settle(name);
        Forget(name);
        File.Delete(path);
        FlushFolder();
    }

    public void Move(string name, string newName)
    {
        var from = PathOf(name);
        var to = PathOf(newName);
        Settle(name);
        Settle(newName);
        File.Move(from, to, overwrite: false);
        Forget(name);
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
