/*
 * Checks the path from a real button click, through the static Button.ClickSound hook, to the
 * audio manager's effects channel, with a back end that records each clip it starts.
 */
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;

namespace Murnavi.Game.Tests.App;

public sealed class ButtonClickSoundTests
{
    [Fact]
    public void TwoQuickClicksOnAButtonPlayOneClickAndALaterClickPlaysAgain()
    {
        using var host = new HeadlessHost(1280, 720) { DrawEveryFrame = false };
        var backend = new CountingAudioBackend();
        var collection = new AudioCollection(); // the real synthesized tick
        var audio = host.Runtime.PersistentRoot.Add(new AudioManager(backend, collection));
        try
        {
            var button = host.Scenes.Root.Add(new Button("العب"));
            button.Rect.Place(new(0.5f, 0.5f), new(400, 120));
            host.Step();
            host.Click(button);
            host.Click(button); // a frame later the tick still sounds
            Assert.Equal(["Button"], backend.Started);

            // The wait comes from the clip's own length plus a small margin, so it still holds if
            // the tick changes.
            host.Advance(collection.GetClip(SFXType.Button)!.Length + 0.02f);
            Assert.False(audio.Effects.IsPlaying);
            host.Click(button);
            Assert.Equal(["Button", "Button"], backend.Started);
            Assert.Equal(0.25f, audio.Music.Volume); // a tick never ducks the music
        }
        finally { audio.Destroy(); }
        // Destroying the manager must also release the static hook, or later buttons would call a
        // dead manager.
        Assert.Null(Button.ClickSound);
    }
}
