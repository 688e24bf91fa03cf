/*
 * Keeps the time-dependent texts of the leaderboard current. Both labels read LeaderboardClock and
 * hand that time to LeaderboardCountdown, which does the calendar arithmetic. Each runs a
 * one-second sequence that starts while the node is enabled and is stopped in OnDisable. The reset
 * notice also refreshes when the main menu raises its check event, and tells listeners through
 * static events when it is shown and when its period runs out.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Collections;
using System.Globalization;

namespace Murnavi.Game.Leaderboards;

/// <summary>The UTC time the weekly screens go by: the gateway's clock (tests move it), else the system's.</summary>
public static class LeaderboardClock
{
    /// <summary>
    /// Looked up on every read, so a gateway that appears later, or a clock moved by a test, takes
    /// effect at the next refresh.
    /// </summary>
    public static DateTime UtcNow => (BackendManager.Instance is { } g ? g.Services.Clock : TimeProvider.System).GetUtcNow().UtcDateTime;
}

/// <summary>The countdown to the Monday reset, "dd:hh:mm:ss", recomputed once per real second while shown.</summary>
public sealed class LeaderboardCountdownText : Label
{
    private Sequence? _tick;

    public LeaderboardCountdownText(TextStyle style) : base("", style, "Countdown") => Refresh();

    protected override void OnEnable()
    {
        base.OnEnable();
        // The text may be stale after a time hidden, and the sequence waits a full second before
        // its first update.
        Refresh();
        _tick = StartSequence(Tick());
    }

    protected override void OnDisable()
    {
        StopSequence(_tick);
        base.OnDisable();
    }

    /// <summary>
    /// Recomputed from the clock instead of counted down, so a late or missed tick causes no
    /// lasting drift.
    /// </summary>
    public void Refresh() => Text = LeaderboardCountdown.FormatTime(LeaderboardCountdown.GetTimeUntilNextSundayMidnight(LeaderboardClock.UtcNow));

    private IEnumerator Tick()
    {
        while (true)
        {
            yield return Wait.RealSeconds(1);
            Refresh();
        }
    }
}

/// <summary>
/// The notice shown during the first half hour after the Monday reset, while prizes are handed
/// out: its minutes left tick once per second; when the half hour is over it hides itself.
/// </summary>
public sealed class LeaderboardResetStatusText : Node
{
    private static readonly RuntimeLocal<Action?> _onStarted = new();
    private static readonly RuntimeLocal<Action?> _onDone = new();
    /// <summary>
    /// Non-null only while Tick is running; Refresh relies on this to avoid starting a second one.
    /// </summary>
    private Sequence? _timer;

    /// <summary>
    /// Raised by every Refresh that falls within the half hour, not just the first, so handlers
    /// must tolerate repeats.
    /// </summary>
    public static event Action? OnLeaderboardResetTextStarted { add => _onStarted.Value += value; remove => _onStarted.Value -= value; }
    public static event Action? OnLeaderboardResetTextDone { add => _onDone.Value += value; remove => _onDone.Value -= value; }

    public LeaderboardResetStatusText() : base("ResetStatus")
    {
        background = Add(new Image("Background") { Color = new SKColor(0xFF, 0x4D, 0x6D, 0xD8), CornerRadius = 22, HitTarget = false });
        background.Rect.Stretch();
        text = background.Add(new Label("", GameStyle.Body(26, SKColors.White, TextAlign.Center, bold: true), "Text"));
        text.Rect.Stretch(20, 4, 20, 4);
        background.SetActive(false);
    }

    public readonly Image background;
    public readonly Label text;
    /// <summary>
    /// Only the background is switched, so the node itself stays enabled and subscribed while the
    /// notice is hidden.
    /// </summary>
    public bool IsShowing => background.ActiveSelf;

    public static string Message(int minutesRemaining) =>
        "لن يتم احتساب أي نقاط لك في لائحة الفائزين ل" + minutesRemaining.ToString(CultureInfo.InvariantCulture) + " دقيقة حتى ينتهي توزيع جوائز الفائزين لهذا الاسبوع.";

    protected override void OnEnable()
    {
        background.SetActive(false);
        Refresh();
        App.MainMenu.OnCheckLeaderboardResetStatus += Refresh;
    }

    protected override void OnDisable()
    {
        StopSequence(_timer);
        // Without this reset, the ??= in Refresh would keep the stopped sequence and the minutes
        // would freeze after the next enable.
        _timer = null;
        App.MainMenu.OnCheckLeaderboardResetStatus -= Refresh;
    }

    /// <summary>
    /// Called on enable and by the main menu's event. Outside the half hour it only hides the
    /// background; a Tick still running notices at its next second, ends itself and raises the done
    /// event.
    /// </summary>
    public void Refresh()
    {
        if (!LeaderboardCountdown.CheckIfMondayAndWithinFirst30MinutesUtc(out var minutes, LeaderboardClock.UtcNow))
        {
            background.SetActive(false);
            return;
        }
        background.SetActive(true);
        text.Text = Message(minutes);
        _onStarted.Value?.Invoke();
        _timer ??= StartSequence(Tick());
    }

    private IEnumerator Tick()
    {
        while (true)
        {
            yield return Wait.RealSeconds(1);
            if (LeaderboardCountdown.CheckIfMondayAndWithinFirst30MinutesUtc(out var minutes, LeaderboardClock.UtcNow))
            {
                text.Text = Message(minutes);
                continue;
            }
            background.SetActive(false);
            // Cleared before the done event, so a handler that leads back to Refresh can start a
            // new sequence.
            _timer = null;
            _onDone.Value?.Invoke();
            yield break;
        }
    }
}
