namespace Murnavi.Game.Tests.App;

/// <summary>
/// Tests that create the audio manager or click widget buttons share the process-wide click
/// sound and manager instance, so they run one after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public static class AudioCollectionName
{
    public const string Name = "Audio and buttons";
}
