/*
 * Exercises the preferences kept as a JSON file in a data folder, through a real DesktopFileStore.
 * Writes go through that store, so a test calls Flush before it looks at the folder or opens it
 * with new objects. Building a second store and a second FilePreferences on the same folder plays
 * the part of a restart.
 */
using Murnavi.Platform.Device;
using System.Text.Json;

namespace Murnavi.Platform.Tests.Device;

public class FilePreferencesTests
{
    [Fact]
    public void Values_survive_a_restart_and_keep_their_kind()
    {
        using var folder = new TempFolder();
        var files = new DesktopFileStore(folder.Path);
        var prefs = new FilePreferences(files);
        Assert.False(prefs.HasKey("MV_FTUE_COMPLETED"));
        Assert.Equal(7, prefs.GetInt("MV_FTUE_COMPLETED", 7));
        prefs.SetInt("MV_FTUE_COMPLETED", 1);
        prefs.SetInt("MV_WinCountForRating", -3);
        prefs.SetString("MVLastServerRetrieved", "2026-12-23 05:41:27");
        prefs.SetString("arabic", "مرحبا 😀");
        prefs.SetInt("removed", 1);
        prefs.DeleteKey("removed");
        Assert.True(files.Flush()); // what the game does as it ends

        // New objects share no memory with the first pair, so what they return has to come from
        // the file.
        var againFiles = new DesktopFileStore(folder.Path);
        var again = new FilePreferences(againFiles);
        Assert.True(again.HasKey("MV_FTUE_COMPLETED"));
        Assert.Equal(1, again.GetInt("MV_FTUE_COMPLETED"));
        Assert.Equal(-3, again.GetInt("MV_WinCountForRating"));
        Assert.Equal("2026-12-23 05:41:27", again.GetString("MVLastServerRetrieved"));
        Assert.Equal("مرحبا 😀", again.GetString("arabic"));
        Assert.False(again.HasKey("removed"));
        // A key holds one kind: asking for the other gives the default.
        Assert.Equal("", again.GetString("MV_FTUE_COMPLETED"));
        Assert.Equal(0, again.GetInt("MVLastServerRetrieved"));
        again.SetString("MV_FTUE_COMPLETED", "now text");
        Assert.True(againFiles.Flush());
        // Read back by a third pair: the text replaced the number under the same key, so the
        // default 0 comes back and not the earlier 1.
        Assert.Equal(0, new FilePreferences(new DesktopFileStore(folder.Path)).GetInt("MV_FTUE_COMPLETED"));
    }

    [Fact]
    public void Unreadable_preferences_are_kept_aside_and_start_empty()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, FilePreferences.FileName), "{ torn");
        // LogLines gathers only what is logged after it subscribes, and only on this thread, so it
        // has to exist before the preferences meet the torn file.
        using var log = new LogLines();
        var files = new DesktopFileStore(folder.Path);
        var prefs = new FilePreferences(files);
        Assert.False(prefs.HasKey("x"));
        Assert.Single(Directory.GetFiles(folder.Path, "preferences.unreadable-*.json"));
        prefs.SetInt("x", 2);
        Assert.True(files.Flush());
        // Parsed independently of FilePreferences, to show that the replacement file is valid JSON
        // with the number at the top level.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder.Path, FilePreferences.FileName)));
        Assert.Equal(2, doc.RootElement.GetProperty("x").GetInt32());
        Assert.Contains(log.Lines, l => l.Contains(FilePreferences.FileName));
    }
}
