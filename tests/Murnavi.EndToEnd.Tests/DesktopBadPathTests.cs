/*
 * Starts the desktop program as a process of its own with paths it cannot use, and checks how it
 * reports them. Each test prepares one kind of bad path, through a plain file, /proc, Unix
 * permissions or a missing home, and hands the result of the run to AssertOneLine.
 */
namespace Murnavi.EndToEnd.Tests;

/// <summary>Bad folders and files on the command line end the program with one clear line and exit code 2.</summary>
public class DesktopBadPathTests
{
    /// <summary>
    /// For runs where only the arguments matter and the environment stays as it is.
    /// </summary>
    static readonly Dictionary<string, string?> NoChange = [];

    /// <summary>
    /// The exit code is checked first, with the error text as the message, so a crash shows its
    /// cause. A stack trace would add lines and fail the count; expected is only a fragment of the
    /// one line allowed.
    /// </summary>
    static void AssertOneLine((int code, string stdout, string stderr) run, string expected)
    {
        Assert.True(run.code == 2, $"exit {run.code}: {run.stderr}");
        var lines = run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, run.stderr);
        Assert.StartsWith("murnavi: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_cannot_be_made_or_cannot_be_written()
    {
        // GetTempFileName also creates the file, so the first path exists as a file and the second
        // has a file where its parent folder should be.
        var file = Path.GetTempFileName();
        try
        {
            AssertOneLine(DesktopProcess.RunBare(NoChange, "--data", file, "--frames", "1"), "is a file, not a folder");
            AssertOneLine(DesktopProcess.RunBare(NoChange, "--data", Path.Combine(file, "below"), "--frames", "1"), "cannot be created");
            // The process folder refuses new files to everyone, the administrator too.
            AssertOneLine(DesktopProcess.RunBare(NoChange, "--data", "/proc/self", "--frames", "1"), "cannot be written to");
        }
        finally { File.Delete(file); }
    }

    [UnprivilegedFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_data_folder_that_cannot_be_read_is_named()
    {
        var folder = Directory.CreateTempSubdirectory("murnavi-noread").FullName;
        try
        {
            // Without the read bit, files can still be created in the folder but it cannot be
            // listed, so the failure is about reading and not writing.
            File.SetUnixFileMode(folder, UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            AssertOneLine(DesktopProcess.RunBare(NoChange, "--data", folder, "--frames", "1"), "cannot be read");
        }
        finally
        {
            // The recursive delete has to list the folder, so the read bit must come back first.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_home_folder_that_does_not_exist_is_named_when_no_data_folder_is_given()
    {
        var home = Path.Combine(Path.GetTempPath(), "murnavi-no-home-" + Guid.NewGuid().ToString("N"));
        // A screenshot run: a frame-time run without a data folder plays in a temporary one.
        var shot = Path.Combine(Path.GetTempPath(), "murnavi-no-home-" + Guid.NewGuid().ToString("N") + ".png");
        // XDG_DATA_HOME is cleared because it would offer a place for the data without the home
        // folder.
        var run = DesktopProcess.RunBare(new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null }, "--screenshot", "Showcase", shot);
        AssertOneLine(run, "the home folder");
        // Reporting the missing home must not create it on the way.
        Assert.False(Directory.Exists(home));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_named()
    {
        using var data = new DesktopProcess();
        AssertOneLine(data.Run("--screenshot", "Showcase", "/proc/self/shot.png"), "cannot be written");
        AssertOneLine(data.Run("--screenshot", "Showcase", data.DataDir), "is a folder");
    }
}

public sealed class UnprivilegedFactAttribute : FactAttribute
{
    public UnprivilegedFactAttribute()
    {
        // Setting Skip here makes xUnit report the test as skipped with this reason; left null,
        // the test runs.
        if (OperatingSystem.IsWindows() || Environment.UserName == "root")
            Skip = "file permissions do not stop the administrator (or Windows uses others): run as an ordinary user";
    }
}
