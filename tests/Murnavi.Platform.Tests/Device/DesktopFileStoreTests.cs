/*
 * Exercises DesktopFileStore against real files in a throwaway folder. The tests write, move and
 * delete through the store, then look at the same folder with plain System.IO calls, so what is on
 * disk is checked as well as what the store answers. The last test goes through DeviceServices
 * instead, to see which root folder the store gets.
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
        store.WriteAllBytes("gameData.json", new byte[10_000]);
        // The second write is far shorter than the first (5 bytes after 10,000), so any tail of
        // the old content left behind would show in the comparison below.
        store.WriteAllBytes("gameData.json", "short"u8);

        Assert.Equal("short"u8.ToArray(), store.ReadAllBytes("gameData.json"));
        Assert.Equal(["gameData.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.PathOf("gameData.json")));
    }

    [Fact]
    public void Leftover_temporaries_of_a_crash_are_removed_at_start()
    {
        using var folder = new TempFolder();
        // Both files must exist before the store is constructed, because its constructor does the
        // clean-up. The whole file next to the torn one shows that only the temporary goes.
        File.WriteAllText(Path.Combine(folder.Path, ".gameData.json.0123.partial"), "torn");
        File.WriteAllText(Path.Combine(folder.Path, "gameData.json"), "whole");
        var store = new DesktopFileStore(folder.Path);
        Assert.Equal(["gameData.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        Assert.Equal("whole"u8.ToArray(), store.ReadAllBytes("gameData.json"));
    }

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
        // Queries check the name too: a bad name throws rather than answering false.
        Assert.Throws<ArgumentException>(() => store.Exists(name));
    }

    [Fact]
    public void Move_refuses_to_overwrite_and_delete_of_a_missing_file_is_quiet()
    {
        using var folder = new TempFolder();
        var store = new DesktopFileStore(folder.Path);
        store.WriteAllBytes("a.json", "a"u8);
        store.WriteAllBytes("b.json", "b"u8);
        // The refused move must leave a.json in place, since the next line moves the same file to
        // a free name.
        Assert.Throws<IOException>(() => store.Move("a.json", "b.json"));
        store.Move("a.json", "c.json");
        Assert.False(store.Exists("a.json"));
        Assert.Equal("a"u8.ToArray(), store.ReadAllBytes("c.json"));
        store.Delete("missing.json");
    }

    [Fact]
    public void The_data_folder_setting_overrides_the_platform_folder()
    {
        using var folder = new TempFolder();
        var wanted = Path.Combine(folder.Path, "second player");
        var store = DeviceServices.DataFolderStore(wanted);
        Assert.Equal(wanted, store.Root);
        // The folder did not exist before, so it was created on the way to opening the store.
        Assert.True(Directory.Exists(wanted));
    }
}
