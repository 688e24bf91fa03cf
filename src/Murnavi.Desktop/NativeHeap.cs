using System.Runtime.InteropServices;

namespace Murnavi.Desktop;

/// <summary>
/// The C heap's handling of large blocks, which the drawing library asks for every frame a window
/// pops (a full-screen backdrop, a faded group's layer, a panel's picture: several megabytes each).
/// </summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>Blocks up to this size come from the heap, not from a mapping of their own.</summary>
    public const int LargestHeapBlock = 32 << 20;

    /// <summary>Free memory the heap keeps at its top before giving it back to the system.</summary>
    public const int KeptFree = 64 << 20;

    /// <summary>
    /// On Linux with glibc, keeps large blocks in the heap and freed ones ready for reuse. By
    /// default each block above a few hundred kilobytes is a fresh mapping whose pages fault in
    /// one by one on first write, and a freed one goes back to the system: a 1280×720 buffer
    /// made and dropped costs 2–4 ms of page faults, on the frame that first shows a window.
    /// Elsewhere, or without glibc, nothing changes. Call once, at start, before drawing.
    /// </summary>
    public static void KeepLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // Fixing the mapping threshold stops glibc adjusting both thresholds itself, so the
            // trim threshold is set as well.
            mallopt(MmapThreshold, LargestHeapBlock);
            mallopt(TrimThreshold, KeptFree);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
