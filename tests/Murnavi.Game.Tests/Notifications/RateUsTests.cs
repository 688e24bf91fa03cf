/*
 * Follows the rating prompt across scene loads, using in-memory preferences and a list in place of
 * opening a page. The win count and the reviewed flag live in the preferences, which all scenes of
 * a test share, while the choice to review later ends with the scene. The test therefore builds a
 * fresh scene whenever it needs to tell the two apart.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Game.Notifications;
using Murnavi.Game.Storage;
using Murnavi.Game.Tests.Backend;

namespace Murnavi.Game.Tests.Notifications;

public sealed class RateUsTests : IDisposable
{
    readonly HeadlessHost _host = new(1280, 720) { DrawEveryFrame = false };
    readonly MemoryPreferences _preferences = new();
    readonly List<string> _opened = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Loads a scene with a new prompt object over the same preferences, then steps two frames
    /// before reading the static instance, so callers must replace their old reference with the
    /// returned one.
    /// </summary>
    RateUsUtils Scene()
    {
        _host.Scenes.Register("Rate", root => root.Add(new RateUsUtils(_preferences, _opened.Add)));
        _host.LoadScene("Rate");
        _host.Step(2);
        return RateUsUtils.Instance!;
    }

    [Fact]
    public void The_prompt_shows_from_the_third_start_on_until_later_for_the_scene_and_never_after_rating()
    {
        // Two is one short of the threshold, so the prompt must stay hidden.
        _preferences.SetInt(PreferenceKeys.WinCountForRating, 2);
        var rate = Scene();
        rate.GameCompletedAndCount();
        Assert.False(rate.rateWindow.startedShowing);

        _preferences.SetInt(PreferenceKeys.WinCountForRating, 3);
        rate.GameCompletedAndCount();
        Assert.True(rate.rateWindow.startedShowing);
        rate.ReviewLater();
        rate.rateWindow.Hide();
        // Hiding and then stepping sixty frames clears the window's showing state, so the next
        // check can only catch a new showing.
        _host.Step(60);
        rate.GameCompletedAndCount();
        Assert.False(rate.rateWindow.startedShowing);

        // A new scene asks again; rating opens the game's page and ends the asking for good.
        rate = Scene();
        rate.GameCompletedAndCount();
        Assert.True(rate.rateWindow.startedShowing);
        rate.ReviewNow();
        Assert.Equal([RateUsUtils.DefaultPageUrl], _opened);
        Assert.Equal(1, _preferences.GetInt(PreferenceKeys.HasReviewed));
        rate = Scene();
        rate.GameCompletedAndCount();
        Assert.False(rate.rateWindow.startedShowing);
    }
}
