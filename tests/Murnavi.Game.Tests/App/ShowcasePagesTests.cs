/*
 * Clicks through the showcase scene as a user would and checks its window animations and sound
 * buttons. The constructor adds an AudioManager with a silent backend, then registers and loads
 * the scene, and each test opens its page by a button. Nodes are found through Named, so the names
 * written or built in the tests must match those the scene gives its nodes.
 */
using Murnavi.Engine.Audio;
using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.App.Showcase;

namespace Murnavi.Game.Tests.App;

public sealed class ShowcasePagesTests : IDisposable
{
    private readonly HeadlessHost _host = new(1280, 720) { DrawEveryFrame = false };
    private readonly AudioManager _audio;

    public ShowcasePagesTests()
    {
        // Sits under the persistent root, not in the scene, and Dispose destroys it itself before
        // the host goes.
        _audio = _host.Runtime.PersistentRoot.Add(new AudioManager(new SilentAudioBackend()));
        ShowcaseScene.Register(_host.Scenes);
        _host.LoadScene(ShowcaseScene.Name);
        _host.Step();
    }

    public void Dispose()
    {
        _audio.Destroy();
        _host.Dispose();
    }

    /// <summary>
    /// Takes the first match in tree order; a missing name or a node of another type throws and
    /// fails the test.
    /// </summary>
    private T Named<T>(string name) where T : Node =>
        (T)_host.Scenes.Root.Descendants().First(n => n.Name == name);

    [Fact]
    public void EveryWindowAnimationShowsFromItsButtonAndItsCloseButtonHidesIt()
    {
        _host.Click(Named<Node>("button الحركات"));
        Assert.True(Named<Node>("animations").ActiveInHierarchy);
        Assert.False(Named<Node>("texts").ActiveInHierarchy);
        var page = Named<ShowcaseAnimations>("animations");
        foreach (var hide in new[] { UiTweenHideType.Reverse, UiTweenHideType.Next })
        {
            // Clicks the toggle only when it disagrees with the wanted hide type, since a click
            // flips it whatever its state.
            if ((hide == UiTweenHideType.Next) != Named<Toggle>("hide onward").IsOn) _host.Click(Named<Toggle>("hide onward"));
            foreach (var (type, _) in ShowcaseAnimations.Types)
            {
                _host.Click(Named<Button>("show " + type));
                var w = page.Sample(type, hide);
                Assert.True(w.IsCanvasEnabled());
                Assert.True(w.tween!.IsAnimating);
                // Long enough for the entrance to end; until then the window is not interactable
                // and its close button would not answer.
                _host.Advance(0.6f);
                Assert.True(w.Interactable);
                _host.Click(w.Find("card/close")!);
                _host.Advance(0.6f);
                Assert.False(w.Visible);
            }
        }
    }

    [Fact]
    public void EverySoundButtonPlaysItsKindOnItsChannel()
    {
        _host.Click(Named<Node>("button الأصوات"));
        foreach (var (type, _) in ShowcaseSounds.Kinds)
        {
            _host.Click(Named<Button>("play " + type));
            // Jingle, Quiz and Victory play on the jingle channel, the other kinds on the effects
            // channel.
            var channel = type is SFXType.Jingle or SFXType.Quiz or SFXType.Victory ? _audio.Jingles : _audio.Effects;
            Assert.Equal(type.ToString(), channel.Clip!.Name);
            Assert.True(channel.IsPlaying);
        }
        _host.Click(Named<Button>("music القائمة"));
        Assert.Equal("MenuIntro", _audio.Music.Clip!.Name);
        _host.Click(Named<Button>("music إيقاف"));
        _host.Advance(1.2f);
        Assert.False(_audio.Music.IsPlaying);
    }
}
