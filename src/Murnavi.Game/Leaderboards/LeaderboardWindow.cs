using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.App.Profile;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using SkiaSharp;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.Leaderboards;

/// <summary>
/// The weekly leaderboard: this week's and last week's top ten as tabs, the player's own card,
/// the first place, find-me, the countdown to the Monday reset and its notice, the prize table and
/// the score card. Boards load in the background; a progress mark spins until they arrive.
/// </summary>
public sealed class LeaderboardWindow : ModalPanel
{
    private static readonly RuntimeLocal<Action?> _checkToShowExpPanel = new();

    /// <summary>Raised when the window closes; the main menu looks whether its experience panel is due.</summary>
    public static event Action? CheckToShowExpPanel { add => _checkToShowExpPanel.Value += value; remove => _checkToShowExpPanel.Value -= value; }

    public const string CurrentTabText = "هذا الأسبوع";
    public const string PreviousTabText = "الأسبوع الماضي";
    public const string EmptyText = "لا توجد نقاط في هذه اللائحة بعد";
    public const string FailedText = "تعذر تحميل اللائحة، حاول مرة أخرى";

    public int listLength = 10;
    public bool isCurrentWeek = true;
    private int _request;
    private readonly Image _selector;
    private float _selectorTarget;
    private readonly Label _currentTab, _previousTab;

    public LeaderboardWindow() : base("LeaderboardWindow", "لائحة الصدارة", new Vector2(1680, 860))
    {
        // The two windows the board opens sit beside it, above it in drawing order.
        prizeTable = new PrizeTableWindow();
        shareScoreWindow = new ShareScoreWindow();
        var board = panel.Add(new Node("Board"));
        board.Rect.TopLeft(660, 110, 980, 730);

        // The tab strip reads from the right: this week first.
        var tabs = Inset(board, "Tabs", 40);
        tabs.Rect.TopLeft(0, 0, 980, 84);
        _selector = tabs.Add(new Image("Selector") { Pill = true, Color = GameStyle.Teal, HitTarget = false });
        _selector.Rect.TopLeft(490, 6, 484, 72);
        _selectorTarget = 490;
        var currentButton = tabs.Add(new Button("", ButtonKind.Light, "CurrentTab") { Opacity = 0.01f });
        currentButton.Rect.TopLeft(490, 0, 490, 84);
        currentButton.Clicked += GetCurrentLeaderboard;
        var previousButton = tabs.Add(new Button("", ButtonKind.Light, "PreviousTab") { Opacity = 0.01f });
        previousButton.Rect.TopLeft(0, 0, 490, 84);
        previousButton.Clicked += GetPreviousLeaderboard;
        _currentTab = Text(tabs, CurrentTabText, 34, SKColors.White, TextAlign.Center, "CurrentTabLabel", bold: true);
        _currentTab.Rect.TopLeft(490, 0, 490, 84);
        _previousTab = Text(tabs, PreviousTabText, 34, GameStyle.Secondary, TextAlign.Center, "PreviousTabLabel", bold: true);
        _previousTab.Rect.TopLeft(0, 0, 490, 84);

        var timing = board.Add(new Node("Timing"));
        timing.Rect.TopLeft(0, 96, 980, 52);
        var clock = Icon(timing, GameStyle.Art + "clock.svg", "ClockIcon");
        clock.Rect.TopLeft(934, 4, 44, 44);
        var until = Text(timing, "تنتهي اللائحة بعد", 28, GameStyle.Secondary, TextAlign.Right, "Until");
        until.Rect.TopLeft(560, 0, 364, 52);
        countdown = timing.Add(new LeaderboardCountdownText(GameStyle.Body(32, GameStyle.Gold, TextAlign.Right, bold: true) with { Direction = TextDirection.LeftToRight }));
        countdown.Rect.TopLeft(300, 0, 250, 52);
        resetStatus = board.Add(new LeaderboardResetStatusText());
        resetStatus.Rect.TopLeft(0, 92, 980, 60);

        rowContainer = board.Add(new Node("Rows") { Layout = new VerticalLayout { Spacing = 5, ExpandCross = true } });
        rowContainer.Rect.TopLeft(0, 160, 980, 570);
        message = Text(board, "", 32, GameStyle.Secondary, TextAlign.Center, "Message");
        message.Rect.TopLeft(0, 360, 980, 80);

        var side = panel.Add(new Node("Side"));
        side.Rect.TopLeft(40, 110, 590, 720);
        firstPlace = side.Add(new FirstPlacePlayerLeaderboardDataHolder());
        firstPlace.Rect.TopLeft(0, 0, 590, 220);

        var mine = Inset(side, "MyCard");
        mine.Rect.TopLeft(0, 232, 590, 220);
        var ring = mine.Add(new Image("AvatarRing") { Pill = true, Color = GameStyle.Coral, HitTarget = false });
        ring.Rect.TopLeft(410, 30, 150, 150);
        myAvatar = ring.Add(new AvatarView("MyAvatar"));
        myAvatar.Rect.Stretch(6, 6, 6, 6);
        myName = Text(mine, "", 40, SKColors.White, TextAlign.Right, "MyName", bold: true);
        myName.Rect.TopLeft(30, 24, 360, 60);
        myPoints = Text(mine, "", 36, GameStyle.Gold, TextAlign.Right, "MyPoints", bold: true);
        myPoints.Rect.TopLeft(30, 88, 360, 54);
        myRank = Text(mine, "", 30, GameStyle.Secondary, TextAlign.Right, "MyRank");
        myRank.Rect.TopLeft(30, 144, 360, 50);

        findMeButton = side.Add(new Button("أين أنا؟", ButtonKind.Secondary, "FindMeButton"));
        findMeButton.Rect.TopLeft(300, 470, 290, 100);
        findMeButton.Clicked += FindMe;
        prizesButton = side.Add(new Button("الجوائز", ButtonKind.Gold, "PrizesButton"));
        prizesButton.Rect.TopLeft(0, 470, 280, 100);
        prizesButton.Clicked += () => prizeTable.Show();
        shareButton = side.Add(new Button("شارك ترتيبك", ButtonKind.Primary, "ShareButton"));
        shareButton.Rect.TopLeft(0, 590, 590, 110);
        shareButton.Clicked += () => shareScoreWindow.Show();

    }

