/*
 * Checks how the pictures folder is read from an XDG user-dirs file and which addresses are passed
 * on to be opened. xUnit builds a new instance for each test case, so each one works in its own
 * temporary folder, which Dispose deletes.
 */
using Murnavi.Platform.Device;

namespace Murnavi.Platform.Tests.Device;

public sealed class DesktopShareTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("murnavi-share-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/sara/Bilder")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/data/pics\"", "/data/pics")]
    [InlineData("XDG_PICTURES_DIR=\"relative/pics\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    public void The_pictures_folder_comes_from_the_users_xdg_folders_file(string text, string? expected)
    {
        var file = Path.Combine(_folder, "user-dirs.dirs");
        File.WriteAllText(file, text);
        // $HOME is filled in from the second argument, so "$HOME/Bilder" gives /home/sara/Bilder.
        // A relative path, a missing key or a missing file gives null.
        Assert.Equal(expected, DesktopShare.ReadUserDirs(file, "/home/sara"));
        Assert.Null(DesktopShare.ReadUserDirs(Path.Combine(_folder, "missing"), "/home/sara"));
    }

    [Fact]
    public void Only_web_addresses_reach_the_opener_and_there_is_no_share_sheet()
    {
        var opened = new List<string>();
        // The list takes the place of the opener, so no browser starts and the refused addresses
        // can be seen to be absent.
        var share = new DesktopShare(_folder, Path.Combine(_folder, "Pictures"), opened.Add);
        Assert.False(share.HasShareSheet);
        Assert.True(share.OpenUrl("https://murnavi.app/privacy"));
        Assert.False(share.OpenUrl("file:///etc/passwd"));
        Assert.False(share.OpenUrl("javascript:alert(1)"));
        Assert.Equal(["https://murnavi.app/privacy"], opened);
        Assert.Equal(Path.Combine(_folder, "cache"), share.TemporaryFolder);
    }
}
