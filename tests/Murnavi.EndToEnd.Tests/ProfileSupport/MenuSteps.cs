using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Game.App;
using Murnavi.Game.Storage;

namespace Murnavi.EndToEnd.Tests.ProfileSupport;

/// <summary>A clock the server runs on and the tests move by hand.</summary>
public sealed class MovableClock : TimeProvider
{
    long _ticks = new DateTimeOffset(2026, 12, 22, 9, 0, 0, TimeSpan.Zero).UtcTicks; // a Tuesday
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>The ways into the menu the leaderboard, profile and share tests start from.</summary>
public static class MenuSteps
{
    public static string NewName() => "p" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Settings for a server whose clock a test moves by weeks: sessions outlive the moves, and the
    /// weekly reset runs when the test asks for it, not on the server's own timer.
    /// </summary>
    public static void ForAMovedClock(Murnavi.Server.Hosting.ServerOptions options)
    {
        options.Security.SessionLifetime = TimeSpan.FromDays(365);
        options.Leaderboards.ResetCheckInterval = TimeSpan.FromHours(1);
    }

    /// <summary>The device has been through the tutorial, so the menu opens without it.</summary>
    public static void SkipTutorial(GameInstance game)
    {
        game.StepUntil(() => DDOL.Instance is not null, "the persistent root");
        game.Root!.Device.Preferences.SetInt(PreferenceKeys.FtueCompleted, 1);
    }

    /// <summary>Enters as a new guest with the name and waits for the menu.</summary>
    public static void EnterAsGuest(GameInstance game, string name)
    {
        SkipTutorial(game);
        game.StepUntil(() => game.IsShown("AccountWindow"), "the account choice");
        game.Click("ShowGuestButton");
        game.TypeInto("GuestWindow/UsernameField", name);
        game.Click("GuestButton");
        ReachMenu(game);
    }

    /// <summary>Waits for the menu and closes the news it opens with, which would cover the buttons.</summary>
    public static void ReachMenu(GameInstance game, bool closeNews = true)
    {
        game.StepUntil(() => game.Scene == MainMenuScene.Name && MainMenu.Instance is not null && game.IsShown("PlayButton"), "the main menu");
        if (closeNews) CloseNews(game);
    }

    public static void CloseNews(GameInstance game)
    {
        if (game.Find("NewsWindow/CloseButton") is { } close)
        {
            ClickWhenReady(game, close);
            game.StepUntil(() => !game.IsShown("NewsWindow"), "the news closed");
        }
    }

    /// <summary>Steps until no answer has come for a while of wall time: the requests in flight are done.</summary>
    public static void Settle(GameInstance game, int quietMs = 250)
    {
        var quietUntil = Environment.TickCount64 + quietMs;
        while (Environment.TickCount64 < quietUntil)
        {
            if (game.Runtime.MainThread.Pending > 0) quietUntil = Environment.TickCount64 + quietMs;
            game.Step();
        }
    }

    /// <summary>Waits until the window's entry animation has ended and clicks the node.</summary>
    public static void ClickWhenReady(GameInstance game, Murnavi.Engine.Core.Node node)
    {
        game.StepUntil(() => node.IsShown && node.EffectiveInteractable, node.Name + " ready for input", 5);
        game.Click(node);
    }

    public static void Shot(GameInstance game, string name)
    {
        game.Wait(0.6f);
        Shots.Take(game, name);
    }

    public static string Ticket(GameInstance game) => game.Label("TicketsText");

    public static string Data(GameInstance game) => SaveLoad.gameData.playerName;
}