    public readonly LeaderboardCountdownText countdown;
    public readonly LeaderboardResetStatusText resetStatus;
    public readonly Node rowContainer;
    public readonly Label message;
    public readonly FirstPlacePlayerLeaderboardDataHolder firstPlace;
    public readonly AvatarView myAvatar;
    public readonly Label myName, myPoints, myRank;
    public readonly Button findMeButton, prizesButton, shareButton;
    public readonly PrizeTableWindow prizeTable;
    public readonly ShareScoreWindow shareScoreWindow;

    /// <summary>The board's entries last shown, in board order.</summary>
    public IReadOnlyList<LeaderboardEntry> Entries { get; private set; } = [];

    public IEnumerable<PlayerLeaderboardDataHolder> Rows => rowContainer.Children.OfType<PlayerLeaderboardDataHolder>();

    public bool IsLoading => loading.ActiveSelf;

    /// <summary>Whether the server's answer to the last request for a board is still awaited.</summary>
    public bool AwaitingBoard { get; private set; }

    /// <summary>
    /// What the menu calls: shows the window on this week's board. The first time the board waits
    /// behind a spinner; after that this week's board shown last stays, and the window pops with
    /// it, until the server's answer replaces it (when nobody's score moved it is the same, and
    /// nothing is drawn again).
    /// </summary>
    public static LeaderboardWindow Open(Node parent)
    {
        var window = parent.Children.OfType<LeaderboardWindow>().FirstOrDefault() ?? parent.Add(new LeaderboardWindow());
        var keep = window._shown == (true, false);
        window.Show();
        window.Load(current: true, aroundMe: false, keep);
        return window;
    }

    protected override void Created()
    {
        Parent?.Add(prizeTable);
        Parent?.Add(shareScoreWindow);
    }

    public override void Show()
    {
        SetupMyData();
        base.Show();
        SetAsLastSibling();
        TopPanelWindow.SetTopPanelInteractability(false);
        RemoteConfigManager.Instance?.LogEvent("SHOW_LEADERBOARD", "show_leaderboard");
        PlaceSelector(current: true, animate: false);
    }

    public override void Hide()
    {
        base.Hide();
        WhenHidden(() =>
        {
            TopPanelWindow.SetTopPanelInteractability(true);
            _checkToShowExpPanel.Value?.Invoke();
        });
    }

    public void SetupMyData()
    {
        var gateway = BackendManager.Instance;
        myAvatar.SetParts(BackendJson.Serialize(SaveLoad.gameData.myParts));
        myName.Text = SaveLoad.gameData.playerName;
        myPoints.Text = (gateway?.Points ?? 0).ToString(CultureInfo.InvariantCulture) + " نقطة";
        SetMyRank(gateway?.Rank ?? 0);
    }

