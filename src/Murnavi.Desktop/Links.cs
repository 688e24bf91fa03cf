using Murnavi.Engine.Core;
using Murnavi.Platform.Device.Links;
using Murnavi.Platform.Device.Notifications;

namespace Murnavi.Desktop;

/// <summary>Invitation links on the desktop: registering the game as their handler, and one instance per data folder.</summary>
internal static class Links
{
    public static int Register(string dataFolder)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("Registering invitation links is built for Linux; see the operations guide for Windows and macOS.");
            return 2;
        }
        var command = DesktopNotifications.SelfCommand(dataFolder);
        command.Add("--link");
        var (ok, message) = LinkRegistration.RegisterOnLinux(command);
        (ok ? Console.Out : Console.Error).WriteLine(message);
        return ok ? 0 : 1;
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
            channel.Activated += () => Log.Info("[Links] Another launch on this data folder came to this instance");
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
