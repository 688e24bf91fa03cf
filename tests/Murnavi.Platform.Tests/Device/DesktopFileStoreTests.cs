/*
 * Exercises DesktopFileStore on real temporary folders: whole-file replacement, name checks,
 * moves, deletes and recovery from failed writes. A write may still be pending when WriteAllBytes
 * returns, while reads through the store already see it. The tests therefore call Flush before
 * looking at the disk directly, and its result tells whether the pending writes succeeded. One
 * last test covers the choice of data folder.
 */
using Murnavi.Platform.Device;

namespace Murnavi.Platform.Tests.Device;

public class DesktopFileStoreTests
{
    [Fact]
    public void Writes_replace_the_whole_file_and_leave_no_temporary_behind()
    {
        using var folder = new TempFolder();
        var store = new DesktopFileStore(folder.Path);
        // The long content comes first: writing 5 bytes over 10,000 in place would leave the old
        // tail behind.
        store.WriteAllBytes("gameData.json", new byte[10_000]);
        store.WriteAllBytes("gameData.json", "short"u8);

        Assert.Equal("short"u8.ToArray(), store.ReadAllBytes("gameData.json"));
        Assert.True(store.Flush());
        Assert.Equal("short"u8.ToArray(), File.ReadAllBytes(store.PathOf("gameData.json")));
        Assert.Equal(["gameData.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        // Unix file modes cannot be read on Windows; elsewhere only the owner may read and write
        // the file.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.PathOf("gameData.json")));
    }

    [Fact]
    public void Leftover_temporaries_of_a_crash_are_removed_at_start()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, ".gameData.json.0123.partial"), "torn");
        File.WriteAllText(Path.Combine(folder.Path, "gameData.json"), "whole");
        // The constructor does the cleaning: the dotted .partial file goes and the finished
        // document stays.
        var store = new DesktopFileStore(folder.Path);
        Assert.Equal(["gameData.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        Assert.Equal("whole"u8.ToArray(), store.ReadAllBytes("gameData.json"));
    }

    /// <summary>
    /// The backslash is refused on each platform, even where it is legal in a file name. The last
    /// name stays inside the folder but has the form of the store's own temporaries, which are
    /// deleted at start.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../outside.json")]
    [InlineData("sub/file.json")]
    [InlineData("sub\\file.json")]
    [InlineData("/etc/passwd")]
    [InlineData(".x.partial")]
    public void Names_that_leave_the_folder_are_refused(string name)
    {
        using var folder = new TempFolder();
        var store = new DesktopFileStore(folder.Path);
        Assert.Throws<ArgumentException>(() => store.WriteAllBytes(name, "x"u8));
        // Even a query must throw for such a name, not just answer false.
        Assert.Throws<ArgumentException>(() => store.Exists(name));
    }

    [Fact]
    public void Move_refuses_to_overwrite_and_delete_of_a_missing_file_is_quiet()
    {
        using var folder = new TempFolder();
        var store = new DesktopFileStore(folder.Path);
        store.WriteAllBytes("a.json", "a"u8);
        store.WriteAllBytes("b.json", "b"u8);
        // The refused move must leave a.json in place, as the next line moves it again.
        Assert.Throws<IOException>(() => store.Move("a.json", "b.json"));
        store.Move("a.json", "c.json");
        Assert.False(store.Exists("a.json"));
        Assert.Equal("a"u8.ToArray(), store.ReadAllBytes("c.json"));
        // Passes by not throwing.
        store.Delete("missing.json");
    }

    [Fact]
    public void Saves_in_a_row_end_with_the_last_on_disk_and_a_read_right_after_a_save_sees_it()
    {
        using var folder = new TempFolder();
        var store = new DesktopFileStore(folder.Path);
        // The padding grows by 37 characters a round, from 0 to 7,363, so a mix of two saves would
        // not match the expected bytes.
        for (var i = 0; i < 200; i++)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes($"document {i} " + new string('x', i * 37));
            store.WriteAllBytes("gameData.json", bytes);
            Assert.True(store.Exists("gameData.json"));
            Assert.Equal(bytes, store.ReadAllBytes("gameData.json"));
        }
        var last = System.Text.Encoding.UTF8.GetBytes("document 199 " + new string('x', 199 * 37));
        // A quit right after the last save: the game flushes the store as it ends.
        Assert.True(store.Flush());
        Assert.Equal(last, File.ReadAllBytes(store.PathOf("gameData.json")));
        // A new store has nothing of the first one's in memory, so this read has to come from the
        // disk.
        Assert.Equal(last, new DesktopFileStore(folder.Path).ReadAllBytes("gameData.json"));
        Assert.Equal(["gameData.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void The_bytes_handed_over_are_copied_so_a_later_change_of_the_buffer_is_not_written()
    {
        using var folder = new TempFolder();
        var store = new DesktopFileStore(folder.Path);
        var buffer = "first"u8.ToArray();
        store.WriteAllBytes("a.json", buffer);
        // Changed before the flush, while the write may still be pending; a store that kept a
        // reference could write "First".
        buffer[0] = (byte)'F';
        Assert.True(store.Flush());
        Assert.Equal("first"u8.ToArray(), File.ReadAllBytes(store.PathOf("a.json")));
    }

    [Fact]
    public void A_failed_write_is_reported_kept_for_reads_and_does_not_lose_the_next_save()
    {
        using var folder = new TempFolder();
        // A subfolder serves as the root, so it can be deleted and recreated while the temporary
        // folder remains.
        var root = Path.Combine(folder.Path, "data");
        var store = new DesktopFileStore(root);
        store.WriteAllBytes("gameData.json", "old"u8);
        // Gets "old" onto the disk first, so the later failure concerns only the "unsaved" write.
        Assert.True(store.Flush());

        // The folder becomes unwritable (gone: root can write to any mode, so a mode would not do).
        Directory.Delete(root, recursive: true);
        store.WriteAllBytes("gameData.json", "unsaved"u8);
        // Flush reports the failure by returning false, and the exception is kept in
        // LastWriteError.
        Assert.False(store.Flush());
        Assert.IsAssignableFrom<IOException>(store.LastWriteError);
        // The folder is gone, so these bytes can only come from memory.
        Assert.Equal("unsaved"u8.ToArray(), store.ReadAllBytes("gameData.json"));

        // Tried again at the next flush once the folder is back, and the next save wins over it.
        Directory.CreateDirectory(root);
        // No new save is made here: Flush itself retries the failed write.
        Assert.True(store.Flush());
        Assert.Equal("unsaved"u8.ToArray(), File.ReadAllBytes(Path.Combine(root, "gameData.json")));
        Directory.Delete(root, recursive: true);
        store.WriteAllBytes("gameData.json", "lost?"u8);
        Assert.False(store.Flush());
        Directory.CreateDirectory(root);
        // Replaces the failed "lost?" content, which must not reach the disk after the newer save.
        store.WriteAllBytes("gameData.json", "next"u8);
        Assert.True(store.Flush());
        Assert.Equal("next"u8.ToArray(), File.ReadAllBytes(Path.Combine(root, "gameData.json")));
    }

    [Fact]
    public void Delete_and_move_wait_for_the_files_pending_write()
    {
        using var folder = new TempFolder();
        var store = new DesktopFileStore(folder.Path);
        // One mebibyte makes it likelier that the write is still under way when Delete is called.
        store.WriteAllBytes("a.json", new byte[1 << 20]);
        store.Delete("a.json");
        Assert.True(store.Flush());
        Assert.False(store.Exists("a.json"));
        // A write finishing after the delete would bring the file back.
        Assert.False(File.Exists(store.PathOf("a.json")));

        store.WriteAllBytes("b.json", "b"u8);
        store.Move("b.json", "c.json");
        Assert.False(store.Exists("b.json"));
        // Read without a Flush, so Move itself must have put the pending bytes on disk under the
        // new name.
        Assert.Equal("b"u8.ToArray(), File.ReadAllBytes(store.PathOf("c.json")));
    }

    [Fact]
    public void The_data_folder_setting_overrides_the_platform_folder()
    {
        using var folder = new TempFolder();
        // This folder does not exist yet, and its name contains a space; the store has to create
        // it.
        var wanted = Path.Combine(folder.Path, "second player");
        var store = DeviceServices.DataFolderStore(wanted);
        Assert.Equal(wanted, store.Root);
        Assert.True(Directory.Exists(wanted));
    }
}
