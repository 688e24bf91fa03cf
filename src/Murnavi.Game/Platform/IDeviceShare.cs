using Murnavi.Engine.Core;

namespace Murnavi.Game.Platform;

/// <summary>
/// The device's share sheet, pictures folder and browser. Main thread only; the calls hand their
/// work to the system and return at once.
/// </summary>
public interface IDeviceShare
{
    /// <summary>Whether the system has a share sheet; where it has none the game copies the text instead.</summary>
    bool HasShareSheet { get; }

    /// <summary>Opens the system share sheet with a subject and a text, and a file when given.</summary>
    void Share(string? subject, string? text, string? filePath);

    /// <summary>The folder screenshots are saved to: the user's pictures folder, in an album named after the game.</summary>
    string PicturesFolder { get; }

    /// <summary>A folder for files that only live until they are shared.</summary>
    string TemporaryFolder { get; }

    /// <summary>Opens a web address (http, https) in the system browser; other schemes are refused.</summary>
    bool OpenUrl(string url);
}

/// <summary>The share facilities of the running game, set by the composition root.</summary>
public static class DeviceShare
{
    static readonly RuntimeLocal<IDeviceShare?> _instance = new();

    /// <summary>The device's facilities; a stand-in that keeps everything in memory until the root sets the real one.</summary>
    public static IDeviceShare Instance
    {
        get => _instance.Value ??= new MemoryDeviceShare();
        set => _instance.Value = value;
    }

    /// <summary>Whether a web address may be handed to the browser: absolute http or https only.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}

/// <summary>A device without a share sheet whose browser only records what it was given.</summary>
public sealed class MemoryDeviceShare : IDeviceShare
{
    public MemoryDeviceShare(string? folder = null)
    {
        var root = folder ?? Path.Combine(Path.GetTempPath(), "murnavi-share-" + Environment.ProcessId);
        PicturesFolder = Path.Combine(root, "Pictures", "Murnavi");
        TemporaryFolder = Path.Combine(root, "cache");
    }

    public bool HasShareSheet { get; init; }
    public string PicturesFolder { get; }
    public string TemporaryFolder { get; }
    public List<(string? Subject, string? Text, string? File)> Shared { get; } = [];
    public List<string> OpenedUrls { get; } = [];

    public void Share(string? subject, string? text, string? filePath) => Shared.Add((subject, text, filePath));

    public bool OpenUrl(string url)
    {
        if (!DeviceShare.IsWebAddress(url)) return false;
        OpenedUrls.Add(url);
        return true;
    }
}
