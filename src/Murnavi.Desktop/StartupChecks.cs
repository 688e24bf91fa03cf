/*
 * Probes the paths of a run by really using them, so a bad one is reported before other code opens
 * it. Failed is the entry point: it asks DataFolderProblem, then OutputProblem, and prints the
 * first message it gets. Both return null when nothing is wrong and have effects on disk, since
 * they create missing folders and leave them there. The data path comes from DataFolder.Resolve,
 * so the folder tested follows the same rule as the engine's.
 */
using Murnavi.Engine.Core;

namespace Murnavi.Desktop;

/// <summary>
/// The paths a run depends on, checked before anything opens them: the data folder (given with
/// --data, or the platform's one under the home folder) must be a folder the player can read and
/// write, and a screenshot's file must be writable. A problem is one plain line on the error
/// stream and exit code 2, instead of a stack trace later on.
/// </summary>
internal static class StartupChecks
{
    public const int ExitCode = 2;

    /// <summary>True (after writing the line) when the run cannot go on.</summary>
    public static bool Failed(string? dataDir, string? screenshotPath, TextWriter error)
    {
        // The ?? stops at the first problem, so the screenshot path is neither tested nor its
        // folder created when the data folder fails.
        var problem = DataFolderProblem(dataDir) ?? (screenshotPath is null ? null : OutputProblem(screenshotPath));
        if (problem is null) return false;
        error.WriteLine("murnavi: " + problem);
        return true;
    }

    public static string? DataFolderProblem(string? dataDir)
    {
        if (string.IsNullOrWhiteSpace(dataDir))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // Mirrors the choices in DataFolder.Resolve and must change with them. On Linux,
            // XDG_DATA_HOME=data is relative, so it is ignored and the home folder counts.
            var usesHome = OperatingSystem.IsWindows()
                ? string.IsNullOrEmpty(Environment.GetEnvironmentVariable("APPDATA"))
                : OperatingSystem.IsMacOS() || string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg);
            // Must come before CreateDirectory, which would create a missing home along the way,
            // or a folder relative to the working directory if home is empty.
            if (usesHome && (string.IsNullOrEmpty(home) || !Directory.Exists(home)))
                return $"the home folder '{home}' does not exist; give a data folder with --data DIR";
        }
        string path;
        // This overload only computes the path; the one-argument overload would also create the
        // folder, outside the handling below.
        try { path = DataFolder.Resolve(dataDir, CurrentOs(), Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"the data folder '{dataDir}' is not a valid path";
        }
        if (File.Exists(path)) return $"the data folder '{path}' is a file, not a folder";
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"the data folder '{path}' cannot be created ({Reason(e)})";
        }
        // Opens the listing without walking it, so a full folder costs little.
        try { using var _ = Directory.EnumerateFileSystemEntries(path).GetEnumerator(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder '{path}' cannot be read ({Reason(e)})";
        }
        // The process id keeps two runs starting together from sharing a probe file.
        var probe = Path.Combine(path, ".murnavi-write-check-" + Environment.ProcessId);
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder '{path}' cannot be written to ({Reason(e)})";
        }
        return null;
    }

    public static string? OutputProblem(string file)
    {
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"the screenshot file '{file}' is not a valid path";
        }
        if (Directory.Exists(full)) return $"the screenshot file '{full}' is a folder";
        var folder = Path.GetDirectoryName(full) ?? full;
        try
        {
            if (File.Exists(folder)) return $"the screenshot cannot be written: '{folder}' is a file, not a folder";
            Directory.CreateDirectory(folder);
            // Must be read before the open below, which creates a missing file; only a file made
            // by this check is deleted.
            var existed = File.Exists(full);
            // OpenOrCreate leaves an earlier screenshot's content intact, where Create would empty
            // it.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"the screenshot file '{full}' cannot be written ({Reason(e)})";
        }
        return null;
    }

    static System.Runtime.InteropServices.OSPlatform CurrentOs() =>
        OperatingSystem.IsWindows() ? System.Runtime.InteropServices.OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? System.Runtime.InteropServices.OSPlatform.OSX
        : System.Runtime.InteropServices.OSPlatform.Linux;

    /// <summary>
    /// The final full stop is trimmed because the text goes inside parentheses.
    /// </summary>
    static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "a folder on the way does not exist",
        _ => e.Message.TrimEnd('.'),
    };
}
