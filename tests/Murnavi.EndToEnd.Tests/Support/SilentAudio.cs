using System.Runtime.CompilerServices;

namespace Murnavi.EndToEnd.Tests.Support;

/// <summary>
/// The game instances of these tests share one process: each would open the sound device from its
/// own thread, and the system's sound library crashes the process when several do so at once.
/// The tests hear through the audio channels' state, so the device stays closed.
/// </summary>
static class SilentAudio
{
    [ModuleInitializer]
    internal static void Use()
    {
        if (Environment.GetEnvironmentVariable("MURNAVI_AUDIO") is null)
            Environment.SetEnvironmentVariable("MURNAVI_AUDIO", "silent");
    }
}
