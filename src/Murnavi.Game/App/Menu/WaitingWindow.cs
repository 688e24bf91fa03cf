/*
 * Builds the matchmaking popup and paints the dim behind it. The class holds no matchmaking logic:
 * it neither advances the clock, changes the status text nor attaches click handlers, but exposes
 * its labels and buttons for the code that runs the wait.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App;

/// <summary>The matchmaking wait: the status text, the elapsed time, the mascot and the three controls.</summary>
public sealed class WaitingWindow : Window
{
    public const string NodeName = "JoiningWindow";
    public const string SearchingRoomText = "جاري البحث عن غرفة..";
    public const string SearchingPlayersText = "جاري البحث عن لاعبين..\n";
    public const string TutorialSearchText = "جاري البحث عن لاعبين";
    public const string FoundPlayersText = "تم إيجاد لاعبين!";

    /// <summary>
    /// One paint shared by all instances, so it must not be changed or disposed by any of them. Its
    /// alpha of 0xD0 is 208 of 255, about 82 percent, which leaves the screen behind faintly
    /// visible.
    /// </summary>
    static readonly SKPaint DimPaint = new() { Color = new SKColor(0x10, 0x08, 0x30, 0xD0) };

    public readonly Image panel;
    public readonly Label joiningText, countDownText;
    public readonly Image joiningMascot;
    public readonly Button forceStartPlayButton, ftuePlayButton, matchmakingBackBtn;
    public string findSprite = "art/game/mascot.svg";

    public WaitingWindow() : base(NodeName, isRoot: true, tween: new UITween_Window(UiTweenType.Popup))
    {
        // The window itself takes pointer hits, so the dimmed area around the panel does too.
        HitTarget = true;
        panel = AppUi.Panel(this, new Vector2(1100, 760), "Panel", new Vector2(0, 40));
        joiningMascot = panel.Add(new Image("Mascot") { HitTarget = false }.WithSprite(AppUi.Art + "mascot_search.svg"));
        joiningMascot.Rect.Place(new Vector2(0.5f, 0), new Vector2(320, 320), new Vector2(0, 40));
        joiningText = AppUi.Body(panel, SearchingRoomText, "JoiningText", 44);
        joiningText.Rect.TopLeft(60, 370, 980, 130);
        countDownText = AppUi.Title(panel, "00:00", "CountDownText", 60);
        countDownText.Style = countDownText.Style with { Color = GameStyle.Gold };
        countDownText.Rect.TopLeft(300, 500, 500, 90);
        forceStartPlayButton = AppUi.Button(panel, "ابدأ الآن", "ForceStartPlayButton");
        forceStartPlayButton.Rect.Place(new Vector2(0.5f, 1), new Vector2(360, 110), new Vector2(200, -36));
        ftuePlayButton = AppUi.Button(panel, "ابدأ", "FtuePlayButton");
        // Placed exactly where forceStartPlayButton is, so the two are alternatives and at most
        // one should be active at a time. Both are hidden at the end of this constructor, leaving
        // the cancel button as the starting control.
        ftuePlayButton.Rect.Place(new Vector2(0.5f, 1), new Vector2(360, 110), new Vector2(200, -36));
        matchmakingBackBtn = AppUi.Button(panel, "إلغاء", "MatchmakingBackButton", ButtonKind.Neutral);
        matchmakingBackBtn.Rect.Place(new Vector2(0.5f, 1), new Vector2(300, 110), new Vector2(-220, -36));
        forceStartPlayButton.SetActive(false);
        ftuePlayButton.SetActive(false);
    }

    // The dim is one fixed colour over the rectangle.
    protected override void AddPaintState(ref HashCode state) { }

    protected override void OnDraw(SKCanvas canvas) => canvas.DrawRect(0, 0, Rect.Width, Rect.Height, DimPaint);
}
