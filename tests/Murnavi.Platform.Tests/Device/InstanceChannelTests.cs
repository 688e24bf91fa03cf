/*
 * Covers how a launch either becomes the running instance of a data folder or passes its link to
 * the one already there, and how game links are recognised and registered with the desktop.
 * ClaimOrHandOff returns a channel to the instance that claims the folder and null to one that
 * handed off. The running channel raises its events from actions given to the post callback, so
 * the tests queue these and run them by hand.
 */
using Murnavi.Platform.Device.Links;
using System.Collections.Concurrent;

namespace Murnavi.Platform.Tests.Device;

public sealed class InstanceChannelTests : IDisposable
{
    readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void A_second_launch_on_the_same_data_folder_hands_its_link_to_the_running_one()
    {
        var posted = new BlockingCollection<Action>();
        using var first = InstanceChannel.ClaimOrHandOff(_data.Path, "", posted.Add);
        Assert.NotNull(first);
        var received = new List<string>();
        first.LinkOpened += received.Add;

        Assert.Null(InstanceChannel.ClaimOrHandOff(_data.Path, "murnavi://join?private_room=24680", _ => Assert.Fail("the second launch must not listen")));
        // The link arrives in the background, hence the wait of up to five seconds. LinkOpened is
        // raised only when the queued action runs.
        Assert.True(posted.TryTake(out var work, 5000));
        work();
        Assert.Equal(["murnavi://join?private_room=24680"], received);

        // A launch without a link only asks the running one to come forward.
        var activated = 0;
        first.Activated += () => activated++;
        Assert.Null(InstanceChannel.ClaimOrHandOff(_data.Path, "", _ => { }));
        Assert.True(posted.TryTake(out work, 5000));
        work();
        Assert.Equal(1, activated);
        Assert.Single(received);
    }

    [Fact]
    public void A_socket_left_by_an_instance_that_died_is_taken_over()
    {
        // A plain empty file under the socket's name has no listener behind it, so the launch must
        // claim the folder and keep its own link as CurrentLink.
        File.WriteAllText(Path.Combine(_data.Path, InstanceChannel.SocketName), "");
        using var channel = InstanceChannel.ClaimOrHandOff(_data.Path, "murnavi://join?private_room=11111", _ => { });
        Assert.NotNull(channel);
        Assert.Equal("murnavi://join?private_room=11111", channel.CurrentLink);
    }

    [Theory]
    [InlineData("murnavi://join?private_room=12345", true)]
    [InlineData("MURNAVI:x", true)]
    [InlineData("https://example.com/?private_room=1", false)]
    [InlineData("murnavi://join\n--data /etc", false)]
    public void Only_the_games_own_links_are_taken_from_the_command_line(string text, bool taken) =>
        Assert.Equal(taken, LinkRegistration.IsGameLink(text));

    [Fact]
    public void The_desktop_entry_quotes_only_the_arguments_that_need_it_and_ends_with_the_link()
    {
        // A space or a quote makes an argument need quoting, while a percent sign does not: it is
        // only doubled, so /home/c/50% becomes /home/c/50%%. The closing %u stays single because
        // the desktop replaces it with the link.
        var entry = LinkRegistration.DesktopEntry(["/opt/mur navi/murnavi", "/opt/murnavi/murnavi.dll", "--data", "/home/a \"b\"/100%", "/home/c/50%", "--link"]);
        Assert.Contains("Exec=\"/opt/mur navi/murnavi\" /opt/murnavi/murnavi.dll --data \"/home/a \\\"b\\\"/100%%\" /home/c/50%% --link %u\n", entry);
        Assert.Contains("MimeType=x-scheme-handler/murnavi;", entry);
    }
}
