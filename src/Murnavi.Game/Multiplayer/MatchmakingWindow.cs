/*
 * Builds the waiting panel and exposes its texts and buttons as fields. It holds no timer and
 * subscribes to no clicks: whoever opens it writes the clock and search text, listens to the
 * buttons and calls ShowFound when the search succeeds or starts over.
 */
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.Multiplayer;

/// <summary>The menu's waiting window while matchmaking finds players: the mascot, the search text and the clock.</summary>
public sealed class MatchmakingWindow : DimmedWindow
{
    public MatchmakingWindow() : base("JoiningWindow")
    {
        HitTarget = true;
        var panel = Add(new Image("Panel") { Color = SKColor.Parse("#3A2786"), CornerRadius = 32, Shadow = GameStyle.SoftShadow, BorderColor = new SKColor(0xFF, 0xFF, 0xFF, 0x30), BorderWidth = 3 });
        // The panel is 900 by 640, and the positions below are measured against that size, so
        // resizing it means moving them too.
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 640));

        var spot = panel.Add(new Image("Spotlight") { Pill = true, Color = new SKColor(0xFF, 0xC9, 0x3C, 0x30), HitTarget = false });
        spot.Rect.Place(new Vector2(0.5f, 0), new Vector2(260, 260), new Vector2(0, 40));
        mascot = spot.Add(new Image("Mascot") { HitTarget = false }.WithSprite(GameStyle.Art + "mascot.svg"));
        mascot.Rect.Stretch(20, 20, 20, 20);
        found = spot.Add(new Image("Found") { HitTarget = false }.WithSprite(GameStyle.Art + "crown_leader.svg"));
        found.Rect.Place(new Vector2(0.5f, 0), new Vector2(120, 92), new Vector2(0, -40));
        found.SetActive(false);

        joiningText = panel.Add(new Label(PublicMatchmaking.SearchingRoomText, GameStyle.Body(40, bold: true) with { LineHeight = 1.5f }, "JoiningText"));
        // The 820 width leaves 40 free on both sides of the panel. The text ends at 310 + 120 =
        // 430, and the clock is offset to 436 to follow right below it.
        joiningText.Rect.TopLeft(40, 310, 820, 120);
        var clock = panel.Add(new Image("ClockPill") { Pill = true, Color = GameStyle.DeepIndigo, HitTarget = false, BorderColor = GameStyle.Gold, BorderWidth = 3 });
        clock.Rect.Place(new Vector2(0.5f, 0), new Vector2(220, 70), new Vector2(0, 436));
        // Forced left to right so the digit groups around the colon keep their order within a
        // right-to-left page.
        countDownText = clock.Add(new Label("00:00", GameStyle.Title(40, GameStyle.Gold) with { Direction = Murnavi.Engine.Text.TextDirection.LeftToRight }, "CountDownText"));
        countDownText.Rect.Stretch(10, 6, 10, 10);

        backButton = panel.Add(new Button("إلغاء", ButtonKind.Secondary, "BackButton"));
        backButton.Rect.Place(new Vector2(0.5f, 1), new Vector2(300, 100), new Vector2(-170, -30));
        forceStartButton = panel.Add(new Button("ابدأ الآن", ButtonKind.Primary, "ForceStartButton"));
        // The two buttons sit 340 apart at a width of 300, which leaves a gap of 40. The back
        // button keeps its place while this one is hidden.
        forceStartButton.Rect.Place(new Vector2(0.5f, 1), new Vector2(300, 100), new Vector2(170, -30));
        // Starts hidden; nothing in this class shows it, so the code driving the search has to.
        forceStartButton.SetActive(false);
    }

    public readonly Image mascot;
    public readonly Image found;
    public readonly Label joiningText;
    public readonly Label countDownText;
    public readonly Button backButton;
    public readonly Button forceStartButton;

    /// <summary>The waiting mascot stops and the found picture shows.</summary>
    public void ShowFound(bool shown)
    {
        // Works both ways: passing false hides the picture and brings the mascot back to full
        // opacity, so a reused window should be reset with it.
        found.SetActive(shown);
        mascot.Opacity = shown ? 0.6f : 1f;
    }
}
