/*
 * Covers three services around the engine's frame loop: the main-thread queue, the rule that picks
 * the data folder, and the log file. The folder tests pass in platform, environment lookup and
 * home, so their results do not hang on the machine's own variables. The log is static, so its
 * test must close the file it opened.
 */
using Murnavi.Engine.Core;
using System.Runtime.InteropServices;

namespace Murnavi.Engine.Tests.Core;

public class ServicesTests
{
    [Fact]
    public void CallbacksPostedFromOtherThreadsRunOnTheMainThreadBetweenFrames()
    {
        var rt = new EngineRuntime();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var offMain = true;
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 3; i++) rt.MainThread.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
            offMain = rt.MainThread.IsMainThread;
        });
        worker.Start();
        // Joining first makes sure the three posts are done, so an empty list shows they were
        // queued and not run.
        worker.Join();
        Assert.False(offMain);
        Assert.Empty(ranOn);
        // A callback that throws must neither escape Step nor stay in the queue.
        rt.MainThread.Post(() => throw new InvalidOperationException("a failing callback"));
        rt.Step();
        Assert.Equal([mainThread, mainThread, mainThread], ranOn);
        Assert.Equal(0, rt.MainThread.Pending);
    }

    /// <summary>
    /// Columns are system, override, XDG_DATA_HOME and expected folder. An override is taken as it
    /// stands, without "Murnavi" added; a relative XDG path is ignored in favour of the home
    /// default.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Folders => new()
    {
        { "linux", null, null, "/home/u/.local/share/Murnavi" },
        { "linux", null, "/x/data", "/x/data/Murnavi" },
        { "linux", null, "relative/data", "/home/u/.local/share/Murnavi" },
        { "linux", "/tmp/other", "/x/data", "/tmp/other" },
        { "osx", null, null, "/home/u/Library/Application Support/Murnavi" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void DataFolderRule(string os, string? overrideDir, string? xdg, string expected)
    {
        var platform = os == "osx" ? OSPlatform.OSX : OSPlatform.Linux;
        var got = DataFolder.Resolve(overrideDir, platform, k => k == "XDG_DATA_HOME" ? xdg : null, "/home/u");
        Assert.Equal(expected, got);
    }

    [Fact]
    public void DataFolderOnWindowsUsesAppDataAndArgumentsAreParsed()
    {
        var got = DataFolder.Resolve(null, OSPlatform.Windows, k => k == "APPDATA" ? @"C:\Users\u\AppData\Roaming" : null, @"C:\Users\u");
        // Checking only start and end leaves the separator between them open.
        Assert.EndsWith("Murnavi", got);
        Assert.StartsWith(@"C:\Users\u\AppData\Roaming", got);
        Assert.Equal("d1", DataFolder.FromArgs(["--scene", "X", "--data", "d1"]));
        Assert.Equal("d2", DataFolder.FromArgs(["--data=d2"]));
        // The flag without a value after it counts as not given.
        Assert.Null(DataFolder.FromArgs(["--data"]));
    }

    [Fact]
    public void LogLinesReachTheFileExactlyAsWrittenAndThePreviousRunIsKept()
    {
        var dir = Directory.CreateTempSubdirectory("murnavi-log").FullName;
        var path = Path.Combine(dir, "engine.log");
        try
        {
            Log.OpenFile(path);
            Log.Info("[GameCanvas] My Game Data is NULL");
            // Opening the same path again moves the first run to ".prev" and starts an empty file.
            Log.OpenFile(path);
            Log.Warning("second run");
            Log.CloseFile();
            Assert.Contains("[GameCanvas] My Game Data is NULL", File.ReadAllText(path + ".prev"));
            var text = File.ReadAllText(path);
            Assert.Contains("WARN  second run", text);
            Assert.DoesNotContain("My Game Data", text);
        }
        finally
        {
            // If a check or read fails early, the file may still be open, so it is closed before
            // its folder is deleted.
            Log.CloseFile();
            Directory.Delete(dir, true);
        }
    }
}