    void SetMyRank(int rank) => myRank.Text = "ترتيبك: " + (rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "-");

    public void GetCurrentLeaderboard() => Load(current: true, aroundMe: false, keep: false);

    public void GetPreviousLeaderboard() => Load(current: false, aroundMe: false, keep: false);

    public void FindMe() => Load(isCurrentWeek, aroundMe: true, keep: false);

    // Which board the rows show (this week's or last week's, the top or around the player); null
    // while they show none.
    (bool Current, bool AroundMe)? _shown;

    /// <param name="keep">Leave the rows shown, without a spinner, until the answer comes.</param>
    void Load(bool current, bool aroundMe, bool keep)
    {
        var gateway = BackendManager.Instance;
        isCurrentWeek = current;
        PlaceSelector(current, animate: true);
        if (!keep)
        {
            ClearRows();
            message.Text = "";
        }
        if (gateway is null || !gateway.loggedIn)
        {
            ClearRows();
            AwaitingBoard = false;
            message.Text = FailedText;
            return;
        }
        // A later request replaces an earlier one still in flight: only the last one fills the rows.
        var request = ++_request;
        loading.SetActive(!keep);
        AwaitingBoard = true;
        void Answered(bool _, bool isCurrent, int version, IReadOnlyList<LeaderboardEntry> entries)
        {
            if (request != _request || IsDestroyed) return;
            AwaitingBoard = false;
            loading.SetActive(false);
            ShowEntries(entries, isCurrent, aroundMe);
        }
        void Failed()
        {
            if (request != _request || IsDestroyed) return;
            AwaitingBoard = false;
            loading.SetActive(false);
            ClearRows();
            message.Text = FailedText;
        }
        if (aroundMe) gateway.GetLeaderboardAroundMe(listLength, current, Answered, Failed);
        else gateway.GetLeaderboard(current, Answered, Failed);
    }

    void ClearRows()
    {
        rowContainer.RemoveChildren();
        Entries = [];
        _shown = null;
    }

    void ShowEntries(IReadOnlyList<LeaderboardEntry> entries, bool current, bool aroundMe)
    {
        var gateway = BackendManager.Instance!;
        var showNames = gateway.gameSettings.displayLeaderboardName;
        // The same board as the rows show: they stay as they are, with their players' data.
        var same = _shown == (current, aroundMe) && Entries.SequenceEqual(entries);
        if (!same)
        {
            rowContainer.RemoveChildren();
            Entries = entries;
            _shown = (current, aroundMe);
        }
        message.Text = entries.Count == 0 ? EmptyText : "";
        foreach (var entry in entries.Take(listLength))
        {
            var own = entry.AccountId == BackendManager.MyAccountId;
            if (own && current)
            {
                gateway.ShowRank(entry.Position + 1);
                SetMyRank(entry.Position + 1);
                // The board is newer than the points read at sign-in.
                gateway.Points = entry.Value;
                myPoints.Text = entry.Value.ToString(CultureInfo.InvariantCulture) + " نقطة";
            }
            if (same) continue;
            var row = rowContainer.Add(new PlayerLeaderboardDataHolder(entry, own));
            row.SetName(showNames);
            gateway.GetPlayerLeaderboardData(entry.AccountId, data =>
            {
                if (!row.IsDestroyed) row.Fill(data, gateway.GetLevel(data.playerXp));
            });
        }
    }

    void PlaceSelector(bool current, bool animate)
    {
        _selectorTarget = current ? 490 : 6;
        if (!animate) _selector.Rect.Position = new Vector2(_selectorTarget, _selector.Rect.Position.Y);
        _currentTab.Style = _currentTab.Style with { Color = current ? SKColors.White : GameStyle.Secondary };
        _previousTab.Style = _previousTab.Style with { Color = current ? GameStyle.Secondary : SKColors.White };
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // The selector slides to its tab over about 0.3 seconds.
        var p = _selector.Rect.Position;
        var step = Math.Min(1f, Time.UnscaledDeltaTime / 0.3f * 4f);
        var x = Math.Abs(_selectorTarget - p.X) < 1 ? _selectorTarget : p.X + (_selectorTarget - p.X) * step;
        _selector.Rect.Position = new Vector2(x, p.Y);
    }
}
