/*
 * Starts the crash probe again and again on one data folder, kills it and checks the file it
 * leaves. BuildProbe compiles the probe once, RunAndKill returns the last step the child printed,
 * and LoadWithoutSettingAside reads the file through the game's own SaveLoad. The folder is kept
 * between trials, so the step found in one trial is what the next must find if its child reports
 * no save.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.Storage;
using Murnavi.Platform.Device;
using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;

namespace Murnavi.Platform.Tests.Device;

/// <summary>
/// A child process saves the local document in a loop and is killed with SIGKILL at random
/// moments; after every kill the file must load as a whole document: the last one the child
/// reported saved, or the one it was about to report.
/// </summary>
public class SaveCrashTests(ITestOutputHelper output)
{
    // The test's own game instance, so the document it loads and saves is its alone.
    readonly EngineRuntime _runtime = new();

    const int Trials = 40;

    static string RepoRoot()
    {
        // Climbs from the test's output folder until a parent holds the solution file, so the
        // result does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Murnavi.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found.");
    }

    static string BuildProbe()
    {
        // The probe is built in the same configuration as this assembly, because --no-dependencies
        // relies on libraries already built for it.
        var configuration = typeof(SaveCrashTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var project = Path.Combine(RepoRoot(), "tests", "Murnavi.CrashProbe", "Murnavi.CrashProbe.csproj");
        // The libraries it uses are built already with this test project; build only the probe.
        using var build = Process.Start(new ProcessStartInfo("dotnet", $"build \"{project}\" -c {configuration} --no-dependencies -nologo -v q")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Standard output is drained in the background while standard error is read to its end;
        // reading them one after the other could block both processes once a pipe fills up.
        var log = build.StandardOutput.ReadToEndAsync();
        build.StandardError.ReadToEnd();
        build.WaitForExit();
        Assert.True(build.ExitCode == 0, "The crash probe did not build:\n" + log.Result);
        return Path.Combine(Path.GetDirectoryName(project)!, "bin", configuration, "net10.0", "Murnavi.CrashProbe.dll");
    }

    [Fact]
    public void Killed_saves_leave_the_old_or_the_new_document()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // SIGKILL semantics
        var probe = BuildProbe();
        using var folder = new TempFolder();
        // The fixed seed repeats the same delays of 5 to 119 ms in each run, though where in a
        // save the kill lands still varies.
        var random = new Random(20261223);
        var lastSaved = 0;
        var killedMidRun = 0;

        for (var trial = 0; trial < Trials; trial++)
        {
            var (reported, sawOne) = RunAndKill(probe, folder.Path, TimeSpan.FromMilliseconds(random.Next(5, 120)));
            if (sawOne) killedMidRun++;
            var loaded = LoadWithoutSettingAside(folder.Path);
            var n = loaded.lastLeaderboardIteration;
            // If the child last reported step 12, the kill may have come before or after step 13
            // replaced the file, so 12 and 13 both pass. With no report seen, the floor is the
            // step found in the trial before.
            var floor = sawOne ? reported : lastSaved;
            Assert.True(n == floor || n == floor + 1, $"trial {trial}: the file holds step {n}, the child had saved {floor}");
            AssertWholeDocument(loaded, n);
            lastSaved = n;
        }
        output.WriteLine($"{Trials} kills, {killedMidRun} of them after at least one save; the last document was step {lastSaved}");
        // At least 20 of the 40 kills must follow a reported save, or the test would pass without
        // having tried much.
        Assert.True(killedMidRun >= Trials / 2, "too few kills landed while the child was saving");
    }

    static (int Reported, bool SawOne) RunAndKill(string probe, string folder, TimeSpan afterFirstSave)
    {
        using var child = Process.Start(new ProcessStartInfo("dotnet", $"\"{probe}\" \"{folder}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var reported = 0;
        var sawOne = false;
        var firstSave = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("saved ", StringComparison.Ordinal))
            {
                // Stored before the event is set, so the waiting thread never wakes to a step
                // still at 0.
                Volatile.Write(ref reported, int.Parse(line.AsSpan(6)));
                firstSave.Set();
            }
        };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        // The random delay counts from the first save, not from process start, so the kill lands
        // in the saving loop. A child silent for 20 seconds is killed too, with sawOne left false.
        if (firstSave.Wait(TimeSpan.FromSeconds(20)))
        {
            sawOne = true;
            Thread.Sleep(afterFirstSave);
        }
        child.Kill(); // SIGKILL: no finally blocks, no flushing
        // Without a timeout this also waits until the redirected output has been handled, so lines
        // printed just before the kill still count in the step returned.
        child.WaitForExit();
        return (Volatile.Read(ref reported), sawOne);
    }

    static GameData LoadWithoutSettingAside(string folder)
    {
        var store = new DesktopFileStore(folder);
        SaveLoad.Use(new SaveLoadServices { Files = store });
        try
        {
            Assert.True(store.Exists(SaveLoad.FileName));
            SaveLoad.Load();
            // An unreadable document would be renamed and replaced by a fresh one, which could
            // pass for step 0; no such file may exist.
            Assert.Empty(Directory.GetFiles(folder, "gameData.unreadable-*"));
            return SaveLoad.gameData;
        }
        finally
        {
            // SaveLoad is static, so its services are replaced even when an assertion fails, and
            // later code does not keep this folder's store.
            SaveLoad.Use(new SaveLoadServices());
        }
    }

    static void AssertWholeDocument(GameData d, int n)
    {
        if (n == 0) return; // killed before the first save: the child's fresh start document
        Assert.Equal($"لاعب {n} 😀", d.playerName);
        Assert.Equal(n % 97, d.coinAdCount);
        // Every field follows from the step: for 350 there are 250 stickers and a coinAdCount of
        // 59. Each sticker's flag flips from one step to the next, so a mix of two saves would
        // fail.
        Assert.Equal(200 + n % 300, d.stickersAvailable.stickers.Count);
        Assert.All(d.stickersAvailable.stickers, s => Assert.Equal((s.stickerID + n) % 2 == 0, s.available));
    }
}
