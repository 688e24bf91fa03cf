namespace Murnavi.Platform.Device.Links;

/// <summary>
/// Where a link goes when the launch that carries it names no data folder (what the registered
/// link handler runs). Every game window notes its data folder in a machine-wide list when it
/// claims the folder, and again when another launch brings it forward; the link is handed to the
/// newest noted instance that still answers on its socket. With none running, the folder noted
/// last is opened, so the player who used the machine last gets the invitation.
/// </summary>
public static class RecentInstances
{
    public const string FileName = "recent-instances.txt";

    /// <summary>Folders kept in the list; older ones drop off.</summary>
    public const int Kept = 16;

    /// <summary>The folders in the list, oldest first; lines that are not full paths are skipped.</summary>
    public static IReadOnlyList<string> Read(string listFile)
    {
        try
        {
            return File.ReadAllLines(listFile)
                .Select(l => l.Trim())
                .Where(l => l.Length > 0 && Path.IsPathFullyQualified(l) && !l.Any(char.IsControl))
                .ToList();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return [];
        }
    }

    /// <summary>Puts <paramref name="dataFolder"/> last in the list (the newest), once.</summary>
    public static void Note(string listFile, string dataFolder)
    {
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        var folders = Read(listFile).Where(f => !string.Equals(f, folder, comparison)).Append(folder).TakeLast(Kept);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(listFile))!);
        // Written aside and moved over, so a launch reading at the same moment sees a whole list.
        var aside = listFile + "." + Environment.ProcessId + ".tmp";
        File.WriteAllLines(aside, folders);
        File.Move(aside, listFile, overwrite: true);
    }

    /// <summary>
    /// Hands <paramref name="link"/> to the newest listed instance that answers. Answers the folder
    /// that took it, or null with the newest listed folder that still exists (null when none does)
    /// for this launch to open.
    /// </summary>
    public static (string? HandedTo, string? OpenInstead) HandOff(string listFile, string link)
    {
        var folders = Read(listFile);
        for (var i = folders.Count - 1; i >= 0; i--)
            if (InstanceChannel.TrySend(Path.Combine(folders[i], InstanceChannel.SocketName), link)) return (folders[i], null);
        return (null, folders.LastOrDefault(Directory.Exists));
    }
}
