using Murnavi.Engine.Core;
using Murnavi.Platform.Device.Links;
using Murnavi.Platform.Device.Notifications;

namespace Murnavi.Desktop;

/// <summary>Invitation links on the desktop: registering the game as their handler, and one instance per data folder.</summary>
internal static class Links
{
    /// <summary>The machine-wide list of data folders that game windows used, newest last.</summary>
    public static string RecentList => Path.Combine(DataFolder.Resolve(null), RecentInstances.FileName);

    /// <summary>
    /// Registers the handler. With <paramref name="pinned"/> (the player named a data folder) links
    /// always open that folder; otherwise they go to the game window used last (<see cref="Route"/>).
    /// </summary>
    public static int Register(string dataFolder, bool pinned)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("Registering invitation links is built for Linux; see the operations guide for Windows and macOS.");
            return 2;
        }
        var command = DesktopNotifications.SelfCommand(pinned ? dataFolder : null);
        command.Add("--link");
        var (ok, message) = LinkRegistration.RegisterOnLinux(command);
        (ok ? Console.Out : Console.Error).WriteLine(message);
        return ok ? 0 : 1;
    }

    /// <summary>
    /// A link launch that named no data folder: hands the link to the game window used last, or
    /// answers the folder to open it in (null: the platform's own).
    /// </summary>
    public static (bool HandedOff, string? DataFolder) Route(string link)
    {
        try
        {
            var (handedTo, openInstead) = RecentInstances.HandOff(RecentList, link);
            if (handedTo is not null)
            {
                Console.WriteLine("The link was handed to Murnavi running on " + handedTo + ".");
                return (true, null);
            }
            return (false, openInstead);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The list of game windows cannot be read (" + e.Message + "); the link opens in the default data folder.");
            return (false, null);
        }
    }

    static void Note(string dataFolder)
    {
        try { RecentInstances.Note(RecentList, dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Links] Links without a data folder will not find this instance: " + e.Message);
        }
    }

    /// <summary>
    /// This launch's claim on its data folder: the channel of links it will receive, or handedOff
    /// when another instance holds the folder and took the link (this launch should end).
    /// </summary>
    public static (InstanceChannel? Channel, bool HandedOff) Claim(EngineRuntime runtime, string dataFolder, string? link)
    {
        try
        {
            var channel = InstanceChannel.ClaimOrHandOff(dataFolder, link ?? "", runtime.MainThread.Post);
            if (channel is null)
            {
                Console.WriteLine("Murnavi is already running with this data folder" + (string.IsNullOrEmpty(link) ? "." : "; the link was handed to it."));
                return (null, true);
            }
            Note(dataFolder);
            channel.Activated += () =>
            {
                Log.Info("[Links] Another launch on this data folder came to this instance");
                Note(dataFolder);
            };
            return (channel, false);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException)
        {
            // Without the channel the game still runs; links from other launches just cannot reach it.
            Log.Warning("[Links] This instance cannot receive links from other launches: " + e.Message);
            return (null, false);
        }
    }
}
