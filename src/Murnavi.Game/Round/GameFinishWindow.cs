/*
 * Builds the end-of-game results window and fills it from a list of player ranks. The constructor
 * lays out the whole node tree once, with empty labels and with the reward panel, advert button
 * and share button switched off. SetupAndShow then sorts the ranks, rebuilds the player lines,
 * treats the entry bearing the local player's name as "mine", opens the window through ShowResults
 * and last reports the score to the gateway. A skipReward call shows the same list without the
 * reward, rating and score-report steps. CheckIfPlayerIsWinner is a separate entry point that only
 * raises the first-place event and needs no earlier call.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.Round;

/// <summary>
/// The results of a game: every player's place, avatar, name and points with the local player's
/// line highlighted, and the local player's summary with the tickets and experience granted.
/// </summary>
public sealed partial class GameFinishWindow : Window
{
    /// <summary>
    /// Holds the delegate behind the event below. It is null until someone subscribes, so the raise
    /// in CheckIfPlayerIsWinner uses a null-conditional call.
    /// </summary>
    static readonly RuntimeLocal<Action?> _OnPlayerWonFirstPlace = new();
    public static event Action? OnPlayerWonFirstPlace { add => _OnPlayerWonFirstPlace.Value += value; remove => _OnPlayerWonFirstPlace.Value -= value; }

    private readonly GameScreenServices _services;
    private readonly Image _panel;

    public GameFinishWindow(GameScreenServices services) : base("GameFinishWindow", isRoot: true, tween: new UITween_Window(UiTweenType.Popup))
    {
        _services = services;
        HitTarget = true;

        _panel = Add(new Image("Panel") { Color = SKColor.Parse("#3A2786"), CornerRadius = 40, Shadow = GameStyle.SoftShadow, BorderColor = new SKColor(0xFF, 0xFF, 0xFF, 0x30), BorderWidth = 3 });
        // Below the top panel, which shows its menu form from here on.
        _panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1640, 860), new Vector2(0, 70));
        var ribbon = _panel.Add(new Image("Ribbon") { HitTarget = false, PreserveAspect = false }.WithSprite(GameStyle.Art + "results_ribbon.svg"));
        ribbon.Rect.Place(new Vector2(0.5f, 0), new Vector2(760, 150), new Vector2(0, -56));
        var title = ribbon.Add(new Label("النتائج", GameStyle.Title(60), "Title"));
        title.Rect.Stretch(80, 14, 80, 40);

        // The list of players on the right, the local summary on the left.
        winnersContainer = _panel.Add(new Node("WinnersContainer") { Layout = new VerticalLayout { Spacing = 16, ExpandCross = true } });
        // The list spans x 640 to 1590, leaving 50 of the panel's 1640 on the right. The summary
        // spans 50 to 610, so both sides have the same margin and 30 lies between them; a change
        // to one width has to be balanced in the other.
        winnersContainer.Rect.TopLeft(640, 115, 950, 585);
        // A factory rather than a shared node: each call must return a fresh line, because
        // SetupAndShow adds one per player. The result is cast to PlayerRankLine there, so any
        // other node type would throw.
        playerRankTemplate = () => new PlayerRankLine();

        var summary = _panel.Add(new Image("Summary") { Color = new SKColor(0x1E, 0x15, 0x4D, 0xB0), CornerRadius = 32, HitTarget = false });
        summary.Rect.TopLeft(50, 115, 560, 585);
        var avatarRing = summary.Add(new Image("AvatarRing") { Pill = true, Color = GameStyle.Gold, HitTarget = false });
        avatarRing.Rect.Place(new Vector2(0.5f, 0), new Vector2(190, 190), new Vector2(0, 30));
        myAvatar = avatarRing.Add(new AvatarView("MyAvatar"));
        myAvatar.Rect.Stretch(8, 8, 8, 8);
        myNameText = summary.Add(new Label("", GameStyle.Title(46), "MyName"));
        myNameText.Rect.TopLeft(30, 230, 500, 64);
        myLevel = summary.Add(new Label("", GameStyle.Body(30, GameStyle.Secondary), "MyLevel"));
        myLevel.Rect.TopLeft(30, 292, 500, 46);

        myPlaceText = summary.Add(new Label("", GameStyle.Body(34, GameStyle.Secondary, TextAlign.Right), "MyPlace"));
        myPlaceText.Rect.TopLeft(250, 350, 280, 56);
        myPointsText = summary.Add(new Label("", GameStyle.Body(40, GameStyle.Gold, TextAlign.Left, bold: true), "MyPoints"));
        myPointsText.Rect.TopLeft(30, 350, 230, 56);
        // Occupies exactly the same rectangle as rewardsPanel below. Only one of the two should be
        // active at a time, or their texts overlap; this one is active at first.
        pointsPanel = summary.Add(new Node("PointsPanel"));
        pointsPanel.Rect.TopLeft(30, 395, 500, 190);
        var waiting = pointsPanel.Add(new Label("أحسنت! هذه نتيجتك في الجولة.", GameStyle.Body(32, GameStyle.Secondary), "Note"));
        waiting.Rect.Stretch();

        rewardsPanel = summary.Add(new Node("RewardsPanel"));
        rewardsPanel.Rect.TopLeft(30, 395, 500, 190);
        var ticketIcon = rewardsPanel.Add(new Image("TicketIcon") { HitTarget = false }.WithSprite("art/icons/ticket.svg"));
        ticketIcon.Rect.TopLeft(440, 0, 60, 60);
        myTicketsText = rewardsPanel.Add(new Label("", GameStyle.Body(40, SKColors.White, TextAlign.Right, bold: true), "MyTickets"));
        myTicketsText.Rect.TopLeft(240, 0, 190, 60);
        // Signed figures read left to right ("+68") inside the right-to-left screen.
        myExtraTicketsText = rewardsPanel.Add(new Label("", GameStyle.Body(32, GameStyle.Gold, TextAlign.Left) with { Direction = TextDirection.LeftToRight }, "MyExtraTickets"));
        myExtraTicketsText.Rect.TopLeft(0, 0, 200, 60);
        var xpTrack = rewardsPanel.Add(new Image("XpTrack") { Pill = true, Color = GameStyle.DeepIndigo, HitTarget = false });
        xpTrack.Rect.TopLeft(0, 92, 380, 30);
        xpBar = xpTrack.Add(new Image("XpBar") { Pill = true, Color = GameStyle.Teal, HitTarget = false });
        // Progress fills from the right, where reading starts.
        xpBar.Rect.AnchorMin = new Vector2(1, 0);
        // Both horizontal anchors sit on the track's right edge and the pivot is the bar's own
        // right edge, so the bar's width comes from Size.X alone and grows leftwards. It starts at
        // 0, an empty bar; the track is 380 wide, so a half-full bar would be 190.
        xpBar.Rect.AnchorMax = new Vector2(1, 1);
        xpBar.Rect.Pivot = new Vector2(1, 0.5f);
        xpBar.Rect.Size = new Vector2(0, 0);
        myAddedXP = rewardsPanel.Add(new Label("", GameStyle.Body(32, GameStyle.Teal, TextAlign.Right, bold: true) with { Direction = TextDirection.LeftToRight }, "MyAddedXP"));
        myAddedXP.Rect.TopLeft(390, 80, 110, 54);
        myRankText = rewardsPanel.Add(new Label("", GameStyle.Body(30, GameStyle.Secondary, TextAlign.Right), "MyRank"));
        myRankText.Rect.TopLeft(0, 140, 500, 50);
        rewardsPanel.SetActive(false);

        playAgainButton = _panel.Add(new Button("العب مجدداً", ButtonKind.Primary, "PlayAgainButton"));
        playAgainButton.Rect.Place(new Vector2(0.5f, 1), new Vector2(420, 112), new Vector2(200, -36));
        homeButton = _panel.Add(new Button("القائمة", ButtonKind.Neutral, "HomeButton"));
        homeButton.Rect.Place(new Vector2(0.5f, 1), new Vector2(300, 112), new Vector2(-200, -36));
        adButton = _panel.Add(new Button("ضاعف التذاكر", ButtonKind.Secondary, "AdButton") { FontSize = 36 });
        adButton.Rect.Place(new Vector2(1, 1), new Vector2(360, 112), new Vector2(-50, -36));
        adButton.Clicked += WatchAdReward;
        shareButton = _panel.Add(new Button("شارك", ButtonKind.Gold, "ShareButton") { FontSize = 36 });
        shareButton.Rect.Place(new Vector2(0, 1), new Vector2(260, 112), new Vector2(50, -36));
        shareButton.Clicked += ShareFinalResults;
        // The handlers above are already attached, so activating either button later is enough to
        // make it work.
        adButton.SetActive(false);
        shareButton.SetActive(false);

        popUpWindow = Add(new DoubleTicketWindow());
        // The same label object as the popup's own, not a copy: text written through this field
        // appears in the popup.
        myTicketsTextOnPopup = popUpWindow.amountText;
    }

    public readonly Func<Node> playerRankTemplate;
    public readonly Node winnersContainer;
    public readonly Label myPlaceText;
    public readonly Label myNameText;
    public readonly Label myPointsText;
    public readonly Label myLevel;
    public readonly Label myAddedXP;
    public readonly Label myRankText;
    public readonly Label myTicketsText;
    public readonly Label myTicketsTextOnPopup;
    public readonly Label myExtraTicketsText;
    public readonly AvatarView myAvatar;
    public readonly Image xpBar;
    public readonly Node pointsPanel;
    public readonly Node rewardsPanel;
    /// <summary>
    /// These three colours are read on each SetupAndShow call when the local line is highlighted,
    /// so a change affects the next call and not lines already shown.
    /// </summary>
    public SKColor lightColor = SKColor.Parse("#FFF4D1");
    public SKColor darkColor = GameStyle.Gold;
    public SKColor textColor = GameStyle.Indigo;
    public readonly Button adButton;
    public readonly Button playAgainButton;
    public readonly Button homeButton;
    public readonly Button shareButton;
    public readonly DoubleTicketWindow popUpWindow;

    public bool playerRewarded;
    public int myRewardedTickets;
    public int myDoubleTicketReward;
    /// <summary>
    /// Keeps a second SetupAndShow on this window from reporting the same game's score again.
    /// </summary>
    private bool _scoreUpdateRequestSent;

    /// <summary>The lines now shown, in place order.</summary>
    public IReadOnlyList<PlayerRankLine> Lines => winnersContainer.Children.OfType<PlayerRankLine>().ToList();

    /// <summary>
    /// Can be called again, since the lines are rebuilt each time. An empty list still opens the
    /// window, with no lines and no score report. onFinish is only tested for null here, as one of
    /// the conditions for that report.
    /// </summary>
    public void SetupAndShow(IReadOnlyList<PlayerRank> ranks, Action? onFinish, bool skipReward)
    {
        ArgumentNullException.ThrowIfNull(ranks);
        var ordered = OrderByScore(ranks);
        // Clears the lines of an earlier call; without this a second call would append its players
        // below the old ones.
        winnersContainer.RemoveChildren();
        string localName = _services.LocalPlayer.PlayerName;
        PlayerRank? mine = null;
        for (int i = 0; i < ordered.Count; i++)
        {
            var entry = ordered[i];
            // Places are positions in the sorted list, so ties do not share one: scores 50, 50 and
            // 30 give places 1, 2 and 3.
            int place = i + 1;
            var line = (PlayerRankLine)winnersContainer.Add(playerRankTemplate());
            // Compares the full names, including any "#" suffix. Comparing display names instead
            // would also match other players whose names differ only after the "#".
            if (entry.name == localName)
            {
                mine = entry;
                if (!skipReward)
                    SetupMyPlayer(place, ordered.Count, entry);
                line.Highlight(lightColor, darkColor, textColor);
                // Second place among five players counts, second among four does not. Rating is
                // optional, so without one nothing is counted.
                if (!skipReward && CountsForRatingPrompt(place, ordered.Count))
                    _services.Rating?.GameCompletedAndCount();
            }
            line.rankText.Text = place.ToString(CultureInfo.InvariantCulture);
            line.nameText.Text = DisplayName(entry.name);
            line.pointsText.Text = AnswerManager.PointsText(entry.score);
            line.avatar.SetParts(string.IsNullOrEmpty(entry.charParts) ? "" : entry.charParts);
        }
        // Covers the skipReward path, where SetupMyPlayer is not run, so the summary still shows
        // the score. A text already present is left alone.
        if (mine != null && myPointsText.Text.Length == 0)
            myPointsText.Text = AnswerManager.PointsText(mine.score);

        ShowResults();
        // The report goes out only for a rewarded game in which the local player was found. The
        // flag is set straight after the call, whose outcome is not returned, so a repeated call
        // does not send it again.
        if (onFinish != null && !skipReward && !_scoreUpdateRequestSent && mine != null)
        {
            _services.Gateway.FinishedGameUpdate(mine.score);
            _scoreUpdateRequestSent = true;
        }
    }

    /// <summary>The place counts a completed game for the rating prompt: first, or second among more than four.</summary>
    public static bool CountsForRatingPrompt(int place, int players) => place == 1 || (place == 2 && players > 4);

    /// <summary>A name shown up to its first "#", which only tells apart players of the same name.</summary>
    public static string DisplayName(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "";
        // "abc#12" becomes "abc", "abc" stays whole, and "#12" becomes an empty text because the
        // cut falls at index 0.
        int hash = name.IndexOf('#');
        return hash >= 0 ? name[..hash] : name;
    }

    /// <summary>Highest score first; equal scores keep the order of the list.</summary>
    public static List<PlayerRank> OrderByScore(IEnumerable<PlayerRank> ranks) =>
        ranks.OrderByDescending(r => r.score).ToList();

    private void ShowResults()
    {
        myAvatar.SetParts(_services.LocalPlayer.ChosenPartsJson);
        // Must come before Level is read below. The label is written once here, so a level that
        // changes after this method has run does not reach it.
        _services.Gateway.UpdateLevel();
        myNameText.Text = DisplayName(_services.LocalPlayer.PlayerName);
        myLevel.Text = "المستوى " + _services.Gateway.Level.ToString(CultureInfo.InvariantCulture);
        _services.Analytics?.LogScreenEvent("mv_game_screen_results_screen");
        Show();
    }

    /// <summary>
    /// Raises the event on every call that finds the local player first, so call it once per game.
    /// On a tie for the top score the entry listed earlier wins: with two players at 50, only the
    /// first of them counts. An empty list raises nothing.
    /// </summary>
    public void CheckIfPlayerIsWinner(IReadOnlyList<PlayerRank> ranks)
    {
        var ordered = OrderByScore(ranks);
        if (ordered.Count > 0 && ordered[0].name == _services.LocalPlayer.PlayerName)
            _OnPlayerWonFirstPlace.Value?.Invoke();
    }

    public void SetPlayAgainButtonInteractability(bool state) => playAgainButton.Enabled = state;

    // Nearly opaque: the board behind must not show past the panel's edges.
    private static readonly SKPaint DimPaint = new() { Color = new SKColor(0x14, 0x0C, 0x38, 0xF2) };

    // The dim is one fixed colour over the rectangle.
    protected override void AddPaintState(ref HashCode state) { }

    /// <summary>
    /// Covers the window's full rectangle, not just the panel. The paint is static and shared by
    /// all instances, so it must not be altered or disposed for one window; a colour that varied
    /// would also have to be added to the hash in AddPaintState.
    /// </summary>
    protected override void OnDraw(SKCanvas canvas) => canvas.DrawRect(0, 0, Rect.Width, Rect.Height, DimPaint);
}
