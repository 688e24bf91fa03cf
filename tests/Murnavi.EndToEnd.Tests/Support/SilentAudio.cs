using System.Runtime.CompilerServices;

namespace Murnavi.EndToEnd.Tests.Support;

static class SilentAudio
{
    // The sound device is one for the whole process, while every game instance would open it for
    // its own runtime: games side by side in parallel tests then open it at once, which the native
    // audio library does not survive. Test games play into silence.
    [ModuleInitializer]
    internal static void Init() => Environment.SetEnvironmentVariable("MURNAVI_AUDIO", "silent");
}
