/*
 * Tests the list of recently used data folders and how a link is routed with it: to the newest
 * folder whose instance answers, or else to a folder to be opened. HandOff returns a pair, with
 * the first item set when a running instance took the link and the second when a folder should be
 * opened instead. The list is ordered oldest first, and it lives with the data folders in one
 * temporary folder per test.
 */
using Murnavi.Platform.Device.Links;
using System.Collections.Concurrent;

namespace Murnavi.Platform.Tests.Device;

public sealed class RecentInstancesTests : IDisposable
{
    readonly TempFolder _machine = new();

    public void Dispose() => _machine.Dispose();

    string List => Path.Combine(_machine.Path, RecentInstances.FileName);

    string Folder(string name) => Directory.CreateDirectory(Path.Combine(_machine.Path, name)).FullName;

    /// <summary>
    /// Subscribes before running the queued action, because the action is what raises LinkOpened.
    /// The handler stays attached, and the result is null if the action carried no link.
    /// </summary>
    static string Received(BlockingCollection<Action> posted, InstanceChannel channel)
    {
        string? link = null;
        channel.LinkOpened += l => link = l;
        Assert.True(posted.TryTake(out var work, 5000), "nothing arrived");
        work();
        return link!;
    }

    [Fact]
    public void A_link_goes_to_the_window_used_last_then_to_an_older_one_then_opens_the_last_folder()
    {
        string a = Folder("A"), b = Folder("B");
        var toA = new BlockingCollection<Action>();
        var toB = new BlockingCollection<Action>();
        using var first = InstanceChannel.ClaimOrHandOff(a, "", toA.Add)!;
        RecentInstances.Note(List, a);
        // Not under using, since the test closes this window halfway through.
        var second = InstanceChannel.ClaimOrHandOff(b, "", toB.Add)!;
        RecentInstances.Note(List, b);

        Assert.Equal((b, null), RecentInstances.HandOff(List, "murnavi://join?private_room=13579"));
        Assert.Equal("murnavi://join?private_room=13579", Received(toB, second));
        Assert.Empty(toA);

        // B closes: its folder is still the newest in the list, but A is the window that answers.
        second.Dispose();
        Assert.Equal((a, null), RecentInstances.HandOff(List, "murnavi://join?private_room=24680"));
        Assert.Equal("murnavi://join?private_room=24680", Received(toA, first));

        // Coming back to A makes it the newest; with nothing running, its folder is the one to open.
        RecentInstances.Note(List, a);
        // The using on first disposes it again at the end, so Dispose has to allow a second call.
        first.Dispose();
        Assert.Equal([b, a], RecentInstances.Read(List));
        Assert.Equal((null, a), RecentInstances.HandOff(List, "murnavi://join?private_room=11111"));
    }

    [Fact]
    public void The_list_keeps_each_folder_once_drops_the_oldest_and_skips_what_is_not_a_folder_path()
    {
        Assert.Equal((null, null), RecentInstances.HandOff(List, "murnavi://join?private_room=11111"));
        File.WriteAllLines(List, ["relative/folder", "", Folder("kept")]);
        // With "kept" already listed, Kept + 2 more folders push out the three oldest: "kept", p0
        // and p1. The trailing separator means p5 is later noted in a second spelling.
        for (var i = 0; i < RecentInstances.Kept + 2; i++) RecentInstances.Note(List, Folder("p" + i) + Path.DirectorySeparatorChar);
        RecentInstances.Note(List, Folder("p5"));

        var folders = RecentInstances.Read(List);
        Assert.Equal(RecentInstances.Kept, folders.Count);
        Assert.Equal(folders.Count, folders.Distinct().Count());
        Assert.Equal(Folder("p5"), folders[^1]);
        Assert.DoesNotContain(Folder("kept"), folders);
        Assert.DoesNotContain(Folder("p0"), folders);
        Assert.All(folders, f => Assert.True(Path.IsPathFullyQualified(f)));

        // A folder deleted since is not opened; the newest one that exists is.
        Directory.Delete(Folder("p5"));
        // p5 is still last in the list but gone from the disk, so the entry before it is chosen.
        Assert.Equal((null, folders[^2]), RecentInstances.HandOff(List, "murnavi://join?private_room=11111"));
    }
}
