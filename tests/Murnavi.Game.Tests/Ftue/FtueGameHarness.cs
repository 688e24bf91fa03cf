using Murnavi.Engine.Hosting;
using Murnavi.Engine.Input;
using Murnavi.Game.App.Tutorial;
using Murnavi.Game.Round;
using Murnavi.Game.Round.Feedback;

namespace Murnavi.Game.Tests.Ftue;

/// <summary>
/// The scene "FTUEGame" on the headless host with the local services kept at hand, and the
/// player's moves: typing with the OS keyboard or the on-screen one, taps, and time.
/// </summary>
internal sealed class FtueGameHarness : IDisposable
{
    public const string PlayerName = "سارة#4821";

    public FtueGameHarness(bool withSharedContainer = true, bool draw = false)
    {
        KeyboardArea.Reset();
        Host = new HeadlessHost(1280, 720) { DrawEveryFrame = draw };
        Player = new LocalPlayerProfile(PlayerName);
        Gateway = new RecordedResultsGateway(Log) { gameEndXp = 10, gameWinXp = 30 };
        Services = new GameScreenServices
        {
            LocalPlayer = Player,
            Gateway = Gateway,
            Coins = new LocalCoinWallet(100),
            FreeHints = new NoFreeHints(),
            Adverts = new UnavailableAdverts(),
            Share = new ClipboardShareSheet(),
            Rating = Rating,
            Log = Log,
        };
        if (withSharedContainer)
            Shared = (LocalSharedContainer)LocalSharedContainer.Ensure(Host.Runtime);
        FtueGameScene.Register(Host.Scenes, () => Services, standalone: false);
        Host.LoadScene(FtueGameScene.Name);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public LocalPlayerProfile Player { get; }
    public RecordedResultsGateway Gateway { get; }
    public RecordedRatingPrompt Rating { get; } = new();
    public RecordingLog Log { get; } = new();
    public GameScreenServices Services { get; }
    public LocalSharedContainer? Shared { get; }

    public GameCanvasOffline Screen => Host.Scenes.Root.FindDescendant<GameCanvasOffline>()!;
    public FTUEManager Ftue => Host.Scenes.Root.FindDescendant<FTUEManager>()!;
    public OnScreenKeyboard Keyboard => Host.Runtime.Keyboard;

    /// <summary>Types with the OS keyboard and presses Enter.</summary>
    public void Type(string text)
    {
        Host.TypeText(text);
        Host.PressKey(Key.Enter);
        Host.Step();
    }

    /// <summary>Taps the letters on the on-screen keyboard, then its confirm key.</summary>
    public void TapOnScreen(string text)
    {
        foreach (var letter in text)
            Host.Click(Keyboard.FindKey(letter.ToString()) ?? throw new InvalidOperationException("no key " + letter));
        Host.Click(Keyboard.FindKey(OnScreenKeyboard.ConfirmId)!);
        Host.Step();
    }

    /// <summary>Taps the next button of the step now shown.</summary>
    public void Next()
    {
        var bubble = Host.Scenes.Root.FindDescendant<FtueBubble>(b => b.ActiveInHierarchy && b.NextButton != null)
                     ?? throw new InvalidOperationException("no step with a next button is shown");
        Host.Click(bubble.NextButton!);
        Host.Step();
    }

    public string TimerText => Screen.timerText.Text;

    /// <summary>Skips the explanations: the tutorial hands the round over to the player.</summary>
    public void HandOver()
    {
        Ftue.StopFTUE();
        Ftue.SetCurrentStep(FtueGameSteps.PlayStep);
        Ftue.StartFTUE();
    }

    /// <summary>Steps frames until the round's clock shows a new value.</summary>
    public void StepUntilTheClockTicks()
    {
        var shown = TimerText;
        for (int i = 0; i < 200 && TimerText == shown; i++)
            Host.Step();
    }

    public void Dispose()
    {
        // The scene's nodes go, so nothing of this game stays subscribed to shared events.
        Host.Scenes.Register("Empty", _ => { });
        Host.LoadScene("Empty");
        Host.Dispose();
        KeyboardArea.Reset();
    }
}
