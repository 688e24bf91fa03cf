/*
 * Builds the bar and keeps its labels in step with the values handed to it. Two blocks, topBar and
 * inGameBlock, sit under interactabilityGroup, and SetMenuUI and SetGameUI swap which of them is
 * active. Balances, experience and rank arrive through ITopPanel, whose methods forward to
 * SetCurrency, SetXP and UpdateRank. SetCurrency also owns the stamina countdown, which asks
 * BackendManager to recheck the inventory when it runs out. Static events link the bar to the rest
 * of the game: other code can lock or unlock it without holding a reference, and a click on the
 * experience panel is announced the same way.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Backend;
using Murnavi.Game.Round;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.App;

/// <summary>
/// The persistent top bar: tickets, coins, crowns, stamina with its recharge timer, level,
/// experience and weekly rank; in games only the coins block shows.
/// </summary>
public sealed class TopPanelWindow : Window, ITopPanel, ITopPanelLayout
{
    public const string NodeName = "TopPanelWindow";
    public const string InfiniteStaminaText = "لا نهائي";
    public const string RechargePrefix = "تبقى للشحن ";

    /// <summary>
    /// Handlers are kept in the Value of these three holders. The public events below add and
    /// remove there, and the static methods raise them by invoking Value, which is null while
    /// nobody is subscribed.
    /// </summary>
    static readonly RuntimeLocal<Action?> _onShowLeaderboardWindow = new();
    static readonly RuntimeLocal<Action?> _disableWindowInteraction = new();
    static readonly RuntimeLocal<Action?> _enableWindowInteraction = new();

    public static event Action? OnShowLeaderboardWindow { add => _onShowLeaderboardWindow.Value += value; remove => _onShowLeaderboardWindow.Value -= value; }
    public static event Action? DisableWindowInteraction { add => _disableWindowInteraction.Value += value; remove => _disableWindowInteraction.Value -= value; }
    public static event Action? EnableWindowInteraction { add => _enableWindowInteraction.Value += value; remove => _enableWindowInteraction.Value -= value; }

    /// <summary>
    /// topBar and inGameBlock are siblings under interactabilityGroup, so a change to the group's
    /// Interactable covers both layouts, while experiencePanel belongs to topBar and disappears
    /// with it in games.
    /// </summary>
    public readonly Node topBar, inGameBlock, experiencePanel, interactabilityGroup;
    public readonly Label ticketsText, coinsText, crownsText, staminaText, staminaTimerText, rankText, xpText, levelText, inGameCoinsText;
    public readonly Image xpBarFill, ticketsPlus, coinsPlus;
    public readonly Button staminaButton, leaderboardButton;
    public readonly SKColor defaultTextColor = SKColors.White;
    public readonly SKColor infiniteRedBallsColor = GameStyle.Gold;
    /// <summary>
    /// Full width of the experience bar, shared by the track, the text under it and SetXP, which
    /// multiplies it by the ratio. Changing it here keeps the three aligned.
    /// </summary>
    const float XpBarWidth = 300;

    /// <summary>
    /// Seconds still to be shown by the countdown. StaminaTimer sets it from its argument and
    /// lowers it once per pass, after the label has been written.
    /// </summary>
    public int redballTimerSeconds;
    /// <summary>
    /// The running countdown, or null when there is none. SetCurrency stops it before starting
    /// another, since two at once would both write the label and both lower redballTimerSeconds.
    /// </summary>
    Sequence? _timer;

    /// <summary>Opens the leaderboard window; the leaderboard feature sets it.</summary>
    public Action? leaderboardWindow { get; set; }

    /// <summary>Opens the store on a tab (the plus buttons); the store feature sets it.</summary>
    public Action<int>? storeShortcut { get; set; }

    public TopPanelWindow() : base(NodeName)
    {
        // A popup's dim covers the bar as it covers the menu.
        UnderCoveringPopups = true;
        // Anchors from 0 to 1 across, with a size of 0 in that direction, make the bar follow its
        // parent's width; the height stays fixed at 150.
        Rect.AnchorMin = new Vector2(0, 0);
        Rect.AnchorMax = new Vector2(1, 0);
        Rect.Pivot = new Vector2(0.5f, 0);
        Rect.Size = new Vector2(0, 150);
        Rect.Position = Vector2.Zero;

        interactabilityGroup = Add(new Node("Group"));
        interactabilityGroup.Rect.Stretch();
        topBar = interactabilityGroup.Add(new Node("TopBar"));
        topBar.Rect.Stretch();

        // Right to left: the level and experience start at the right edge, the currencies follow.
        experiencePanel = topBar.Add(new Image("ExperiencePanel") { Color = new SKColor(0x1E, 0x15, 0x4D, 0xD8), Pill = true });
        experiencePanel.Rect.Place(new Vector2(1, 0.5f), new Vector2(520, 104), new Vector2(-48, 0));
        var levelBadge = experiencePanel.Add(new Image("LevelBadge") { HitTarget = false }.WithSprite(AppUi.Art + "level_star.svg"));
        levelBadge.Rect.Place(new Vector2(1, 0.5f), new Vector2(120, 120), new Vector2(20, 0));
        levelText = levelBadge.Add(new Label("1", GameStyle.Title(40, GameStyle.Indigo), "LevelText"));
        levelText.Rect.Stretch(20, 30, 20, 24);
        var track = experiencePanel.Add(new Image("XpTrack") { Color = new SKColor(0x0E, 0x09, 0x30), Pill = true, HitTarget = false });
        track.Rect.Place(new Vector2(1, 0.5f), new Vector2(XpBarWidth, 30), new Vector2(-120, 14));
        // The fill starts with no width and is anchored to the track's right edge, so the width
        // that SetXP gives it extends leftwards, matching the right-to-left layout.
        xpBarFill = track.Add(new Image("XpFill") { Gradient = new Gradient(GameStyle.Gold, GameStyle.Coral, Vertical: false), Pill = true, HitTarget = false });
        xpBarFill.Rect.Place(new Vector2(1, 0.5f), new Vector2(0, 30));
        // Forced left to right so that "current / max" keeps its order; in right-to-left text the
        // two numbers would change places.
        xpText = experiencePanel.Add(new Label("0 / 0", GameStyle.Body(26, GameStyle.Secondary) with { Direction = TextDirection.LeftToRight }, "XpText"));
        xpText.Rect.Place(new Vector2(1, 0.5f), new Vector2(XpBarWidth, 40), new Vector2(-120, -26));
        rankText = experiencePanel.Add(new Label("-", GameStyle.Title(36, GameStyle.Gold), "RankText"));
        rankText.Rect.Place(new Vector2(0, 0.5f), new Vector2(90, 70), new Vector2(10, 0));

        // Added after the badge, track and labels and stretched over the panel, so the whole panel
        // acts as one nearly invisible button.
        leaderboardButton = experiencePanel.Add(new Button("", ButtonKind.Neutral, "TopLeaderboardButton") { Opacity = 0.01f });
        leaderboardButton.Rect.Stretch();
        leaderboardButton.Clicked += ShowLeaderboardWindowStatic;

        // Offset of the next pill from the right edge. Pill lowers it by its width plus a gap of
        // 24, so the order of the calls below is the order on screen: tickets at -620, coins at
        // -874, crowns at -1128 and stamina at -1322.
        float x = -620;
        (Image pill, Label text) Pill(string name, string icon, float width)
        {
            var pill = topBar.Add(new Image(name) { Color = new SKColor(0x1E, 0x15, 0x4D, 0xD8), Pill = true });
            pill.Rect.Place(new Vector2(1, 0.5f), new Vector2(width, 84), new Vector2(x, 0));
            x -= width + 24;
            var image = pill.Add(new Image("Icon") { HitTarget = false }.WithSprite(icon));
            image.Rect.Place(new Vector2(1, 0.5f), new Vector2(76, 76), new Vector2(-6, 0));
            var label = pill.Add(new Label("0", GameStyle.Title(38) with { Direction = TextDirection.LeftToRight }, name + "Text"));
            // The inset of 86 on the right keeps the number clear of the icon, which takes 76 plus
            // a margin of 6; the 60 on the left leaves room for a plus button.
            label.Rect.Stretch(60, 8, 86, 8);
            return (pill, label);
        }

        var (ticketsPill, tickets) = Pill("Tickets", "art/icons/ticket.svg", 230);
        ticketsText = tickets;
        // The last argument is the store tab that the plus button passes to storeShortcut: 2 for
        // tickets here, 1 for coins below.
        ticketsPlus = Plus(ticketsPill, "TicketsPlus", 2);
        var (coinsPill, coins) = Pill("Coins", "art/icons/coin.svg", 230);
        coinsText = coins;
        coinsPlus = Plus(coinsPill, "CoinsPlus", 1);
        var (_, crowns) = Pill("Crowns", "art/icons/crown.svg", 170);
        crownsText = crowns;
        var (staminaPill, stamina) = Pill("Stamina", "art/icons/ball.svg", 250);
        staminaText = stamina;
        // Covers the whole pill, so a tap anywhere on the stamina block asks the main menu for the
        // purchase popup; with no MainMenu instance the tap does nothing. SetCurrency disables it
        // while stamina is infinite.
        staminaButton = staminaPill.Add(new Button("", ButtonKind.Neutral, "StaminaButton") { Opacity = 0.01f });
        staminaButton.Rect.Stretch();
        staminaButton.Clicked += () => MainMenu.Instance?.ShowBuyBallsPopup();
        staminaTimerText = staminaPill.Add(new Label("", GameStyle.Body(24, GameStyle.Secondary), "StaminaTimerText"));
        staminaTimerText.Rect.Place(new Vector2(0.5f, 0), new Vector2(300, 40), new Vector2(0, 58));

        inGameBlock = interactabilityGroup.Add(new Image("InGameBlock") { Color = new SKColor(0x1E, 0x15, 0x4D, 0xD8), Pill = true });
        // Beside the game screen's exit button (104 wide at 48 from the left), not over it.
        inGameBlock.Rect.Place(new Vector2(0, 0.5f), new Vector2(230, 84), new Vector2(176, 0));
        var coinIcon = inGameBlock.Add(new Image("Icon") { HitTarget = false }.WithSprite("art/icons/coin.svg"));
        coinIcon.Rect.Place(new Vector2(1, 0.5f), new Vector2(76, 76), new Vector2(-6, 0));
        inGameCoinsText = inGameBlock.Add(new Label("0", GameStyle.Title(38), "InGameCoinsText"));
        inGameCoinsText.Rect.Stretch(20, 8, 86, 8);
        // The menu layout is the starting state; inGameBlock stays hidden until SetGameUI.
        inGameBlock.SetActive(false);
    }

    Image Plus(Image pill, string name, int storeTab)
    {
        var plus = pill.Add(new Image(name) { Color = GameStyle.Teal, Pill = true });
        plus.Rect.Place(new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(10, 0));
        var label = plus.Add(new Label("+", GameStyle.Title(44), "Plus"));
        label.Rect.Stretch();
        var button = plus.Add(new Button("", ButtonKind.Neutral, name + "Button") { Opacity = 0.01f });
        button.Rect.Stretch();
        // storeShortcut is read at the moment of the click, so it may be assigned after the bar is
        // built; while it is null the click does nothing.
        button.Clicked += () => storeShortcut?.Invoke(storeTab);
        return plus;
    }

    protected override void OnEnable()
    {
        // The events are static and outlive this window, so each subscription made here needs its
        // removal in OnDisable. Without that, a disabled bar would still react, and enabling it
        // again would subscribe it twice.
        DisableWindowInteraction += Disable;
        EnableWindowInteraction += Enable;
    }

    protected override void OnDisable()
    {
        DisableWindowInteraction -= Disable;
        EnableWindowInteraction -= Enable;
        base.OnDisable();
    }

    void Disable() => SetGroup(false);
    void Enable() => SetGroup(true);

    /// <summary>
    /// Locking also hides the plus buttons, so the bar doesn't offer purchases it won't accept; the
    /// balances stay visible.
    /// </summary>
    void SetGroup(bool state)
    {
        ticketsPlus.SetActive(state);
        coinsPlus.SetActive(state);
        interactabilityGroup.Interactable = state;
    }

    /// <summary>
    /// Reaches a bar through the events it subscribes to while enabled. A call made when none is
    /// subscribed has no effect and isn't remembered for later.
    /// </summary>
    public static void SetTopPanelInteractability(bool state)
    {
        if (state) _enableWindowInteraction.Value?.Invoke();
        else _disableWindowInteraction.Value?.Invoke();
    }

    public static void ShowLeaderboardWindowStatic() => _onShowLeaderboardWindow.Value?.Invoke();

    /// <summary>Balances, the stamina timer and the panel itself.</summary>
    public void SetCurrency(int tickets, int coins, int crowns, int balls, int ballRechargeSeconds)
    {
        var inv = CultureInfo.InvariantCulture;
        ticketsText.Text = tickets.ToString(inv);
        coinsText.Text = coins.ToString(inv);
        inGameCoinsText.Text = coins.ToString(inv);
        crownsText.Text = crowns.ToString(inv);
        // Stopped before the branches, so that a change to infinite or full stamina also ends the
        // old countdown and can't leave it writing to a hidden label.
        StopSequence(_timer);
        _timer = null;
        // Without a BackendManager the comparison with true fails, and the normal, limited display
        // is used.
        if (BackendManager.Instance?.gameSettings.vipInfiniteRedBalls == true)
        {
            staminaTimerText.SetActive(false);
            staminaText.Text = InfiniteStaminaText;
            staminaText.Style = staminaText.Style with { Color = infiniteRedBallsColor };
            staminaButton.Enabled = false;
        }
        else
        {
            const int max = BackendManager.MaxRedBalls;
            // The countdown needs both a missing ball and a bar that is active in the hierarchy;
            // otherwise the timer label is hidden and no sequence is started.
            if (balls < max && ActiveInHierarchy)
            {
                staminaTimerText.SetActive(true);
                _timer = StartSequence(StaminaTimer(ballRechargeSeconds));
            }
            else staminaTimerText.SetActive(false);
            // A balance above the maximum is shown as the maximum, so the text never reads more
            // than full.
            staminaText.Text = Math.Min(balls, max).ToString(inv) + " / " + max.ToString(inv);
            staminaText.Style = staminaText.Style with { Color = defaultTextColor };
            staminaButton.Enabled = true;
        }
        // The bar belongs to the menus and games; the start-up screens keep the screen to themselves.
        if (Runtime?.Scenes.ActiveScene is not (null or StarterScene.Name or IntroScene.Name)) Show();
    }

    /// <summary>
    /// Counts down to the next ball, one pass per real second. Started with 3, the label shows 3, 2
    /// and 1 with two waits between them, and the recheck follows as soon as 1 is shown. A start of
    /// 1 or less rechecks on the first pass without waiting.
    /// </summary>
    IEnumerator StaminaTimer(int seconds)
    {
        redballTimerSeconds = seconds;
        staminaTimerText.Text = RechargePrefix + FormatRecharge(redballTimerSeconds);
        while (true)
        {
            staminaTimerText.Text = RechargePrefix + FormatRecharge(redballTimerSeconds);
            var before = redballTimerSeconds;
            redballTimerSeconds--;
            if (before <= 1)
            {
                // Cleared before the recheck, because new balances lead back to SetCurrency, which
                // would otherwise try to stop the very sequence that is making this call.
                _timer = null;
                BackendManager.Instance?.RecheckInventory();
                yield break;
            }
            yield return Wait.RealSeconds(1);
        }
    }

    /// <summary>Hours:minutes:seconds, with a day part when over a day.</summary>
    public static string FormatRecharge(int seconds)
    {
        // Negative input counts as zero. The day part is needed because "hh" drops whole days:
        // 86400 seconds would read 00:00:00 without it and gives 1:00:00:00 here, while 3661 gives
        // 01:01:01.
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        var inv = CultureInfo.InvariantCulture;
        return t.TotalDays >= 1 ? t.ToString(@"d\:hh\:mm\:ss", inv) : t.ToString(@"hh\:mm\:ss", inv);
    }

    /// <summary>
    /// The argument feeds the text alone; the maximum, level and bar ratio are read from
    /// BackendManager, so that must hold the new experience before this is called. Without a
    /// backend the level reads 1 and the bar is empty.
    /// </summary>
    public void SetXP(int xp)
    {
        var gateway = BackendManager.Instance;
        var inv = CultureInfo.InvariantCulture;
        var max = gateway?.GetMaxXP() ?? 0;
        xpText.Text = max == 0 ? "MAX" : xp.ToString(inv) + " / " + max.ToString(inv);
        levelText.Text = (gateway?.Level ?? 1).ToString(inv);
        // Clamped so the fill can't leave its track: a ratio of 0.25 gives a width of 75 out of
        // 300, and anything above 1 stays at 300.
        var ratio = Math.Clamp(gateway?.GetRatio() ?? 0, 0, 1);
        xpBarFill.Rect.Size = new Vector2(XpBarWidth * ratio, 30);
    }

    /// <summary>
    /// Zero and negative ranks mean that there is no rank to show, hence the dash.
    /// </summary>
    public void UpdateRank(int rank) => rankText.Text = rank <= 0 ? "-" : rank.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Level, experience, rank and the leaderboard button are all children of this panel, so hiding
    /// it also removes the way to the leaderboard from the bar.
    /// </summary>
    public void ShowExpPanel(bool show) => experiencePanel.SetActive(show);

    public void SetGameUI()
    {
        inGameBlock.SetActive(true);
        topBar.SetActive(false);
    }

    public void SetMenuUI()
    {
        inGameBlock.SetActive(false);
        topBar.SetActive(true);
    }

    /// <summary>
    /// Explicit implementations: callers holding the interfaces get the same behaviour as callers
    /// of the public methods, so changes belong in the methods these forward to.
    /// </summary>
    void ITopPanel.UpdateCurrencies(int tickets, int coins, int crowns, int stamina, int rechargeSeconds) => SetCurrency(tickets, coins, crowns, stamina, rechargeSeconds);
    void ITopPanel.UpdateXp(int xp) => SetXP(xp);
    void ITopPanel.SetRank(int rank) => UpdateRank(rank);
    void ITopPanelLayout.SetGameLayout() => SetGameUI();
    void ITopPanelLayout.SetMenuLayout() => SetMenuUI();
}
